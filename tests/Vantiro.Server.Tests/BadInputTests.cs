/*
 * Sends the server malformed, oversized, unauthorised and unknown requests and checks the status,
 * the JSON error text and the row counts of its tables, then checks the rate limits per address
 * and per player. The bad requests live in one table, keyed by name; the theory runs once for each
 * name, builds the request with a registered player's token and counts rows before and after. The
 * rate-limit tests start servers of their own with low limits.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Vantiro.Server.Data;

namespace Vantiro.Server.Tests;

/// <summary>Bad input of every kind gets a JSON error with a fitting status and leaves every table as it was.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so InitializeAsync sets both
    /// fields anew every time and no case sees rows left by another.
    /// </summary>
    private TestServer server = null!;
    private string token = null!;

    /// <summary>
    /// Only the names go to the theory, because a delegate can't be serialized as test data; the
    /// test looks the rest up by name.
    /// </summary>
    public static TheoryData<string> Cases => [.. Requests.Keys];

    /// <summary>
    /// Each entry holds a function, not a request, since an HttpRequestMessage can be sent only
    /// once and the token is not known until the server runs. Entries that ignore the token send
    /// none. Some inputs are well formed and fail on a later rule: the surrogate is a valid JSON
    /// escape, 2026-02-30 has the right form but is no day, and 99999999999 is a whole number too
    /// big for 32 bits.
    /// </summary>
    private static readonly Dictionary<string, (Func<string, HttpRequestMessage> Make, int Status, string Error)> Requests = new()
    {
        ["player: not JSON"] = (_ => Post("/v1/players", "{name: Ann", "application/json"), 400, "the body is not JSON"),
        ["player: no name"] = (_ => Post("/v1/players", "{\"nom\": \"Ann\"}", "application/json"), 400, "the body must be {\"name\": text}"),
        ["player: name not text"] = (_ => Post("/v1/players", "{\"name\": 12}", "application/json"), 400, "the body must be {\"name\": text}"),
        ["player: lone surrogate"] = (_ => Post("/v1/players", "{\"name\": \"A\\ud800\"}", "application/json"), 400, "the name holds a broken character"),
        ["player: body too large"] = (_ => Post("/v1/players", "{\"name\": \"" + new string('A', 5000) + "\"}", "application/json"), 413, "the body is too large"),
        ["player: deep JSON"] = (_ => Post("/v1/players", new string('[', 100) + new string(']', 100), "application/json"), 400, "the body is not JSON"),
        ["game: no token"] = (_ => Post("/v1/games", "VNTRRPLY", "application/octet-stream"), 401, "a player token is needed (Authorization: Bearer TOKEN)"),
        ["game: wrong type"] = (t => WithToken(Post("/v1/games", "VNTRRPLY", "application/json"), t), 415, "send the recording as application/octet-stream"),
        ["game: not a recording"] = (t => WithToken(Post("/v1/games", "hello there", "application/octet-stream"), t), 400, "the body is not a Vantiro recording"),
        ["game: empty"] = (t => WithToken(Post("/v1/games", "", "application/octet-stream"), t), 400, "the body is not a Vantiro recording"),
        ["game: too large"] = (t => WithToken(Post("/v1/games", "VNTRRPLY" + new string('x', 70_000), "application/octet-stream"), t), 413, "a recording is at most 65536 bytes"),
        ["game: bad id"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/games/..%2F..%2Fetc"), 400, "a game id is 20 lower-case hexadecimal digits"),
        ["game: unknown id"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/games/0123456789abcdef0123"), 404, "no such game"),
        ["board: unknown"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/boards/gems"), 404, "no such board (score, level, daily/DATE)"),
        ["board: top zero"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/boards/score?top=0"), 400, "top is a whole number from 1 to 100"),
        ["board: top huge"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/boards/score?top=99999999999"), 400, "top is a whole number from 1 to 100"),
        ["board: top twice"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/boards/score?top=1&top=2"), 400, "top is a whole number from 1 to 100"),
        ["board: around SQL"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/boards/level?around=1'%20OR%20'1'='1"), 400, "around is a player id (16 lower-case hexadecimal digits)"),
        ["board: around nobody"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/boards/level?around=0123456789abcdef"), 404, "no such player"),
        ["board: daily bad date"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/boards/daily/2026-02-30"), 400, "a daily board is named by its date, yyyy-mm-dd"),
        ["board: daily odd form"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v1/boards/daily/31.12.2026"), 400, "a daily board is named by its date, yyyy-mm-dd"),
        ["unknown path"] = (_ => new HttpRequestMessage(HttpMethod.Get, "/v2/boards/score"), 404, "no such resource"),
    };

    public async Task InitializeAsync()
    {
        // The limit is set here so that it agrees with the table: the oversized body has 8 +
        // 70,000 = 70,008 bytes, and the expected error names 65536.
        server = await TestServer.StartAsync(o => o.MaxRecordingBytes = 65536);
        (_, token) = await server.NewPlayerAsync("Ann");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task BadRequest_IsAClearJsonError_ChangingNothing(string name)
    {
        var (make, status, error) = Requests[name];
        var before = await CountsAsync();
        using var r = await server.Http.SendAsync(make(token));
        var text = await r.Content.ReadAsStringAsync();
        // Assert.True carries a message of its own, so a failure shows the case and the server's
        // answer and not just two numbers.
        Assert.True(status == (int)r.StatusCode, name + ": " + (int)r.StatusCode + " " + text);
        Assert.Equal(error, JsonDocument.Parse(text).RootElement.GetProperty("error").GetString());
        // The player from InitializeAsync is in both counts, so any difference comes from the bad
        // request.
        Assert.Equal(before, await CountsAsync());
    }

    /// <summary>
    /// With a limit of 5, requests one to five pass and six to eight get 429. The exact list at the
    /// end also proves that the checks inside the loop ran, as they apply to refused answers only.
    /// </summary>
    [Fact]
    public async Task RateLimits_PerAddress_AnswerTooManyRequests()
    {
        await using var s = await TestServer.StartAsync(o => o.RatePerAddress = 5);
        var codes = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            using var r = await s.Http.GetAsync("/v1/daily");
            codes.Add((int)r.StatusCode);
            if (r.StatusCode == System.Net.HttpStatusCode.TooManyRequests)
            {
                Assert.Contains("too many requests", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
                Assert.True(r.Headers.RetryAfter is not null);
            }
        }

        Assert.Equal([200, 200, 200, 200, 200, 429, 429, 429], codes);
    }

    /// <summary>
    /// Ann's first three session requests pass and the next two are refused. Bob then asks through
    /// the same client and still gets 201, so the limit counts each player apart. Registering does
    /// not use up Ann's three.
    /// </summary>
    [Fact]
    public async Task RateLimits_PerPlayer_HoldWhateverTheAddress()
    {
        await using var s = await TestServer.StartAsync(o => o.RatePerPlayer = 3);
        var (_, ann) = await s.NewPlayerAsync("Ann");
        var (_, bob) = await s.NewPlayerAsync("Bob");
        var annCodes = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            using var r = await s.Http.SendAsync(TestServer.Authorized(HttpMethod.Post, "/v1/sessions", ann));
            annCodes.Add((int)r.StatusCode);
        }

        using var other = await s.Http.SendAsync(TestServer.Authorized(HttpMethod.Post, "/v1/sessions", bob));
        Assert.Equal([201, 201, 201, 429, 429], annCodes);
        Assert.Equal(201, (int)other.StatusCode);
    }

    /// <summary>
    /// Gives one text such as "players=1 sessions=0 ...", so that a failed comparison shows which
    /// table changed. A table is watched only if it is named in this list. The names are joined
    /// into the SQL because a parameter can't stand for a table name.
    /// </summary>
    private async Task<string> CountsAsync()
    {
        var db = server.Services.GetRequiredService<Store>().Db;
        await using var c = await db.OpenAsync();
        var parts = new List<string>();
        foreach (var table in new[] { "players", "sessions", "games", "recordings", "earned_states", "board_entries" })
        {
            parts.Add(table + "=" + await Sql.ScalarAsync(c, null, "SELECT COUNT(*) FROM " + table));
        }

        return string.Join(' ', parts);
    }

    /// <summary>
    /// ByteArrayContent sets no content type by itself, so the server gets exactly the type given
    /// here, even with an empty body. StringContent would add a charset.
    /// </summary>
    private static HttpRequestMessage Post(string path, string body, string type)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
    }

    /// <summary>
    /// Changes the message it is given and returns the same one, so that it can wrap Post in a
    /// table entry.
    /// </summary>
    private static HttpRequestMessage WithToken(HttpRequestMessage m, string token)
    {
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return m;
    }
}
