using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// A named factory that builds a fresh object tree each time it is instantiated (no cloning by reflection).
/// The builder returns the root; its pose is the template's own pose.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds a copy at a world position and rotation, under <paramref name="parent"/> or at the root.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        World.BeginBuild();
        GameObject root;
        try
        {
            root = _build();
            if (parent is not null)
            {
                root.transform.SetParent(parent, false);
            }

            root.transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            World.EndBuild();
        }

        return root;
    }

    /// <summary>Builds a copy under <paramref name="parent"/>, its own position and rotation taken relative to the parent.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        World.BeginBuild();
        GameObject root;
        try
        {
            root = _build();
            if (parent is not null)
            {
                root.transform.SetParent(parent, false);
            }
        }
        finally
        {
            World.EndBuild();
        }

        return root;
    }

    public override string ToString() => Name;
}
