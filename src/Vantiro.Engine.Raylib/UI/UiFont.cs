using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// The UI font and rich-text drawing. The font is loaded large with mipmaps and trilinear filtering, so it
/// stays smooth scaled down; glyphs are drawn one by one from the runs, so no strings are made per frame.
/// </summary>
internal static unsafe class UiFont
{
    /// <summary>The font file, beside the executable.</summary>
    public const string RelativePath = "assets/fonts/Comfortaa-Bold.ttf";

    private const int LoadSize = 128;
    private const int MaxLines = 16;
    private const float LineSpacing = 1.18f;
    private const float SpriteSize = 1.05f;
    private const float SpriteGap = 0.08f;

    private static readonly float[] AsciiAdvance = new float[128];
    private static Font _font;
    private static bool _loaded;
    private static float _centreFromTop = 0.5f;

    /// <summary>The loaded font (raylib's pixel font when the file is missing); 3D labels draw with it too.</summary>
    public static Font Font => _font;

    /// <summary>True when <see cref="Font"/> is the game's font rather than raylib's pixel font.</summary>
    public static bool Loaded => _loaded;

    public static void Initialize()
    {
        var path = FindFontFile();
        if (path is not null)
        {
            _font = LoadMipmapped(path, LoadSize);
            _loaded = _font.Texture.Id != 0 && _font.GlyphCount > 0;
        }

        if (!_loaded)
        {
            Debug.LogWarning("UI font not found under assets/fonts beside " + AppContext.BaseDirectory + "; using the built-in pixel font.");
            _font = Rl.GetFontDefault();
        }

        for (var cp = 0; cp < AsciiAdvance.Length; cp++)
        {
            AsciiAdvance[cp] = MeasureCodepoint(cp);
        }

        // Digits and capitals are centred on the line's middle, whatever the font's ascent.
        var zero = Rl.GetGlyphIndex(_font, '0');
        var glyph = _font.Glyphs[zero];
        var rec = _font.Recs[zero];
        _centreFromTop = (glyph.OffsetY + (rec.Height * 0.5f)) / _font.BaseSize;
    }

    // What raylib's font loading does, with the atlas's mipmaps built on the CPU (see TextureUpload).
    private static Font LoadMipmapped(string path, int size)
    {
        const int glyphCount = 95;
        const int padding = 4;
        var data = File.ReadAllBytes(path);
        var font = default(Font);
        fixed (byte* bytes = data)
        {
            var glyphs = Rl.LoadFontData(bytes, data.Length, size, null, glyphCount, FontType.Default);
            if (glyphs == null)
            {
                return font;
            }

            Rectangle* recs = null;
            var atlas = Rl.GenImageFontAtlas(glyphs, &recs, glyphCount, size, padding, 0);
            font.BaseSize = size;
            font.GlyphCount = glyphCount;
            font.GlyphPadding = padding;
            font.Glyphs = glyphs;
            font.Recs = recs;
            font.Texture = TextureUpload.Mipmapped(atlas);
        }

        return font;
    }

