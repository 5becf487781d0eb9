/*
 * Maps the routes under /v1 to handlers that check a request, call the store and shape the JSON
 * answer. Handlers acting for a player call AuthenticateAsync first, and bodies are read under a
 * size limit before they are parsed or stored. The helpers pair a value with a ready error result,
 * which the handler returns as it stands. SubmitGame only stores a recording and wakes the
 * verification worker, so the client learns the outcome from GetGame. Board answers pass through
 * BoardCache as finished bytes.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Vantiro.Server.Data;
using Vantiro.Server.Verification;

namespace Vantiro.Server.Api;

/// <summary>The <c>/v1</c> API. Every refusal is <c>{"error": reason}</c> with a fitting status, and changes nothing.</summary>
internal static class Endpoints
{
    /// <summary>
    /// Ample for the one JSON body read here: a name of 16 characters, each escaped as a surrogate
    /// pair, takes 16 × 12 = 192 bytes.
    /// </summary>
    private const int MaxJsonBytes = 4096;

    private static ReadOnlySpan<byte> RecordingMagic => "VNTRRPLY"u8;

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/players", CreatePlayer);
        v1.MapGet("/players/me", Me);
        v1.MapPost("/sessions", CreateSession);
        v1.MapPost("/games", SubmitGame);
        v1.MapGet("/games/{id}", GetGame);
        // Only these two names pass, so a daily board cannot be reached here by its inner "daily:"
        // name.
        v1.MapGet("/boards/{board}", (string board, HttpContext ctx, Store store, BoardCache cache) =>
            board is "score" or "level" ? Board(board, ctx, store, cache) : Task.FromResult(Error(404, "no such board (score, level, daily/DATE)")));
        // The board name is rebuilt from the parsed date, so the store and the cache see a single
        // spelling for each day.
        v1.MapGet("/boards/daily/{date}", (string date, HttpContext ctx, Store store, BoardCache cache) =>
            DailyTower.TryParseDate(date, out var d) ? Board("daily:" + DailyTower.DateText(d), ctx, store, cache)
                : Task.FromResult(Error(400, "a daily board is named by its date, yyyy-mm-dd")));
        v1.MapGet("/daily", (DailyTower daily, TimeProvider time) =>
        {
            // The day is taken in UTC, so the tower changes at the same moment for everyone,
            // whatever the server's time zone.
            var day = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
            var (seed, level) = daily.For(day);
            return Results.Json(new { date = DailyTower.DateText(day), seed, level });
        });
        app.MapFallback(() => Error(404, "no such resource"));
    }

    public static IResult Error(int status, string reason) => Results.Json(new { error = reason }, statusCode: status);

    private static async Task<IResult> CreatePlayer(HttpContext ctx, Store store, TimeProvider time)
    {
        var (json, problem) = await ReadJsonAsync(ctx);
        if (problem is not null)
        {
            return problem;
        }

        using (json)
        {
            // The kind is checked first because TryGetProperty throws on anything but an object,
            // such as the valid JSON body [1].
            if (json!.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            {
                return Error(400, "the body must be {\"name\": text}");
            }

            string? name;
            try
            {
                name = n.GetString();
            }
            catch (InvalidOperationException)
            {
                return Error(400, "the name holds a broken character");
            }

            if (PlayerNames.Problem(name) is { } why)
            {
                return Error(400, why);
            }

            // Problem has ruled out null by now, and it counted the length in this same composed
            // form.
            var clean = PlayerNames.Clean(name!);
            var token = Tokens.NewToken();
            // Eight bytes give 16 hexadecimal digits, the length Board demands of "around"; the
            // two must change together.
            var id = Tokens.NewId(8);
            // The store gets the token's hash, so the answer below is the client's only chance to
            // learn the token. The key ignores case: "Ana" and "ANA" both become "ana" and count
            // as one name.
            if (!await store.CreatePlayerAsync(id, clean, PlayerNames.Key(clean), Tokens.Hash(token), time.GetUtcNow().ToUnixTimeMilliseconds()))
            {
                return Error(409, "that name is taken");
            }

            return Results.Json(new { id, token, name = clean }, statusCode: 201);
        }
    }

    private static async Task<IResult> Me(HttpContext ctx, Store store)
    {
        var (player, problem) = await AuthenticateAsync(ctx, store);
        if (player is null)
        {
            return problem!;
        }

        using var state = player.State is null ? null : JsonDocument.Parse(player.State);
        return Results.Json(new { id = player.Id, name = player.Name, state = state?.RootElement });
    }

    private static async Task<IResult> CreateSession(HttpContext ctx, Store store, TimeProvider time)
    {
        var (player, problem) = await AuthenticateAsync(ctx, store);
        if (player is null)
        {
            return problem!;
        }

        var id = Tokens.NewId(12);
        var stamp = time.GetUtcNow().ToUnixTimeMilliseconds();
        // The upper bound is exclusive, so the seed runs from 0 to 2147483646 and is never
        // negative.
        var seed = RandomNumberGenerator.GetInt32(int.MaxValue);
        await store.CreateSessionAsync(id, player.Id, stamp, seed);
        return Results.Json(new { session = id, stamp, seed }, statusCode: 201);
    }

    private static async Task<IResult> SubmitGame(HttpContext ctx, Store store, TimeProvider time, ServerOptions options, VerificationWorker worker)
    {
        var (player, problem) = await AuthenticateAsync(ctx, store);
        if (player is null)
        {
            return problem!;
        }

        // Parameters after ';' are ignored, and a missing header compares as null and is refused.
        // This comes before the body is read, so a wrong type costs no buffering here.
        if (!string.Equals(ctx.Request.ContentType?.Split(';')[0].Trim(), "application/octet-stream", StringComparison.OrdinalIgnoreCase))
        {
            return Error(415, "send the recording as application/octet-stream");
        }

        var (body, tooLarge) = await ReadBodyAsync(ctx, options.MaxRecordingBytes);
        if (tooLarge)
        {
            return Error(413, string.Create(CultureInfo.InvariantCulture, $"a recording is at most {options.MaxRecordingBytes} bytes"));
        }

        // The length test must come first, since slicing eight bytes from a shorter body would
        // throw. Nothing after the magic is judged here.
        if (body.Length < RecordingMagic.Length || !body.AsSpan(0, RecordingMagic.Length).SequenceEqual(RecordingMagic))
        {
            return Error(400, "the body is not a Vantiro recording");
        }

        var id = Tokens.NewId(10);
        // The hash of the whole body identifies the recording. Its column is unique across all
        // players, so the same bytes count as a repeat whoever sends them.
        var sha = Convert.ToHexString(SHA256.HashData(body)).ToLowerInvariant();
        if (!await store.InsertGameAsync(id, player.Id, sha, time.GetUtcNow().ToUnixTimeMilliseconds(), body))
        {
            return Error(409, "this recording was submitted before");
        }

        // Woken only after the insert, so that the worker can find the row when it looks.
        worker.Wake();
        ctx.Response.Headers.Location = "/v1/games/" + id;
        return Results.Json(new { id, status = "pending" }, statusCode: 202);
    }

    private static async Task<IResult> GetGame(string id, Store store)
    {
        // Matches what SubmitGame makes from ten random bytes; anything else is turned away
        // without a query.
        if (id.Length != 20 || !id.All(char.IsAsciiHexDigitLower))
        {
            return Error(400, "a game id is 20 lower-case hexadecimal digits");
        }

        var g = await store.GameAsync(id);
        if (g is null)
        {
            return Error(404, "no such game");
        }

        // Clients see "running" as "pending", so they need to know just one unfinished status. A
        // reason is passed on only with a refusal.
        var status = g.Status == "running" ? "pending" : g.Status;
        return Results.Json(new
        {
            id = g.Id,
            status,
            reason = status == "refused" ? g.Reason : null,
            kind = g.Kind,
            dailyDate = g.DailyDate,
            score = g.Score,
            level = g.Level,
        });
    }

    private static async Task<IResult> Board(string board, HttpContext ctx, Store store, BoardCache cache)
    {
        var q = ctx.Request.Query;
        var top = 10;
        // Without the parameter top stays 10. NumberStyles.None takes digits only, so "+5" and "
        // 5" fail while "007" reads as 7; a repeated parameter is refused too.
        if (q.TryGetValue("top", out var t) && (t.Count != 1 || !int.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > 100))
        {
            return Error(400, "top is a whole number from 1 to 100");
        }

        string? around = null;
        if (q.TryGetValue("around", out var a))
        {
            around = a.Count == 1 ? a[0] : null;
            if (around is null || around.Length != 16 || !around.All(char.IsAsciiHexDigitLower))
            {
                return Error(400, "around is a player id (16 lower-case hexadecimal digits)");
            }

        }

        // No part can contain '|', so two different requests cannot share a key. With no player
        // the middle is empty, as in "score||10", and the parsed number makes "010" and "10" one
        // entry.
        var key = board + "|" + around + "|" + top.ToString(CultureInfo.InvariantCulture);
        if (cache.TryGet(key, out var cached))
        {
            return Results.Bytes(cached, "application/json; charset=utf-8");
        }

        // Must be read before the store is asked. If it is 7 here and a counted game raises it to
        // 8 during the query, the answer is kept under 7 and the next lookup misses instead of
        // serving old ranks.
        var generation = cache.Generation;
        if (around is not null && !await store.PlayerExistsAsync(around))
        {
            // Returned before Put, so an unknown player is not cached and is found as soon as it
            // exists.
            return Error(404, "no such player");
        }

        var entries = await store.BoardAsync(board, around, top);
        // The serializer runs with its default options, which keep property names as written, so
        // their lower case here is what clients receive.
        var json = JsonSerializer.SerializeToUtf8Bytes(new
        {
            entries = entries.Select(e => new
            {
                rank = e.Rank,
                player = e.Player,
                name = e.Name,
                value = e.Value,
                date = DateTimeOffset.FromUnixTimeMilliseconds(e.AtMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            }),
        });
        cache.Put(key, generation, json);
        return Results.Bytes(json, "application/json; charset=utf-8");
    }

    /// <summary>
    /// Exactly one of the pair is null, which is why callers test the player and then use the
    /// problem with '!'.
    /// </summary>
    private static async Task<(PlayerRow? Player, IResult? Problem)> AuthenticateAsync(HttpContext ctx, Store store)
    {
        var token = Tokens.FromHeader(ctx.Request.Headers.Authorization);
        if (token is null)
        {
            return (null, Error(401, "a player token is needed (Authorization: Bearer TOKEN)"));
        }

        // The row is looked up by hash, then its stored hash is compared with the token's in
        // constant time.
        var player = await store.PlayerByTokenHashAsync(Tokens.Hash(token));
        return player is not null && Tokens.Matches(player.TokenHash, token) ? (player, null) : (null, Error(401, "that token is not known here"));
    }

    /// <summary>
    /// On success the caller owns the document and must dispose it. Nesting deeper than 8 levels
    /// and an empty body both raise JsonException and end as 400.
    /// </summary>
    private static async Task<(JsonDocument? Json, IResult? Problem)> ReadJsonAsync(HttpContext ctx)
    {
        var (body, tooLarge) = await ReadBodyAsync(ctx, MaxJsonBytes);
        if (tooLarge)
        {
            return (null, Error(413, "the body is too large"));
        }

        try
        {
            return (JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 }), null);
        }
        catch (JsonException)
        {
            return (null, Error(400, "the body is not JSON"));
        }
    }

    /// <summary>The body, read no further than the limit (a longer one is refused, not buffered).</summary>
    private static async Task<(byte[] Body, bool TooLarge)> ReadBodyAsync(HttpContext ctx, long limit)
    {
        // A chunked request has no declared length; null > limit is false, so it goes on to the
        // counting loop.
        if (ctx.Request.ContentLength > limit)
        {
            return ([], true);
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never passes the limit: with 4000 of 4096
            // bytes held, a chunk of 200 is refused, while one of 96 just fits.
            if (buffer.Length + n > limit)
            {
                return ([], true);
            }

            buffer.Write(chunk, 0, n);
        }

        return (buffer.ToArray(), false);
    }
}
