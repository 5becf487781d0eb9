/*
 * Checks LogText.Quote directly, first on short strings and then on an overlong one, and
 * afterwards the escaping and shortening of a whole line as Debug.LogWarning leaves it in
 * Debug.Lines.
 */
namespace Vantiro.Engine.Tests.Diagnostics;

/// <summary>Text from outside reaches a log line quoted, escaped and short, so it can neither forge lines nor drive the terminal.</summary>
public sealed class LogTextTests
{
    [Theory]
    [InlineData("1.5", "\"1.5\"")]
    [InlineData("a\nb", "\"a\\nb\"")]
    [InlineData("\u001b[2J", "\"\\u001b[2J\"")]
    [InlineData("say \"hi\" \\o/", "\"say \\\"hi\\\" \\\\o/\"")]
    [InlineData("\u009b31m\u2028", "\"\\u009b31m\\u2028\"")]
    [InlineData("grün", "\"grün\"")]
    public void Quote_EscapesWhatATerminalOrALogReaderWouldObey(string value, string quoted) =>
        Assert.Equal(quoted, LogText.Quote(value));

    [Fact]
    public void Quote_CutsALongValueShort_WithoutSplittingACharacter()
    {
        // The emoji takes two chars and just the first would fit within MaxQuoted, so it is
        // dropped whole and the ellipsis follows the closing quote.
        var quoted = LogText.Quote(new string('9', LogText.MaxQuoted - 1) + "😀" + new string('9', 900_000));

        Assert.Equal("\"" + new string('9', LogText.MaxQuoted - 1) + "\"…", quoted);
    }

    [Fact]
    public void LoggedLine_AnyText_HoldsNoControlCharacterNorMegabytes()
    {
        // The console switch is static, so the finally block has to turn it back on even when an
        // assertion fails.
        Debug.ConsoleEnabled = false;
        try
        {
            Debug.LogWarning("value 1\n[warning] forged\u001b]0;x\u0007" + new string('x', 900_000));

            var line = Debug.Lines[^1].Message;
            Assert.StartsWith("value 1\\n[warning] forged\\u001b]0;x\\u0007xxx", line, StringComparison.Ordinal);
            Assert.DoesNotContain(line, c => char.IsControl(c));
            Assert.InRange(line.Length, LogText.MaxLine, LogText.MaxLine + 40);
        }
        finally
        {
            Debug.ConsoleEnabled = true;
        }
    }
}
