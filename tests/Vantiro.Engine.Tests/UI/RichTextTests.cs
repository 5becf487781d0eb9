/*
 * Checks how RichText.Parse cuts marked-up text into text, sprite and line-break runs, and that
 * UIText keeps its runs in step with its text. Describe turns a run list into one short string, so
 * each parse case is a pair of input and expected description.
 */
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// Expected strings quote text runs, number sprites, show a line break as | and append the
    /// colour in force. Malformed or unknown tags stay as text, while a stray closing colour tag
    /// disappears.
    /// </summary>
    [Theory]
    [InlineData("+5", "'+5'")]
    [InlineData("<sprite=0>x25", "sprite0 'x25'")]
    [InlineData("BEST: <color=#FF8000>42</color>!", "'BEST: ' '42'#FF8000 '!'")]
    [InlineData("<color=#00FF00>a<color=#0000FF80>b</color>c</color>d", "'a'#00FF00 'b'#0000FF80 'c'#00FF00 'd'")]
    [InlineData("<color=#00FF00><sprite=12></color>", "sprite12#00FF00")]
    [InlineData("one\ntwo", "'one' | 'two'")]
    [InlineData("a < b > c", "'a < b > c'")]
    [InlineData("<sprite=x>", "'<sprite=x>'")]
    [InlineData("<color=#12345>no", "'<color=#12345>no'")]
    [InlineData("<b>bold</b>", "'<b>bold</b>'")]
    [InlineData("</color>stray", "'stray'")]
    [InlineData("open <color=#FFFFFF", "'open <color=#FFFFFF'")]
    [InlineData("", "")]
    public void Parse_CutsTextIntoRuns(string text, string expected)
    {
        var runs = new List<RichTextRun>();

        RichText.Parse(text, runs);

        Assert.Equal(expected, Describe(text, runs));
    }

    [Fact]
    public void Parse_ReusesTheRunList()
    {
        var runs = new List<RichTextRun>();
        // The first two parses let the list grow and one-time costs pass, so the measured third
        // must allocate nothing.
        RichText.Parse("<sprite=0>x1", runs);
        RichText.Parse("<sprite=0>x2", runs);

        var before = GC.GetAllocatedBytesForCurrentThread();
        RichText.Parse("<sprite=0>x3", runs);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two runs, not six: each parse replaces the earlier contents.
        Assert.Equal(2, runs.Count);
    }

    [Fact]
    public void UIText_RunsFollowTheText()
    {
        var text = new GameObject("Label").AddComponent<UIText>();
        text.text = "<sprite=0>x7";
        Assert.Equal(2, text.Runs.Count);

        text.text = "plain";

        Assert.Single(text.Runs);
    }

    /// <summary>
    /// Text runs hold a start and length into the source, so the same text must be passed in.
    /// </summary>
    private static string Describe(string text, List<RichTextRun> runs) => string.Join(" ", runs.Select(r => r.Kind switch
    {
        RichTextRunKind.Text => "'" + text.Substring(r.Start, r.Length) + "'" + Hex(r),
        RichTextRunKind.Sprite => "sprite" + r.SpriteIndex + Hex(r),
        _ => "|",
    }));

    private static string Hex(RichTextRun r)
    {
        if (!r.HasColor)
        {
            return string.Empty;
        }

        // Rounding matters: 128/255 times 255 may fall just under 128, and a plain cast would then
        // give 7F.
        static string B(float v) => ((int)MathF.Round(v * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
        var rgb = "#" + B(r.Color.r) + B(r.Color.g) + B(r.Color.b);
        return r.Color.a < 1f ? rgb + B(r.Color.a) : rgb;
    }
}
