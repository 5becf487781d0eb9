using System.Numerics;

namespace Vantiro.Engine;

/// <summary>Triangles built in code: positions, normals, optional texture coordinates, and indices.</summary>
public sealed class Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles, Vector2[]? uv = null)
{
    public string name { get; } = name;

    public Vector3[] vertices { get; } = vertices;

    public Vector3[] normals { get; } = normals;

    public Vector2[]? uv { get; } = uv;

    /// <summary>
    /// Three indices per triangle, counter-clockwise seen from outside in this engine's (left-handed) axes;
    /// in plain numbers <c>Vector3.Cross(b - a, c - a)</c> points inwards. The backend culls the other side.
    /// </summary>
    public int[] triangles { get; } = triangles;

    /// <summary>Set by the backend to its own copy of the mesh.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The box around the vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return (min, max);
        }
    }
}
