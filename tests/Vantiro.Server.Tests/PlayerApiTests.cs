/*
 * Drives the player, session and game endpoints over HTTP and checks what a caller sees: which
 * names are taken, which Authorization headers are let in, and that a token stays out of the logs
 * and database files. Each test starts its own TestServer, registers players through
 * NewPlayerAsync or a plain POST, and sends the returned token as a Bearer header. Players and
 * tokens are local to a test, so each one registers what it needs.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Vantiro.Server.Tests;

public sealed class PlayerApiTests
{
    /// <summary>
    /// A null second value means the name is taken; otherwise it is the expected error text.
    /// Sixteen characters is the last length allowed: "sixteen chars ok" passes, "seventeen
    /// chars!!" has 17 and is refused. The name of three spaces gets the message about spaces, not
    /// the one for an empty name.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Ann", null },
        { "Zoë", null },
        { "sixteen chars ok", null },
        { "名前", null },
        { "🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈🎈", null }, // sixteen characters, 32 UTF-16 units
        { "", "a name is needed" },
        { "seventeen chars!!", "a name is at most 16 characters" },
        { " Ann", "a name neither starts nor ends with a space" },
        { "   ", "a name neither starts nor ends with a space" },
        { "A\nB", "the name holds a character that does not print" },
        { "A\u202EB", "the name holds a character that does not print" },
        { "A\u200BB", "the name holds a character that does not print" },
        { "A\u00A0B", "the name holds a character that does not print" },
        { "A\uE000", "the name holds a character that does not print" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_AreTakenOrRefusedWithTheirReason(string name, string? refusal)
    {
        await using var s = await TestServer.StartAsync();
        using var r = await s.Http.PostAsJsonAsync("/v1/players", new { name });
        var body = await r.Content.ReadFromJsonAsync<Dictionary<string, object>>();
        if (refusal is null)
        {
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            Assert.Equal(name, body!["name"].ToString());
            Assert.Equal(43, body["token"].ToString()!.Length);
        }
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Equal(refusal, body!["error"].ToString());
        }
    }

    [Fact]
    public async Task Names_AreUniqueWithoutRegardToCaseOrComposition()
    {
        await using var s = await TestServer.StartAsync();
        await s.NewPlayerAsync("Zoë");
        // The last spelling is an e followed by a combining diaeresis, which composes to ë; it
        // must collide just like the two that differ only in case.
        foreach (var taken in new[] { "ZOË", "zoë", "Zoe\u0308" })
        {
            using var r = await s.Http.PostAsJsonAsync("/v1/players", new { name = taken });
            Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
            Assert.Contains("taken", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        await s.NewPlayerAsync("Zoe");
    }

    [Fact]
    public async Task Token_NamesItsPlayer_AndNothingElseDoes()
    {
        await using var s = await TestServer.StartAsync();
        var (id, token) = await s.NewPlayerAsync("Ann");
        using var me = await s.Http.SendAsync(TestServer.Authorized(HttpMethod.Get, "/v1/players/me", token));
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        Assert.Contains(id, await me.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // Changes only the last character and keeps the length: a token ending in A now ends in B,
        // any other now ends in A, so the forged one differs whatever token was given out.
        var forged = token[..^1] + (token[^1] == 'A' ? 'B' : 'A');
        foreach (var header in new[] { null, "Bearer", "Bearer " + forged, "Basic " + token, "Bearer " + token + "x", "Bearer " + token[..20] })
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions");
            if (header is not null)
            {
                // Adds the header without checking its format, so that a bare "Bearer" also goes
                // out as written.
                m.Headers.TryAddWithoutValidation("Authorization", header);
            }

            using var r = await s.Http.SendAsync(m);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.StartsWith("{\"error\":", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Tokens_AreKeptHashed_AndNeverLogged()
    {
        await using var s = await TestServer.StartAsync(level: Microsoft.Extensions.Logging.LogLevel.Trace);
        var (_, token) = await s.NewPlayerAsync("Ann");
        using (await s.Http.SendAsync(TestServer.Authorized(HttpMethod.Post, "/v1/sessions", token)))
        {
        }

        using (await s.Http.SendAsync(TestServer.Authorized(HttpMethod.Post, "/v1/games", token, TestServer.Recording([1, 2, 3]))))
        {
        }

        // Without this, the next check would pass on an empty log.
        Assert.NotEmpty(s.Logs);
        Assert.DoesNotContain(s.Logs, line => line.Contains(token, StringComparison.Ordinal));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var db = await File.ReadAllBytesAsync(Path.Combine(s.DataDir, "vantiro.db"));
        var wal = Path.Combine(s.DataDir, "vantiro.db-wal");
        // SQLite's write-ahead log can hold rows not yet copied into the main file, so both are
        // searched. It may be missing once the last connection has closed.
        var all = db.Concat(File.Exists(wal) ? await File.ReadAllBytesAsync(wal) : []).ToArray();
        Assert.Equal(-1, all.AsSpan().IndexOf(Encoding.ASCII.GetBytes(token)));
    }

    [Fact]
    public async Task Sessions_CarryTheServerClock()
    {
        // Read before the server starts, so the stamp must lie between this and the reading taken
        // after the reply, both ends included.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var s = await TestServer.StartAsync();
        var (_, token) = await s.NewPlayerAsync("Ann");
        using var r = await s.Http.SendAsync(TestServer.Authorized(HttpMethod.Post, "/v1/sessions", token));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var j = await r.Content.ReadFromJsonAsync<Dictionary<string, System.Text.Json.JsonElement>>();
        var stamp = j!["stamp"].GetInt64();
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(24, j["session"].GetString()!.Length);
    }
}
