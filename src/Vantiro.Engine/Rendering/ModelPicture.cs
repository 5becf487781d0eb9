using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// A picture of an object tree's meshes for the UI: the backend draws it once into an image, lit like the
/// scene (in its materials' colours or all in one <see cref="silhouette"/> colour), and shows that image wherever a sprite carries it. The
/// model need not be shown: its renderers are drawn whether their objects are active or not.
/// </summary>
/// <remarks>
/// The picture is drawn again when a material's colour changes (a new colour theme). Its image is framed on
/// the model's bounds, so every picture of a set fills its image alike.
/// </remarks>
public sealed class ModelPicture(GameObject model)
{
    /// <summary>The root of the meshes drawn; its own transform is the picture's origin.</summary>
    public GameObject model { get; } = model;

    /// <summary>Where the picture looks from: the Euler angles of a camera aimed at the model.</summary>
    public Vector3 viewEuler { get; set; } = new(24f, 0f, 0f);

    /// <summary>When set, every surface is drawn in this one colour (the shape without its colours).</summary>
    public Color? silhouette { get; set; }

    /// <summary>Every enabled mesh renderer under <see cref="model"/> with its matrix from its object to the model's root.</summary>
    public void CollectParts(List<ModelPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        parts.Clear();
        Collect(model.transform, Matrix4x4.Identity, parts);
    }

    private static void Collect(Transform t, Matrix4x4 toRoot, List<ModelPart> parts)
    {
        var components = t.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { enabled: true, mesh: { } mesh } r)
            {
                parts.Add(new ModelPart(mesh, r.sharedMaterial, toRoot));
            }
        }

        foreach (var child in t.Children)
        {
            var local = SimMatrix.Trs(child.localScale, child.localRotation, child.localPosition);
            Collect(child, SimMatrix.Multiply(local, toRoot), parts);
        }
    }
}

/// <summary>One mesh of a <see cref="ModelPicture"/>, placed relative to the model's root; a null material draws white.</summary>
public readonly record struct ModelPart(Mesh Mesh, Material? Material, Matrix4x4 Transform);
