/*
 * Runs the server in the test process and drives it over HTTP. `StartAsync` builds and starts the
 * application, reads back the address it bound, and only then creates the client, so an instance
 * is listening as soon as a test holds it. The usual path is `NewPlayerAsync` for a token,
 * `SubmitAsync` with that token, then `SettledAsync` to poll for the verdict. Log lines go to one
 * shared queue that tests can read. `DisposeAsync` must be awaited to stop the server and remove
 * its data folder.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vantiro.Server.Tests;

/// <summary>The real server on a free loopback port with a data folder of its own, and a real HTTP client.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private TestServer(WebApplication app, string dataDir, HttpClient http, ConcurrentQueue<string> logs)
    {
        this.app = app;
        DataDir = dataDir;
        Http = http;
        Logs = logs;
    }

    public string DataDir { get; }

    public HttpClient Http { get; }

    /// <summary>Every line the server logged, formatted.</summary>
    public ConcurrentQueue<string> Logs { get; }

    public IServiceProvider Services => app.Services;

    public string Url => Http.BaseAddress!.ToString();

    /// <summary>The test's own client names itself so; a game's submission (which does not) can be held back.</summary>
    public const string TestAgent = "vantiro-server-tests";

    /// <param name="holdGamesSubmissions">
    /// Answer the game's own submissions 503, as a server that is away would, so they wait in its outbox for the test
    /// to send when the server's clock says the play is over (a headless game plays a minute in a moment).
    /// </param>
    public static async Task<TestServer> StartAsync(Action<ServerOptions>? tweak = null, TimeProvider? time = null, LogLevel level = LogLevel.Information,
        bool holdGamesSubmissions = false)
    {
        var dataDir = Directory.CreateTempSubdirectory("vantiro-server-test-").FullName;
        var options = ServerOptions.Parse(["--data-dir", dataDir], out _)!;
        options.Game = GameRecordings.GamePath;
        // Runs after the defaults above, so a test can override them, and before the build, which
        // reads the result.
        tweak?.Invoke(options);
        var logs = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, so servers in parallel tests don't collide.
        var app = await ServerApp.BuildAsync(options, ["--urls", "http://127.0.0.1:0"], time, b =>
        {
            // Clearing must come before `AddProvider`, or it would remove the queue's provider
            // too.
            b.Logging.ClearProviders();
            b.Logging.SetMinimumLevel(level);
            // A category rule takes precedence over the general minimum level, so the framework's
            // own lines follow `level` as well.
            b.Logging.AddFilter("Microsoft.AspNetCore", level);
            b.Logging.AddProvider(new QueueLoggerProvider(logs));
            if (holdGamesSubmissions)
            {
                b.Services.AddSingleton<IStartupFilter, HoldGameSubmissions>();
            }
        });
        await app.StartAsync();
        // With port 0 the real port exists only once the server has started, so this can't move
        // above `StartAsync`.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.UserAgent.ParseAdd(TestAgent);
        return new TestServer(app, dataDir, http, logs);
    }

    /// <summary>
    /// Asserts 201 Created, so a refused name fails the test here and not later on a missing token.
    /// </summary>
    public async Task<(string Id, string Token)> NewPlayerAsync(string name)
    {
        using var r = await Http.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        using var j = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return (j.RootElement.GetProperty("id").GetString()!, j.RootElement.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Builds a fresh message per call, because `HttpClient` refuses to send the same one twice.
    /// </summary>
    public static HttpRequestMessage Authorized(HttpMethod method, string path, string token, HttpContent? content = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = content };
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return m;
    }

    public static ByteArrayContent Recording(byte[] bytes)
    {
        var c = new ByteArrayContent(bytes);
        c.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return c;
    }

    /// <summary>Submits a recording; the status code and the body as JSON.</summary>
    public async Task<(int Status, JsonElement Body)> SubmitAsync(string token, byte[] recording)
    {
        using var r = await Http.SendAsync(Authorized(HttpMethod.Post, "/v1/games", token, Recording(recording)));
        // `Clone` detaches the element from its parsed document. A body that isn't JSON throws
        // here, whatever the status code.
        return ((int)r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>Waits until the game is no longer pending; its final JSON.</summary>
    public async Task<JsonElement> SettledAsync(string gameId, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            var j = await GetJsonAsync("/v1/games/" + gameId);
            // Running out of time returns the last JSON, still "pending", without throwing, so
            // callers must check the status. The game is fetched at least once, even when `within`
            // is zero.
            if (j.Body.GetProperty("status").GetString() != "pending" || DateTime.UtcNow > until)
            {
                return j.Body;
            }

            await Task.Delay(50);
        }
    }

    public async Task<(int Status, JsonElement Body)> GetJsonAsync(string path)
    {
        using var r = await Http.GetAsync(path);
        return ((int)r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the server stops, which
        // would block the folder's deletion on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class HoldGameSubmissions : IStartupFilter
    {
        /// <summary>
        /// The check is added before `next(app)`, so it runs ahead of the server's own pipeline and
        /// a held submission never reaches it.
        /// </summary>
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (ctx, inner) =>
            {
                // A request without a User-Agent differs from `TestAgent` too and is held. Other
                // methods and longer paths, such as a GET of "/v1/games/" plus an id, pass
                // through.
                if (ctx.Request.Method == "POST" && ctx.Request.Path == "/v1/games" && ctx.Request.Headers.UserAgent != TestAgent)
                {
                    ctx.Response.StatusCode = 503;
                    await ctx.Response.WriteAsJsonAsync(new { error = "away for a moment" });
                    return;
                }

                await inner();
            });
            next(app);
        };
    }

    private sealed class QueueLoggerProvider(ConcurrentQueue<string> sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(sink, categoryName);

        /// <summary>
        /// Nothing to release: the queue belongs to the test server and stays readable after
        /// shutdown.
        /// </summary>
        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<string> sink, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            /// <summary>
            /// Levels are already filtered by the logging rules set in `StartAsync`.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Server threads log concurrently, hence the concurrent queue. An entry reads
            /// "category: message", followed by a space and the full exception text if there is
            /// one.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                sink.Enqueue(category + ": " + formatter(state, exception) + (exception is null ? string.Empty : " " + exception));
        }
    }
}
