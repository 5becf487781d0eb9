/*
 * Assembles the web application in an order that matters: data folder, database and migrations,
 * the game, then services, middleware and routes. Known start-up failures become
 * ServerStartException, before anything listens. One store, replay runner, daily tower and board
 * cache are created here, handed to the verification worker and registered as singletons. The
 * caller runs the returned app; when it has stopped, the lock on the embedded database's folder is
 * released.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Vantiro.Server.Api;
using Vantiro.Server.Data;
using Vantiro.Server.Verification;

namespace Vantiro.Server;

/// <summary>Puts the service together: database, queue workers, limits and the <c>/v1</c> routes.</summary>
internal static class ServerApp
{
    public static async Task<WebApplication> BuildAsync(ServerOptions options, string[] aspNetArgs, TimeProvider? time = null, Action<WebApplicationBuilder>? configure = null)
    {
        time ??= TimeProvider.System;
        var builder = WebApplication.CreateBuilder(aspNetArgs);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Runs before the connection string is read, so configuration added by the caller can
        // still choose the database.
        configure?.Invoke(builder);
        var dataDir = options.ResolveDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException("cannot use the data folder " + dataDir + " (" + e.Message + ")");
        }

        // The command line wins over configuration. A blank configured string counts as none and
        // leads to the embedded database.
        var postgres = options.Postgres ?? builder.Configuration.GetConnectionString("Postgres");
        Database db;
        FileStream? dataLock = null;
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            db = Database.Postgres(postgres);
        }
        else
        {
            // The embedded database has one writer: a second process on the same folder is refused, not raced.
            try
            {
                // The open handle is the lock, not the file: FileShare.None makes a second open
                // fail, while a server.lock left by a dead process does not block the next start.
                dataLock = new FileStream(Path.Combine(dataDir, "server.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                throw new ServerStartException("another server is using the data folder " + dataDir + " (share a PostgreSQL database to run several)");
            }

            db = Database.Sqlite(Path.Combine(dataDir, "vantiro.db"));
            // Overrides --workers: with 8 asked for, the worker and the log line below still see
            // 1.
            options.Workers = 1;
        }

        try
        {
            await Migrations.RunAsync(db);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            throw new ServerStartException("cannot open the database (" + e.Message + ")");
        }

        // Must follow the migrations, since the secret is read from the database they prepare.
        var daily = new DailyTower(await Migrations.DailySecretAsync(db));
        var game = GameLocator.Find(options.Game);
        var scratch = Path.Combine(dataDir, "replays");
        Directory.CreateDirectory(scratch);
        var store = new Store(db);
        var runner = new ReplayRunner(game, scratch, options.MaxReplayCpuSeconds);

        builder.WebHost.ConfigureKestrel(k =>
        {
            // The body limit lies 1024 bytes above the recording limit, by default 4194304 + 1024
            // = 4195328. A larger body ends as the 413 answer of the exception handler below.
            k.Limits.MaxRequestBodySize = options.MaxRecordingBytes + 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton(time);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(daily);
        builder.Services.AddSingleton(runner);
        builder.Services.AddSingleton(options);
        var boards = new BoardCache(time);
        builder.Services.AddSingleton(boards);
        builder.Services.AddSingleton(sp => new VerificationWorker(store, runner, daily, time, options.Workers, boards, sp.GetRequiredService<ILogger<VerificationWorker>>()));
        // Resolves the singleton registered above, so the instance the host runs is the same one
        // other services are given.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerificationWorker>());
        builder.Services.AddRateLimiter(r =>
        {
            // A request needs a token from both buckets. By default one player gets 120 requests a
            // minute, and all players behind one address share 300. A request without a player
            // token is held by its address alone, and requests without a known address share one
            // bucket. The player's key is a hash, so the limiter does not keep the token itself.
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetTokenBucketLimiter(
                    "a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "?"), _ => Bucket(options.RatePerAddress))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    Tokens.FromHeader(ctx.Request.Headers.Authorization) is { } token
                        ? RateLimitPartition.GetTokenBucketLimiter("p:" + Convert.ToHexString(Tokens.Hash(token)), _ => Bucket(options.RatePerPlayer))
                        : RateLimitPartition.GetNoLimiter("anonymous")));
            r.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                // One second is the refill period in Bucket, and each refill adds at least one
                // token.
                ctx.HttpContext.Response.Headers.RetryAfter = "1";
                await ctx.HttpContext.Response.WriteAsJsonAsync(new { error = "too many requests: try again in a moment" }, ct);
            };
        });

        var app = builder.Build();
        if (dataLock is not null)
        {
            // Waits for the stopped event, when the hosted worker has ended too, so no second
            // server can open the database while this one still writes. The registration also
            // keeps the stream referenced, so it is not finalized early.
            app.Lifetime.ApplicationStopped.Register(dataLock.Dispose);
        }

        app.UseExceptionHandler(e => e.Run(async ctx =>
        {
            var error = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
            var tooLarge = error is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge };
            // A body over the limit gives 413, another malformed request keeps the status Kestrel
            // chose, and any other exception gives 500.
            ctx.Response.StatusCode = tooLarge ? StatusCodes.Status413PayloadTooLarge : error is BadHttpRequestException b ? b.StatusCode : StatusCodes.Status500InternalServerError;
            await ctx.Response.WriteAsJsonAsync(new { error = tooLarge ? "the request is too large" : ctx.Response.StatusCode == 500 ? "the server failed; nothing was changed" : "the request is malformed" });
        }));
        app.UseStatusCodePages(async ctx =>
        {
            var r = ctx.HttpContext.Response;
            // Only a bare status gets the JSON text; an answer that already has a body or a
            // content type keeps it.
            if (!r.HasStarted && r.ContentLength is null && r.ContentType is null)
            {
                await r.WriteAsJsonAsync(new { error = r.StatusCode switch { 404 => "no such resource", 405 => "that method is not allowed here", _ => "request refused" } });
            }
        });
        app.UseRateLimiter();
        Endpoints.Map(app);
        app.Logger.LogInformation("database: {Kind}; replays by {Game}; {Workers} worker(s)", db.Dialect, game, options.Workers);
        return app;
    }

    /// <summary>
    /// The bucket starts full, so a whole minute's worth may come at once; after that it refills
    /// each second. 300 a minute gives 5 tokens a second and 120 gives 2. For 30 the integer
    /// division gives 0, which the limiter does not accept, so Max raises it to 1. With no queue, a
    /// request that finds no token is rejected at once.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int perMinute) => new()
    {
        TokenLimit = perMinute,
        TokensPerPeriod = Math.Max(1, perMinute / 60),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
