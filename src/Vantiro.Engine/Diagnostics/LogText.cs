using System.Globalization;
using System.Text;

namespace Vantiro.Engine;

/// <summary>
/// Makes text from outside (a remote value, a key of a file, a build name in a recording) safe to put in a
/// log line or on a terminal: quoted, control characters escaped, and cut to a short length, so it can
/// neither forge log lines nor send escape sequences to the terminal nor make a line of megabytes.
/// </summary>
public static class LogText
{
    /// <summary>How many characters of a value <see cref="Quote"/> keeps.</summary>
    public const int MaxQuoted = 80;

    /// <summary>Longer log messages are cut to this many characters.</summary>
    public const int MaxLine = 2000;

    /// <summary>The value in double quotes, escaped, cut to <see cref="MaxQuoted"/> characters ("…" after a cut).</summary>
    public static string Quote(string? value)
    {
        if (value is null)
        {
            return "nothing";
        }

        var b = new StringBuilder(Math.Min(value.Length, MaxQuoted) + 8);
        b.Append('"');
        var cut = value.Length > MaxQuoted;
        AppendEscaped(b, cut ? value.AsSpan(0, Char.IsHighSurrogate(value[MaxQuoted - 1]) ? MaxQuoted - 1 : MaxQuoted) : value, quotes: true);
        b.Append(cut ? "\"…" : "\"");
        return b.ToString();
    }

    /// <summary>
    /// A message made fit for one log line: control characters (but for the line breaks of
    /// <paramref name="keepLineBreaks"/>, a stack trace's) escaped, and cut to <see cref="MaxLine"/> characters.
    /// </summary>
    public static string Clean(string message, bool keepLineBreaks = false)
    {
        var clean = true;
        foreach (var c in message)
        {
            if (NeedsEscape(c) && !(keepLineBreaks && c == '\n'))
            {
                clean = false;
                break;
            }
        }

        if (clean && message.Length <= MaxLine)
        {
            return message;
        }

        var b = new StringBuilder(Math.Min(message.Length, MaxLine) + 16);
        var span = message.Length > MaxLine ? message.AsSpan(0, MaxLine) : message.AsSpan();
        foreach (var c in span)
        {
            if (keepLineBreaks && c == '\n')
            {
                b.Append(c);
            }
            else
            {
                AppendEscaped(b, [c], quotes: false);
            }
        }

        if (message.Length > MaxLine)
        {
            b.Append("… (cut at ").Append(MaxLine.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        }

        return b.ToString();
    }

    // C0 and C1 controls, DEL, and the line and paragraph separators some terminals and viewers break lines at.
    private static bool NeedsEscape(char c) => c < ' ' || c is >= '\u007f' and <= '\u009f' || c is '\u2028' or '\u2029';

    private static void AppendEscaped(StringBuilder b, ReadOnlySpan<char> text, bool quotes)
    {
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n':
                    b.Append("\\n");
                    break;
                case '\r':
                    b.Append("\\r");
                    break;
                case '\t':
                    b.Append("\\t");
                    break;
                case '"' when quotes:
                    b.Append("\\\"");
                    break;
                case '\\' when quotes:
                    b.Append("\\\\");
                    break;
                default:
                    if (NeedsEscape(c))
                    {
                        b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        b.Append(c);
                    }

                    break;
            }
        }
    }
}