    // Beside the executable; from a build folder (bin/Release/net10.0) the repository's assets are a few folders up.
    private static string? FindFontFile()
    {
        foreach (var root in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            var dir = new DirectoryInfo(root);
            for (var depth = 0; dir is not null && depth < 6; depth++, dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, RelativePath);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    public static void Shutdown()
    {
        if (_loaded)
        {
            Rl.UnloadFont(_font);
        }

        _loaded = false;
        _font = default;
    }

    /// <summary>Draws a text element centred on <paramref name="centre"/> (target pixels) in a box <paramref name="boxWidth"/> wide.</summary>
    public static void Draw(UIText text, Vector2 centre, float boxWidth, float scale, in UINode node, float pixelsPerUnit)
    {
        if (text.Runs.Count == 0 || text.fontSize * MathF.Abs(scale) * pixelsPerUnit * MathF.Max(1f, UIText.textScale) < 1f)
        {
            return;
        }

        var style = LabelStyle.Of(text, scale, node, pixelsPerUnit, boxWidth, opaque: false);
        if (style.Fade <= 0.004f)
        {
            return;
        }

        // A shadowed or outlined label is eleven passes over its glyphs: drawn once into a texture instead.
        if ((style.HasShadow || style.HasOutline) && TextCache.Draw(text, centre, boxWidth, scale, node, pixelsPerUnit))
        {
            return;
        }

        DrawLayers(text, style, centre, boxWidth);
    }

    /// <summary>Shadows, outline and fill of <paramref name="text"/> in <paramref name="style"/>, centred on <paramref name="centre"/>.</summary>
    public static void DrawLayers(UIText text, in LabelStyle style, Vector2 centre, float boxWidth)
    {
        var px = style.Px;
        var spacing = style.Spacing;
        Span<float> widths = stackalloc float[MaxLines];
        var lines = Measure(text, px, spacing, widths);
        var lineHeight = px * LineSpacing;
        var firstCentre = centre.Y - ((lines - 1) * lineHeight * 0.5f);

        if (style.HasShadow)
        {
            Pass(text, centre.X, firstCentre, boxWidth, px, spacing, lineHeight, widths, new Vector2(0f, style.ShadowOffset * 1.35f), style.SoftShadow, style.SoftShadow, true);
            Pass(text, centre.X, firstCentre, boxWidth, px, spacing, lineHeight, widths, new Vector2(0f, style.ShadowOffset), style.Shadow, style.Shadow, true);
        }

        if (style.HasOutline)
        {
            for (var k = 0; k < 8; k++)
            {
                var t = k * MathF.PI / 4f;
                Pass(text, centre.X, firstCentre, boxWidth, px, spacing, lineHeight, widths, new Vector2(MathF.Cos(t), MathF.Sin(t)) * style.OutlineWidth, style.Outline, style.Outline, true);
            }
        }

        Pass(text, centre.X, firstCentre, boxWidth, px, spacing, lineHeight, widths, Vector2.Zero, style.Fill, style.SpriteTint, false);
    }

    /// <summary>
    /// The rectangle the layers of <paramref name="text"/> can cover, relative to its centre: left, top, right, bottom.
    /// </summary>
    public static (float Left, float Top, float Right, float Bottom) Bounds(UIText text, in LabelStyle style, float boxWidth)
    {
        Span<float> widths = stackalloc float[MaxLines];
        var lines = Measure(text, style.Px, style.Spacing, widths);
        var lineHeight = style.Px * LineSpacing;
        var left = float.MaxValue;
        var right = float.MinValue;
        for (var i = 0; i < lines; i++)
        {
            var start = LineStart(text.alignment, 0f, boxWidth, widths[i]);
            left = MathF.Min(left, start);
            right = MathF.Max(right, start + widths[i]);
        }

        // Room for the stroke, the shadows' drop and glyphs reaching past their advance or below the line.
        var pad = style.OutlineWidth + (style.Px * 0.25f) + 2f;
        var firstCentre = -((lines - 1) * lineHeight * 0.5f);
        var top = firstCentre - (_centreFromTop * style.Px) - pad;
        var bottom = firstCentre + ((lines - 1) * lineHeight) + ((1.25f - _centreFromTop) * style.Px) + (style.ShadowOffset * 1.35f) + pad;
        return (left - pad, top, right + pad, bottom);
    }

    public static RlColor ToRl(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f));

    private static int Measure(UIText text, float px, float spacing, Span<float> widths)
    {
        var source = text.text;
        var line = 0;
        widths[0] = 0f;
        foreach (var run in text.Runs)
        {
            switch (run.Kind)
            {
                case RichTextRunKind.LineBreak:
                    if (line + 1 < widths.Length)
                    {
                        line++;
                        widths[line] = 0f;
                    }

                    break;
                case RichTextRunKind.Sprite:
                    widths[line] += px * (SpriteSize + SpriteGap);
                    break;
                default:
                    for (var i = run.Start; i < run.Start + run.Length; i++)
                    {
                        widths[line] += (Advance(source[i]) * px / _font.BaseSize) + spacing;
                    }

                    break;
            }
        }

        return line + 1;
    }

    private static void Pass(
        UIText text,
        float centreX,
        float firstCentreY,
        float boxWidth,
        float px,
        float spacing,
        float lineHeight,
        ReadOnlySpan<float> widths,
        Vector2 offset,
        RlColor tint,
        RlColor spriteTint,
        bool silhouette)
    {
        var source = text.text;
        var line = 0;
        var x = LineStart(text.alignment, centreX, boxWidth, widths[0]) + offset.X;
        var midY = firstCentreY + offset.Y;
        var factor = px / _font.BaseSize;
        foreach (var run in text.Runs)
        {
            switch (run.Kind)
            {
                case RichTextRunKind.LineBreak:
                    if (line + 1 < widths.Length)
                    {
                        line++;
                    }

                    midY += lineHeight;
                    x = LineStart(text.alignment, centreX, boxWidth, widths[line]) + offset.X;
                    break;
                case RichTextRunKind.Sprite:
                {
                    var size = px * SpriteSize;
                    if ((uint)run.SpriteIndex < (uint)text.inlineSprites.Count && PaintedSprites.TryGet(text.inlineSprites[run.SpriteIndex], out var tex))
                    {
                        var t = silhouette ? new RlColor((byte)0, (byte)0, (byte)0, tint.A) : spriteTint;
                        Rl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x, midY - (size * 0.5f), size, size), Vector2.Zero, 0f, t);
                    }

                    x += px * (SpriteSize + SpriteGap);
                    break;
                }

                default:
                {
                    var runTint = tint;
                    if (run.HasColor && !silhouette)
                    {
                        runTint = new RlColor(
                            (byte)MathF.Round(Math.Clamp(run.Color.r, 0f, 1f) * 255f),
                            (byte)MathF.Round(Math.Clamp(run.Color.g, 0f, 1f) * 255f),
                            (byte)MathF.Round(Math.Clamp(run.Color.b, 0f, 1f) * 255f),
                            (byte)(tint.A * Math.Clamp(run.Color.a, 0f, 1f)));
                    }

                    var top = midY - (_centreFromTop * px);
                    for (var i = run.Start; i < run.Start + run.Length; i++)
                    {
                        var cp = (int)source[i];
                        if (cp != ' ')
                        {
                            Rl.DrawTextCodepoint(_font, cp, new Vector2(x, top), px, runTint);
                        }

                        x += (Advance(cp) * factor) + spacing;
                    }

                    break;
                }
            }
        }
    }

    private static float LineStart(TextAlignment alignment, float centreX, float boxWidth, float lineWidth) => alignment switch
    {
        TextAlignment.Left => centreX - (boxWidth * 0.5f),
        TextAlignment.Right => centreX + (boxWidth * 0.5f) - lineWidth,
        _ => centreX - (lineWidth * 0.5f),
    };

    private static float Advance(int cp) => (uint)cp < (uint)AsciiAdvance.Length ? AsciiAdvance[cp] : MeasureCodepoint(cp);

    private static float MeasureCodepoint(int cp)
    {
        var index = Rl.GetGlyphIndex(_font, cp);
        var advance = _font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : _font.Recs[index].Width;
    }

    /// <summary>The colours and sizes one label is drawn with.</summary>
    internal readonly record struct LabelStyle(
        float Px,
        float Spacing,
        RlColor Fill,
        RlColor SpriteTint,
        bool HasShadow,
        float ShadowOffset,
        RlColor Shadow,
        RlColor SoftShadow,
        bool HasOutline,
        float OutlineWidth,
        RlColor Outline,
        float Fade)
    {
        /// <summary>
        /// The style of <paramref name="text"/> under <paramref name="node"/>. With <paramref name="opaque"/> the
        /// text's and the node's alpha are left out and given as <see cref="Fade"/>, to be applied to the whole label.
        /// </summary>
        public static LabelStyle Of(UIText text, float scale, in UINode node, float pixelsPerUnit, float boxWidth, bool opaque)
        {
            var basePx = text.fontSize * MathF.Abs(scale) * pixelsPerUnit;
            var px = basePx * MathF.Max(1f, UIText.textScale);
            var spacing = text.characterSpacing * MathF.Abs(scale) * pixelsPerUnit;
            if (px > basePx && boxWidth > 0f)
            {
                // Larger text as far as the box has room, never below the label's own size.
                Span<float> widths = stackalloc float[MaxLines];
                var lines = Measure(text, px, spacing, widths);
                var widest = 0f;
                for (var i = 0; i < lines; i++)
                {
                    widest = MathF.Max(widest, widths[i]);
                }

                if (widest > boxWidth)
                {
                    px = MathF.Max(basePx, px * boxWidth / widest);
                }
            }

            var shade = opaque ? node with { Shade = node.Shade with { a = 1f } } : node;
            var color = shade.Apply(text.color);
            var fade = color.a;
            if (opaque)
            {
                color = color with { a = 1f };
            }

            var hasShadow = text.shadow && text.shadowColor.a > 0f;
            var sc = text.shadowColor with { a = text.shadowColor.a * color.a };
            var hasOutline = text.outlineWidth > 0f && text.outlineColor.a > 0f;

            // The eight outline passes overlap about four deep: split the alpha so the stroke fades with the text.
            var target = Math.Clamp(text.outlineColor.a * color.a, 0f, 1f);
            var perPass = 1f - MathF.Pow(1f - target, 0.25f);
            return new LabelStyle(
                px,
                spacing,
                ToRl(color),
                ToRl(shade.Apply(Color.white) with { a = color.a }),
                hasShadow,
                MathF.Max(1.5f, px * 0.06f),
                ToRl(sc),
                ToRl(sc with { a = sc.a * 0.45f }),
                hasOutline,
                hasOutline ? text.outlineWidth * MathF.Abs(scale) * pixelsPerUnit : 0f,
                ToRl(shade.Apply(text.outlineColor) with { a = perPass }),
                fade);
        }

        // Written out: raylib's colour is not IEquatable, and the generated comparison would box it every frame.
        public bool Equals(LabelStyle other) =>
            Px == other.Px && Spacing == other.Spacing && Pack(Fill) == Pack(other.Fill) && Pack(SpriteTint) == Pack(other.SpriteTint)
            && HasShadow == other.HasShadow && ShadowOffset == other.ShadowOffset && Pack(Shadow) == Pack(other.Shadow)
            && Pack(SoftShadow) == Pack(other.SoftShadow) && HasOutline == other.HasOutline && OutlineWidth == other.OutlineWidth
            && Pack(Outline) == Pack(other.Outline) && Fade == other.Fade;

        public override int GetHashCode() => HashCode.Combine(Px, Pack(Fill), Pack(Outline), Pack(Shadow), Fade);

        private static uint Pack(RlColor c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));
    }
}
