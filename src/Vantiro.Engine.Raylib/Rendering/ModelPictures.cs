using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// The images of the sprites that carry a <see cref="ModelPicture"/>: each drawn into a render texture of its
/// own, kept by sprite name and shown straight from that texture (nothing is read back from the GPU).
/// </summary>
/// <remarks>
/// Lazy: a picture is drawn the first frame an image showing it is on screen, in <see cref="Prepare"/>, before
/// the frame's own drawing starts. It is drawn again only when its model, a material's colour or its size on
/// screen changed. The shader is compiled on the first picture, so a start that shows none pays nothing.
/// Each texture is twice the picture's size on screen, so the halving on the way to the screen smooths its
/// edges; mipmaps would cost several milliseconds a picture on software GL.
/// </remarks>
internal static class ModelPictures
{
    private const int MinSide = 64;
    private const int MaxSide = 512;
    private const float FieldOfView = 20f;

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly List<ModelPart> Parts = [];
    private static SceneShader? _lit;

    /// <summary>Draws the pictures that an image on an active canvas shows and that are missing or stale, for a picture of <paramref name="targetSize"/> pixels.</summary>
    public static void Prepare(Vector2 targetSize)
    {
        var finder = new Finder(targetSize.X / Canvas.ReferenceSize.X);
        var canvases = Canvas.Active;
        for (var i = 0; i < canvases.Count; i++)
        {
            UITree.Walk(canvases[i], ref finder);
        }
    }

    /// <summary>The texture of <paramref name="sprite"/>'s picture, once drawn (its rows run bottom to top).</summary>
    public static bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (Entries.TryGetValue(sprite.name, out var entry) && entry.Drawn)
        {
            texture = entry.Target.Texture;
            return true;
        }

        texture = default;
        return false;
    }

    public static void Shutdown()
    {
        foreach (var entry in Entries.Values)
        {
            Rl.UnloadRenderTexture(entry.Target);
        }

        Entries.Clear();
        _lit?.Dispose();
        _lit = null;
    }

    private static void Ensure(Sprite sprite, ModelPicture picture, float pixels)
    {
        var side = Math.Clamp(((int)MathF.Ceiling(pixels * 2f / 16f)) * 16, MinSide, MaxSide);
        if (!Entries.TryGetValue(sprite.name, out var entry))
        {
            entry = new Entry(Rl.LoadRenderTexture(side, side));
            Entries[sprite.name] = entry;
        }
        else if (entry.Target.Texture.Width != side)
        {
            Rl.UnloadRenderTexture(entry.Target);
            entry.Resize(Rl.LoadRenderTexture(side, side));
        }
        else if (entry.IsOf(picture) && !entry.Stale())
        {
            return;
        }

        picture.CollectParts(Parts);
        entry.Remember(picture, Parts);
        Draw(entry.Target, picture, Parts);
    }

    private static void Draw(RenderTexture2D target, ModelPicture picture, List<ModelPart> parts)
    {
        _lit ??= new SceneShader(ShaderSources.Fragment(ShaderKind.Lit, ShaderFeatures.None));
        var (centre, radius) = Bounds(parts);
        var rotation = Transform.FromEuler(picture.viewEuler);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var distance = radius / MathF.Sin(FieldOfView * 0.5f * MathF.PI / 180f);
        var eye = centre - (forward * distance);
        var viewProjection = ViewMatrices.View(eye, rotation) * ViewMatrices.Perspective(FieldOfView, 1f, Math.Max(0.01f, distance - radius - 0.1f), distance + radius + 0.1f);
        var light = GameObject.FindObjectOfType<Light>();
        var lighting = new FrameLighting(
            viewProjection,
            eye,
            light is null ? SceneRenderer.DefaultTowardsLight : Vector3.Normalize(-light.transform.forward),
            light is null ? SceneRenderer.DefaultLightColor : new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity,
            light is null ? SceneRenderer.DefaultAmbient : new Vector3(light.ambient.r, light.ambient.g, light.ambient.b),
            Vector3.Zero,
            Vector2.Zero,
            -1e9f,
            Vector3.Zero,
            0f);

        // Clear to a mid tone of the picture, not black, so filtering at the edges pulls in no dark fringe.
        var edge = picture.silhouette ?? (parts.Count > 0 && parts[0].Material is { } m ? m.color : Color.white);
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(new RlColor((byte)(edge.r * 200f), (byte)(edge.g * 200f), (byte)(edge.b * 200f), (byte)0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var shader = _lit;
        shader.Begin(lighting);
        foreach (var part in parts)
        {
            shader.SetBaseColor((picture.silhouette ?? part.Material?.color ?? Color.white) with { a = 1f });
            using var gpu = GpuMesh.Upload(part.Mesh, typeof(ModelPictures));
            using var batch = new DrawBatch(gpu, part.Material ?? new Material("Default", Color.white));
            batch.Add(part.Transform, 0f, 0f);
            var vbo = batch.Upload();
            if (Rlgl.EnableVertexArray(gpu.Vao))
            {
                shader.BindInstances(vbo, 0);
                gpu.DrawInstanced(1);
                Rlgl.DisableVertexArray();
            }
        }

        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rl.EndTextureMode();

        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    // The sphere round the parts' boxes, so the model fills the picture whatever its shape.
    private static (Vector3 Centre, float Radius) Bounds(List<ModelPart> parts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in parts)
        {
            foreach (var v in part.Mesh.vertices)
            {
                var p = Vector3.Transform(v, part.Transform);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        if (parts.Count == 0)
        {
            return (Vector3.Zero, 1f);
        }

        var centre = (min + max) * 0.5f;
        var radius = 0f;
        foreach (var part in parts)
        {
            foreach (var v in part.Mesh.vertices)
            {
                radius = MathF.Max(radius, Vector3.Distance(Vector3.Transform(v, part.Transform), centre));
            }
        }

        return (centre, Math.Max(radius, 1e-3f));
    }

    private sealed class Entry(RenderTexture2D target)
    {
        private readonly List<(Material Material, int Version)> _materials = [];

        public RenderTexture2D Target { get; private set; } = target;

        // Weak, so the last scene copy's model can go once its scene is gone.
        private WeakReference<ModelPicture>? _source;

        /// <summary>Whether the texture holds a picture.</summary>
        public bool Drawn => _source is not null;

        public bool IsOf(ModelPicture picture) => _source is not null && _source.TryGetTarget(out var drawn) && drawn == picture;

        /// <summary>A new texture of another size: the picture must be drawn again.</summary>
        public void Resize(RenderTexture2D target)
        {
            Target = target;
            _source = null;
        }

        public bool Stale()
        {
            foreach (var (material, version) in _materials)
            {
                if (material.Version != version)
                {
                    return true;
                }
            }

            return false;
        }

        public void Remember(ModelPicture source, List<ModelPart> parts)
        {
            _source = new WeakReference<ModelPicture>(source);
            _materials.Clear();
            foreach (var part in parts)
            {
                if (part.Material is { } m)
                {
                    _materials.Add((m, m.Version));
                }
            }
        }
    }

    private readonly struct Finder(float pixelsPerUnit) : IUIVisitor
    {
        public void Visit(UIElement element, in UINode node)
        {
            if (element is Image { sprite: { picture: { } picture } sprite } image)
            {
                var side = MathF.Min(image.size.X * MathF.Abs(node.Scale.X), image.size.Y * MathF.Abs(node.Scale.Y));
                Ensure(sprite, picture, side * pixelsPerUnit);
            }
        }
    }
}
