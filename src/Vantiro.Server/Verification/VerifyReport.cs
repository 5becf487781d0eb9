/*
 * Turns the JSON written by a replay into typed records that Rules can judge without looking at
 * JSON again. Parse reads the verdict first and goes on to the games, sessions and stores only for
 * a match; the small readers below it check kind and range, and their failures reach the caller as
 * FormatException. Canonical gives a store one fixed text, and Sha hashes that text, so stores can
 * be compared by string or by hash.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vantiro.Server.Verification;

/// <summary>
/// Rules treats a game as finished only when EndFrame is above 0, and StartFrame forms part of the
/// key that stops a game being counted twice.
/// </summary>
internal sealed record ReportGame(string Kind, string? DailyDate, long Seed, long StartLevel, long Score, long Level, long StartFrame, long EndFrame);

/// <summary>
/// GameSecondsBefore is set against the server's stamp for the same session. The list keeps the
/// report's order, so Rules sorts by Frame before using it.
/// </summary>
internal sealed record ReportSession(string Session, long Frame, double GameSecondsBefore);

/// <summary>
/// What the game's own replay says about a recording (<c>--verify-report</c>). The game is trusted code, but what
/// it read came from the player: every text and number here is treated as outside input.
/// </summary>
internal sealed record VerifyReport(
    bool Matches, string? FirstDifference, string Version, long Frames, double TotalSeconds,
    IReadOnlyList<ReportGame> Games, IReadOnlyList<ReportSession> Sessions,
    string StartStore, string EndStore, int Claim)
{
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Applies to each list separately: 100,000 entries pass and 100,001 are refused.
    /// </summary>
    private const int MaxItems = 100_000;

    /// <summary>Reads a report; throws <see cref="FormatException"/> naming what is missing or wrong.</summary>
    public static VerifyReport Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            // The document is disposed on return, so the elements must be read to the end inside
            // this method; the records keep only strings and numbers.
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the report is not an object");
            }

            // A replay that did not match (or refused the file) says why; nothing else in it is needed or trusted.
            if (!(root.TryGetProperty("matches", out var matched) && matched.ValueKind == JsonValueKind.True))
            {
                // Claim -1 with no games makes Rules.Claimed and Rules.GameKey return null, so
                // this result can be passed through the same steps as a full one.
                return new VerifyReport(false, Text(root, "firstDifference"), Text(root, "version") ?? string.Empty, 0, 0, [], [], "{}", "{}", -1);
            }

            var games = new List<ReportGame>();
            foreach (var g in Array(root, "games"))
            {
                // A kind that is missing or not a string becomes "normal", while a missing number
                // throws.
                games.Add(new ReportGame(
                    Text(g, "kind") ?? "normal", Text(g, "dailyDate"), Long(g, "seed"), Long(g, "startLevel"), Long(g, "score"), Long(g, "level"),
                    Long(g, "startFrame"), Long(g, "endFrame")));
            }

            var sessions = new List<ReportSession>();
            foreach (var s in Array(root, "sessions"))
            {
                sessions.Add(new ReportSession(Text(s, "session") ?? throw new FormatException("a session has no id"), Long(s, "frame"), Double(s, "gameSecondsBefore")));
            }

            // The game this submission claims; without it, the last one.
            var claim = root.TryGetProperty("claim", out var c) && c.ValueKind == JsonValueKind.Number
                ? (c.TryGetInt32(out var ci) ? ci : -1)
                : games.Count - 1;
            // With two games and no claim, claim is 1. A number that is no 32-bit integer, such as
            // 1.5, gives -1, as does an empty game list without a claim; Rules then finds no
            // claimed game.
            return new VerifyReport(
                true,
                Text(root, "firstDifference"), Text(root, "version") ?? string.Empty, Long(root, "frames"), Double(root, "totalSeconds"),
                games, sessions, Canonical(root, "startStore"), Canonical(root, "endStore"), claim);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException comes from asking a non-object for a property, as with
            // "games": [5]. The FormatExceptions thrown above do not match the filter and keep
            // their own message.
            throw new FormatException("the report cannot be read (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Equal stores hash alike only if the text comes from Canonical; changing that form would
    /// break matches with hashes computed before.
    /// </summary>
    public static string Sha(string canonicalStore) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalStore))).ToLowerInvariant();

    private static JsonElement.ArrayEnumerator Array(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
        {
            // A missing list is an error here, but an empty one passes and is left for Rules to
            // refuse.
            throw new FormatException($"the report has no {name} list");
        }

        if (a.GetArrayLength() > MaxItems)
        {
            throw new FormatException($"the report's {name} list is too long");
        }

        return a.EnumerateArray();
    }

    /// <summary>
    /// Missing and wrongly typed values both give null, so each caller chooses between a default
    /// and an error.
    /// </summary>
    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Refuses 1.5, a quoted "12" and anything outside the 64-bit range rather than rounding or
    /// clamping.
    /// </summary>
    private static long Long(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n
            : throw new FormatException($"the report has no whole number {name}");

    /// <summary>
    /// A literal such as 1e999 can parse to infinity. Subtracting infinities gives NaN, for which
    /// the comparisons in the timing rules are false, so only finite values get through.
    /// </summary>
    private static double Double(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d
            : throw new FormatException($"the report has no number {name}");

    // Keys sorted, values as the game wrote them: two reports of one store give the same text.
    private static string Canonical(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"the report has no {name}");
        }

        // Ordinal order does not depend on the machine's culture: {"b":2, "a":1} becomes
        // {"a":1,"b":2}. Only the top level is sorted, and raw values keep their spelling, so 1
        // and 1.0 stay different.
        var pairs = v.EnumerateObject().Select(p => (p.Name, Raw: p.Value.GetRawText())).OrderBy(p => p.Name, StringComparer.Ordinal);
        var sb = new StringBuilder("{");
        foreach (var (key, raw) in pairs)
        {
            if (sb.Length > 1)
            {
                sb.Append(',');
            }

            // The key is escaped afresh from its decoded name, so two spellings of one name give
            // the same text.
            sb.Append(JsonSerializer.Serialize(key)).Append(':').Append(raw);
        }

        return sb.Append('}').ToString();
    }
}
