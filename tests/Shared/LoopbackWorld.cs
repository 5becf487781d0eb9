using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Vantiro.Tests;

/// <summary>
/// A small world server on loopback for the game's own tests: it registers players, stamps sessions, keeps every
/// submitted body in arrival order and answers the day's game and the boards. The real service's rules are tested
/// with the service itself; this one only listens, so what the game sends can be read back.
/// </summary>
internal sealed class LoopbackWorld : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Task _serving;

    public LoopbackWorld(int port = 0)
    {
        // A free port can be taken by a test running beside this one between the probe and the bind: probe again.
        for (var attempt = 1; ; attempt++)
        {
            Port = port == 0 ? FreePort() : port;
            var listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < (port == 0 ? 5 : 50))
            {
                // A port asked for again (a server back after an outage) can still be held a moment by the last one.
                listener.Close();
                if (port != 0)
                {
                    Thread.Sleep(100);
                }
            }
        }

        _serving = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + Port + "/";

    /// <summary>Bodies of <c>POST /v1/games</c>, in the order they came, with the Authorization header.</summary>
    public ConcurrentQueue<(byte[] Body, string? Authorization)> Games { get; } = new();

    public ConcurrentQueue<string> Requests { get; } = new();

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Close alone: after a Stop it would take the port's listener out a second time, which binds the port
        // afresh and fails while the game's closed connections hold it (TIME_WAIT) or another process took it.
        _listener.Close();
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            var path = context.Request.Url!.PathAndQuery;
            Requests.Enqueue(context.Request.HttpMethod + " " + path);
            var (status, answer) = (context.Request.HttpMethod, context.Request.Url.AbsolutePath) switch
            {
                ("POST", "/v1/players") => (200, (object)new { id = "p" + Requests.Count, token = "secret-token-" + Guid.NewGuid().ToString("N") }),
                ("POST", "/v1/sessions") => (200, new { session = "s" + Requests.Count, stamp = DateTime.UtcNow.ToString("O") }),
                ("POST", "/v1/games") => Took(body.ToArray(), context.Request.Headers["Authorization"]),
                ("GET", "/v1/daily") => (200, new { date = "2026-12-31", seed = 4242, level = 3 }),
                ("GET", var p) when p.StartsWith("/v1/games/", StringComparison.Ordinal) => (200, new { status = "accepted", reason = (string?)null }),
                ("GET", var p) when p.StartsWith("/v1/boards/", StringComparison.Ordinal) => (200, new { entries = new[] { new { rank = 1, player = "p1", name = "ann", value = 120, date = "2026-12-31" } } }),
                _ => (404, new { error = "no such call" }),
            };
            var bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(answer));
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    private (int, object) Took(byte[] body, string? authorization)
    {
        Games.Enqueue((body, authorization));
        return (202, new { id = "g" + Games.Count, status = "pending" });
    }
}
