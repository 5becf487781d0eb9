namespace Vantiro.SaveLoop;

/// <summary>The keys the loop writes, each derived from the same counter so a mix of two saves shows.</summary>
public static class SaveLoopKeys
{
    public const string Counter = "counter";
    public const string Negated = "negated";
    public const string AsFloat = "as \"float\"";
    public const string AsText = "als Text \u00fc\u65e5";
    public const string Padding = "padding";

    /// <summary>Characters between the two copies of the counter in <see cref="Padding"/>.</summary>
    public const int PaddingLength = 64 * 1024;
}
