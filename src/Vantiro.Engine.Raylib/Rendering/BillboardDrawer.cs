using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Particles, sprites and 3D text: textured quads through rlgl's batch, in engine world coordinates
/// (the caller has set rlgl's matrices to the camera's). Translucent: depth tested, not depth written.
/// </summary>
internal sealed unsafe class BillboardDrawer : IDisposable
{
    private readonly SpriteTextures _textures = new();

    public void Initialize()
    {
    }

    /// <summary>Soft round billboards in the start colour, fading and shrinking with age.</summary>
    public void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var texture = _textures.Soft;
        var particles = ps.Particles;
        var n = Math.Min(ps.particleCount, particles.Length);
        var origin = ps.worldSpace ? Vector3.Zero : ps.transform.position;
        var size = ps.startSize;
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var c = ps.ColorOf(p);
            var t = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
            var fade = 1f - (t * t);
            var half = size * (1f - (0.4f * t)) * 0.5f;
            Quad(texture.Id, origin + p.Position, right * half, up * half, c with { a = c.a * fade }, 0f, 0f, 1f, 1f);
        }
    }

    /// <summary>A flat image in its object's x-y plane (it faces along the object's forward axis).</summary>
    public void DrawSprite(SpriteRenderer sprite)
    {
        var t = sprite.transform;
        var scale = t.lossyScale;
        var half = sprite.size * 0.5f;
        var texture = _textures.Get(sprite.sprite?.name);
        Quad(texture.Id, t.position, t.right * (half * scale.X), t.up * (half * scale.Y), sprite.color, 0f, 0f, 1f, 1f);
    }

    /// <summary>Text centred on its object, turned to face the camera; line height is <see cref="TextMesh.characterSize"/>.</summary>
    public void DrawText(TextMesh text, Vector3 right, Vector3 up)
    {
        var s = text.text;
        if (string.IsNullOrEmpty(s))
        {
            return;
        }

        // The UI's font, scaled: loading a second size cost about 100 ms at start-up.
        var font = UiFont.Font;
        if (font.Texture.Id == 0)
        {
            return;
        }

        var lineHeight = (float)font.BaseSize;
        // Raylib's own pixel font needs a gap between letters; real fonts carry theirs in the advance.
        var spacing = UiFont.Loaded ? 0f : font.BaseSize / 10f;
        var scale = text.characterSize * text.transform.lossyScale.Y / lineHeight;
        var lines = 1;
        foreach (var ch in s)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }

        var centre = text.transform.position;
        var y = -lines * lineHeight * 0.5f;
        var start = 0;
        while (start <= s.Length)
        {
            var end = s.IndexOf('\n', start);
            if (end < 0)
            {
                end = s.Length;
            }

            var width = LineWidth(font, s, start, end, spacing);
            var x = -width * 0.5f;
            for (var i = start; i < end; i++)
            {
                var index = Rl.GetGlyphIndex(font, s[i]);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (s[i] != ' ' && rec.Width > 0f)
                {
                    var pad = font.GlyphPadding;
                    var w = rec.Width + (2f * pad);
                    var h = rec.Height + (2f * pad);
                    var left = x + glyph.OffsetX - pad;
                    var top = y + glyph.OffsetY - pad;
                    var mid = centre + (right * ((left + (w * 0.5f)) * scale)) - (up * ((top + (h * 0.5f)) * scale));
                    var tw = (float)font.Texture.Width;
                    var th = (float)font.Texture.Height;
                    Quad(
                        font.Texture.Id,
                        mid,
                        right * (w * 0.5f * scale),
                        up * (h * 0.5f * scale),
                        text.color,
                        (rec.X - pad) / tw,
                        (rec.Y - pad) / th,
                        (rec.X + rec.Width + pad) / tw,
                        (rec.Y + rec.Height + pad) / th);
                }

                x += Advance(glyph, rec) + spacing;
            }

            y += lineHeight;
            start = end + 1;
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
    }

    private static float Advance(GlyphInfo glyph, Rectangle rec) => glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;

    private static float LineWidth(Font font, string s, int start, int end, float spacing)
    {
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            var index = Rl.GetGlyphIndex(font, s[i]);
            width += Advance(font.Glyphs[index], font.Recs[index]) + (i + 1 < end ? spacing : 0f);
        }

        return width;
    }

    // Corners counter-clockwise on screen (bottom left, bottom right, top right, top left); v grows downwards.
    private static void Quad(uint texture, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Color c, float u0, float v0, float u1, float v1)
    {
        if (c.a <= 0.002f)
        {
            return;
        }

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        var bl = centre - halfRight - halfUp;
        var br = centre + halfRight - halfUp;
        var tr = centre + halfRight + halfUp;
        var tl = centre - halfRight + halfUp;
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
