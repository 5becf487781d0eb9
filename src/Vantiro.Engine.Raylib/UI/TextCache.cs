using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Shadowed and outlined labels drawn once into a texture of their own and then shown as one quad a frame;
/// drawn again only when their text, size, colours or box change. Fading (the text's or its panel's alpha)
/// scales the finished label instead of changing it.
/// </summary>
/// <remarks>
/// The texture holds premultiplied colour: the layers are blended into it with "over" for colour and alpha
/// alike, and it is drawn with premultiplied blending, which gives the same pixels as drawing the layers
/// straight over the picture. Labels are placed on whole pixels (a moving label steps a pixel at a time).
/// A label unseen for a while gives its texture back.
/// </remarks>
internal static class TextCache
{
    private const int KeepFrames = 120;
    private const int PruneEveryFrames = 60;
    private const int SizeStep = 32;
    private const int MaxSide = 4096;

    // GL blend factors and equation for premultiplied "over".
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private static readonly Dictionary<UIText, Entry> Entries = new(ReferenceEqualityComparer.Instance);
    private static readonly List<UIText> Stale = [];
    private static int _frame;

    /// <summary>Draws <paramref name="text"/> from its cached texture, refreshing it first when needed; false when it cannot be cached.</summary>
    public static bool Draw(UIText text, Vector2 centre, float boxWidth, float scale, in UINode node, float pixelsPerUnit)
    {
        var style = UiFont.LabelStyle.Of(text, scale, node, pixelsPerUnit, boxWidth, opaque: true);
        var key = new Key(text.text, text.alignment, boxWidth, SpritesHash(text.inlineSprites), style with { Fade = 0f });
        if (!Entries.TryGetValue(text, out var entry))
        {
            entry = new Entry();
            Entries[text] = entry;
        }

        entry.LastUsedFrame = _frame;
        if (!entry.Valid || !entry.Key.Equals(key))
        {
            if (!Refresh(text, entry, key, style, boxWidth))
            {
                return false;
            }
        }

        var fade = (byte)Math.Clamp((int)MathF.Round(style.Fade * 255f), 0, 255);
        if (fade == 0)
        {
            return true;
        }

        var tex = entry.Target.Texture;
        var x = MathF.Round(centre.X) + entry.Left;
        var y = MathF.Round(centre.Y) + entry.Top;
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rl.DrawTexturePro(
            tex,
            new Rectangle(0, tex.Height - entry.Height, entry.Width, -entry.Height),
            new Rectangle(x, y, entry.Width, entry.Height),
            Vector2.Zero,
            0f,
            new RlColor(fade, fade, fade, fade));
        Rl.EndBlendMode();
        return true;
    }

    /// <summary>Called once a frame after the UI is drawn: gives back the textures of labels no longer shown.</summary>
    public static void EndFrame()
    {
        _frame++;
        if (_frame % PruneEveryFrames != 0)
        {
            return;
        }

        foreach (var (text, entry) in Entries)
        {
            if (_frame - entry.LastUsedFrame > KeepFrames)
            {
                Stale.Add(text);
            }
        }

        foreach (var text in Stale)
        {
            Entries[text].Release();
            Entries.Remove(text);
        }

        Stale.Clear();
    }

    public static void Shutdown()
    {
        foreach (var entry in Entries.Values)
        {
            entry.Release();
        }

        Entries.Clear();
    }

    private static bool Refresh(UIText text, Entry entry, in Key key, in UiFont.LabelStyle style, float boxWidth)
    {
        var (left, top, right, bottom) = UiFont.Bounds(text, style, boxWidth);
        var l = (int)MathF.Floor(left);
        var t = (int)MathF.Floor(top);
        var w = (int)MathF.Ceiling(right) - l;
        var h = (int)MathF.Ceiling(bottom) - t;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            return false;
        }

        var tex = entry.Target.Texture;
        if (entry.Target.Id == 0 || tex.Width < w || tex.Height < h || tex.Width > 2 * w + SizeStep || tex.Height > 2 * h + SizeStep)
        {
            entry.Release();
            entry.Target = Rl.LoadRenderTexture(RoundUp(w), RoundUp(h));
            if (entry.Target.Id == 0)
            {
                return false;
            }

            Rl.SetTextureFilter(entry.Target.Texture, TextureFilter.Point);
        }

        Picture.BeginTexture(entry.Target);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        UiFont.DrawLayers(text, style with { Fade = 1f }, new Vector2(-l, -t), boxWidth);
        Rl.EndBlendMode();
        Picture.EndTexture();

        entry.Key = key;
        entry.Left = l;
        entry.Top = t;
        entry.Width = w;
        entry.Height = h;
        entry.Valid = true;
        return true;
    }

    private static int SpritesHash(List<Sprite> sprites)
    {
        var hash = sprites.Count;
        for (var i = 0; i < sprites.Count; i++)
        {
            hash = HashCode.Combine(hash, sprites[i].name);
        }

        return hash;
    }

    private static int RoundUp(int n) => (n + SizeStep - 1) / SizeStep * SizeStep;

    private readonly record struct Key(string Text, TextAlignment Alignment, float BoxWidth, int SpritesHash, UiFont.LabelStyle Style);

    private sealed class Entry
    {
        public RenderTexture2D Target;
        public Key Key;
        public int Left;
        public int Top;
        public int Width;
        public int Height;
        public int LastUsedFrame;
        public bool Valid;

        public void Release()
        {
            if (Target.Id != 0)
            {
                Rl.UnloadRenderTexture(Target);
                Target = default;
            }

            Valid = false;
        }
    }
}
