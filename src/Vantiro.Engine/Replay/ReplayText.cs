using System.Text;

namespace Vantiro.Engine;

/// <summary>What the seams need to read their recorded deliveries without trusting them.</summary>
public static class ReplayText
{
    /// <summary>UTF-8 that refuses invalid bytes instead of replacing them.</summary>
    public static readonly Encoding Strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Whether <paramref name="e"/> is what reading a damaged delivery throws (a length past its end, a bad number, bad text).</summary>
    public static bool IsDamage(Exception e) => e is EndOfStreamException or IOException or FormatException or DecoderFallbackException or ArgumentOutOfRangeException;
}
