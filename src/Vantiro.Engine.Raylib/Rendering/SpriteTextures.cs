/*
 * Draws small white shapes into textures on the CPU. Get maps a name to a shape, Make fills an
 * image pixel by pixel, and Alpha supplies each pixel's coverage, either from the distance to the
 * centre or by counting sample points that Inside accepts. Finished textures stay in _byName,
 * where several names can share one texture, until Dispose unloads them. Creating and unloading
 * both need a live GL context.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// The images sprites and particles are drawn with, made in code on first use and kept by name:
/// "circle", "glow", "star", "bolt", "ring", "diamond", "square", "soft"; any other name is a soft circle.
/// White with the shape in alpha, so the sprite's colour tints it.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int Size = 128;
    /// <summary>
    /// Per axis, so a pixel has 16 samples and edge alpha moves in sixteenths.
    /// </summary>
    private const int Samples = 4;

    private static readonly Vector2[] StarShape = MakeStar();

    // A lightning bolt in the unit square, y up.
    private static readonly Vector2[] BoltShape =
    [
        new(-0.05f, 0.95f), new(-0.55f, -0.08f), new(-0.06f, -0.08f), new(-0.3f, -0.95f),
        new(0.55f, 0.18f), new(0.08f, 0.18f), new(0.45f, 0.95f),
    ];

    private readonly Dictionary<string, Texture2D> _byName = new(StringComparer.OrdinalIgnoreCase);
    private Texture2D _soft;

    /// <summary>The soft round particle image.</summary>
    public Texture2D Soft
    {
        get
        {
            // Id 0 marks a texture not made yet; keeping the result spares a lookup by name on
            // each use.
            if (_soft.Id == 0)
            {
                _soft = Get("soft");
            }

            return _soft;
        }
    }

    public Texture2D Get(string? name)
    {
        name ??= "soft";
        if (_byName.TryGetValue(name, out var t))
        {
            return t;
        }

        // Aliases meet in one shape name, so "Lightning" and "bolt" share a single texture.
        var shape = name.ToLowerInvariant() switch
        {
            "circle" or "dot" or "ball" => "circle",
            "glow" or "light" or "spark" => "glow",
            "star" => "star",
            "bolt" or "lightning" => "bolt",
            "ring" => "ring",
            "diamond" or "gem" => "diamond",
            "square" or "white" => "square",
            _ => "soft",
        };
        if (!_byName.TryGetValue(shape, out t))
        {
            t = Make(shape);
            _byName[shape] = t;
        }

        // Stores the name as asked for too, unknown ones included, so the next request ends at the
        // first lookup.
        _byName[name] = t;
        return t;
    }

    public void Dispose()
    {
        var unloaded = new HashSet<uint>();
        foreach (var t in _byName.Values)
        {
            // Shared textures appear under several names but must be unloaded once, so the ids
            // already done are remembered.
            if (unloaded.Add(t.Id))
            {
                Rl.UnloadTexture(t);
            }
        }

        _byName.Clear();
        _soft = default;
    }

    private static Texture2D Make(string shape)
    {
        // Transparent pixels are white as well, so filtering at the edges and in the mipmaps
        // blends in no dark fringe.
        var image = Rl.GenImageColor(Size, Size, new RlColor(255, 255, 255, 0));
        var pixels = (RlColor*)image.Data;
        for (var row = 0; row < Size; row++)
        {
            for (var col = 0; col < Size; col++)
            {
                var a = Alpha(shape, col, row);
                pixels[(row * Size) + col] = new RlColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));
            }
        }

        return TextureUpload.Mipmapped(image);
    }

    private static float Alpha(string shape, int col, int row)
    {
        // Centre of the pixel in [−1, 1], y up.
        var x = (((col + 0.5f) / Size) * 2f) - 1f;
        // Row 0 is the top of the image, so y is flipped: it starts at about 0.996.
        var y = 1f - (((row + 0.5f) / Size) * 2f);
        // Soft is solid up to radius 0.45, half at 0.715 and gone at 0.98; glow falls with the
        // square, 0.25 at radius 0.5.
        var r = MathF.Sqrt((x * x) + (y * y));
        switch (shape)
        {
            case "soft":
                return 1f - SmoothStep(0.45f, 0.98f, r);
            case "glow":
                var g = MathF.Max(0f, 1f - r);
                return g * g;
        }

        // Hard-edged shapes: coverage from a grid of samples inside the pixel, for clean edges.
        var inside = 0;
        for (var sy = 0; sy < Samples; sy++)
        {
            for (var sx = 0; sx < Samples; sx++)
            {
                var px = (((col + ((sx + 0.5f) / Samples)) / Size) * 2f) - 1f;
                var py = 1f - (((row + ((sy + 0.5f) / Samples)) / Size) * 2f);
                if (Inside(shape, new Vector2(px, py)))
                {
                    inside++;
                }
            }
        }

        // With 8 of 16 samples inside, alpha is 0.5.
        return inside / (float)(Samples * Samples);
    }

    /// <summary>
    /// The 0.94 limits leave almost four clear pixels at the border, so filtering doesn't cut the
    /// shape off.
    /// </summary>
    private static bool Inside(string shape, Vector2 p) => shape switch
    {
        "circle" => p.LengthSquared() <= 0.94f * 0.94f,
        "ring" => p.LengthSquared() <= 0.94f * 0.94f && p.LengthSquared() >= 0.62f * 0.62f,
        "diamond" => (MathF.Abs(p.X) / 0.7f) + (MathF.Abs(p.Y) / 0.94f) <= 1f,
        "square" => MathF.Abs(p.X) <= 0.94f && MathF.Abs(p.Y) <= 0.94f,
        "star" => InPolygon(StarShape, p),
        "bolt" => InPolygon(BoltShape, p),
        _ => p.LengthSquared() <= 0.94f * 0.94f,
    };

    /// <summary>
    /// Counts the edges crossed by a ray going right; an odd number means inside. The uneven
    /// comparison of heights counts a shared corner once and keeps level edges away from the
    /// division.
    /// </summary>
    private static bool InPolygon(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>
    /// Ten corners 36 degrees apart, starting at the top and alternating between tips and notches;
    /// the shift down puts the top tip at 0.92.
    /// </summary>
    private static Vector2[] MakeStar()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? 0.96f : 0.42f;
            points[i] = new Vector2(MathF.Cos(a) * r, (MathF.Sin(a) * r) - 0.04f);
        }

        return points;
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, flat at both ends; the two must differ.
    /// </summary>
    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
