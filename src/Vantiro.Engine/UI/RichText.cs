/*
 * Turns a tagged string into a flat list of runs in a single left-to-right scan. Parse tracks
 * where the pending plain text starts and a stack of open colours; at a line break, or a tag that
 * TryTag accepts, it first flushes the pending text and then applies the break or tag. Colour tags
 * add no run of their own: they change the colour that later text and sprite runs carry. Runs hold
 * offsets into the source, so they only make sense alongside the string that was parsed.
 */
namespace Vantiro.Engine;

/// <summary>
/// Cuts rich text into runs. Known tags: "&lt;sprite=N&gt;", "&lt;color=#RRGGBB&gt;" or "&lt;color=#RRGGBBAA&gt;"
/// (nestable), "&lt;/color&gt;"; a '\n' breaks the line. Anything else, malformed tags included, is text.
/// </summary>
public static class RichText
{
    private const int MaxColorDepth = 8;

    /// <summary>Fills <paramref name="runs"/> (cleared first) with the runs of <paramref name="text"/>, in order.</summary>
    public static void Parse(string text, List<RichTextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        Span<Color> colors = stackalloc Color[MaxColorDepth];
        var depth = 0;
        var textStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                Flush(text, runs, textStart, i, depth, colors);
                // The scan resumes past the '\n', so no text run contains one; two in a row give
                // two breaks with no text run between.
                runs.Add(new RichTextRun(RichTextRunKind.LineBreak, i, 0, false, default, -1));
                i++;
                textStart = i;
                continue;
            }

            // A rejected tag only advances by one character, so its '<' stays in the pending text
            // and a valid tag right after it is still found: "<<sprite=1>" gives the text "<",
            // then sprite 1.
            if (c == '<' && TryTag(text, i, out var end, out var kind, out var color, out var sprite))
            {
                Flush(text, runs, textStart, i, depth, colors);
                switch (kind)
                {
                    case TagKind.Sprite:
                        runs.Add(new RichTextRun(RichTextRunKind.Sprite, i, end - i, depth > 0, depth > 0 ? colors[depth - 1] : default, sprite));
                        break;
                    case TagKind.Color:
                        // Past the depth limit the innermost colour is replaced rather than pushed.
                        if (depth < MaxColorDepth)
                        {
                            depth++;
                        }

                        colors[depth - 1] = color;
                        break;
                    default:
                        // A closing tag with no open colour is still consumed, not shown. After
                        // nine opens depth is 8, so the first close uncovers the seventh colour.
                        if (depth > 0)
                        {
                            depth--;
                        }

                        break;
                }

                i = end;
                textStart = i;
                continue;
            }

            i++;
        }

        Flush(text, runs, textStart, text.Length, depth, colors);
    }

    private enum TagKind
    {
        Sprite,
        Color,
        EndColor,
    }

    private static void Flush(string text, List<RichTextRun> runs, int start, int end, int depth, ReadOnlySpan<Color> colors)
    {
        if (end > start)
        {
            runs.Add(new RichTextRun(RichTextRunKind.Text, start, end - start, depth > 0, depth > 0 ? colors[depth - 1] : default, -1));
        }
    }

    /// <summary>
    /// Matching is exact: case matters and spaces are not skipped. When this returns false, end may
    /// already lie past the '&gt;', so the out values must not be used.
    /// </summary>
    private static bool TryTag(string text, int at, out int end, out TagKind kind, out Color color, out int sprite)
    {
        end = at;
        kind = TagKind.EndColor;
        color = default;
        sprite = -1;
        var close = text.IndexOf('>', at + 1);
        if (close < 0)
        {
            return false;
        }

        var body = text.AsSpan(at + 1, close - at - 1);
        end = close + 1;
        if (body.SequenceEqual("/color"))
        {
            kind = TagKind.EndColor;
            return true;
        }

        if (body.StartsWith("sprite="))
        {
            var digits = body["sprite=".Length..];
            // Four digits at most keep the index within 9999, so the sum below cannot overflow.
            if (digits.Length is < 1 or > 4)
            {
                return false;
            }

            var n = 0;
            foreach (var d in digits)
            {
                if (d is < '0' or > '9')
                {
                    return false;
                }

                n = (n * 10) + (d - '0');
            }

            kind = TagKind.Sprite;
            sprite = n;
            return true;
        }

        if (body.StartsWith("color=#"))
        {
            var hex = body["color=#".Length..];
            if ((hex.Length != 6 && hex.Length != 8) || !TryHex(hex, out var v))
            {
                return false;
            }

            // Each byte cast keeps the low eight bits: FF8000 gives 255, 128, 0. With eight digits
            // the last pair is the fourth argument.
            color = hex.Length == 6
                ? Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v)
                : Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            kind = TagKind.Color;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Shifts in four bits per digit, so "1F" gives 1, then 31. Eight digits fill the uint exactly;
    /// the caller's length check prevents more, which would push out the leading ones.
    /// </summary>
    private static bool TryHex(ReadOnlySpan<char> hex, out uint value)
    {
        value = 0;
        foreach (var h in hex)
        {
            int d = h switch
            {
                >= '0' and <= '9' => h - '0',
                >= 'a' and <= 'f' => h - 'a' + 10,
                >= 'A' and <= 'F' => h - 'A' + 10,
                _ => -1,
            };
            if (d < 0)
            {
                return false;
            }

            value = (value << 4) | (uint)d;
        }

        return true;
    }
}
