using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The world server over HTTP, on a worker thread of its own: requests are queued and answered on that thread,
/// each bounded by a time-out; submissions go through the <see cref="WorldOutbox"/> and are sent in order,
/// tried again later while the server cannot be reached, and followed until the server's verdict.
/// </summary>
/// <remarks>
/// Nothing here blocks the caller. Answers and outbox changes are raised on the worker: hand them to the frame
/// through the main-thread queue. The token is sent only in the Authorization header and never written
/// anywhere by this class.
/// </remarks>
public sealed class WorldHttp : IDisposable
{
    private const int MaxAnswerBytes = 1 << 20;

    private readonly WorldSettings _settings;
    private readonly HttpClient _client;
    private readonly BlockingCollection<Action> _jobs = new();
    private readonly Thread _worker;
    private readonly WorldOutbox _outbox;
    private readonly List<string> _verifying = [];

    // This process's cuts still waiting (file to claimed game), and the games whose cut could not be sent.
    private readonly Dictionary<string, int> _mine = [];
    private readonly HashSet<int> _stale = [];
    private bool _recutAsked;
    private volatile string? _token;
    private DateTime _nextTry = DateTime.MinValue;
    private TimeSpan _delay;
    private string? _line;
    private int _accepted;
    private int _refused;
    private string _lastVerdict = string.Empty;

    /// <param name="startWorker">False for a caller that only calls <see cref="SendWaitingNow"/> on its own thread.</param>
    public WorldHttp(WorldSettings settings, HttpMessageHandler? handler = null, bool startWorker = true)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _delay = settings.RetryDelay;
        _outbox = new WorldOutbox(settings.OutboxDirectory);
        handler ??= new SocketsHttpHandler { ConnectTimeout = settings.RequestTimeout, AllowAutoRedirect = false, UseCookies = false };
        _client = new HttpClient(handler) { BaseAddress = settings.Server, Timeout = settings.RequestTimeout };
        _worker = new Thread(Work) { IsBackground = true, Name = "World server" };
        if (startWorker)
        {
            _worker.Start();
            _jobs.Add(Publish);
        }
    }

    /// <summary>Sends what waits, on the calling thread (each request bounded by the time-out); for the way out.</summary>
    public void SendWaitingNow()
    {
        if (!_worker.IsAlive)
        {
            SendWaiting();
        }
    }

    /// <summary>Raised on the worker whenever the outbox or a verdict changed: a <see cref="WorldCall.Outbox"/> answer.</summary>
    public event Action<WorldAnswer>? OutboxChanged;

    public WorldOutbox Outbox => _outbox;

    /// <summary>The player's token for the calls that need one; any thread.</summary>
    public void SetToken(string? token)
    {
        _token = string.IsNullOrEmpty(token) ? null : token;
        _jobs.TryAdd(() => _nextTry = DateTime.MinValue);
    }

    /// <summary>Queues one request; <paramref name="onAnswer"/> is called on the worker.</summary>
    public void Ask(WorldCall call, HttpMethod method, string path, string? jsonBody, Action<WorldAnswer> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        _jobs.TryAdd(() => onAnswer(Send(call, method, path, jsonBody)));
    }

    /// <summary>
    /// Queues a submission claiming game <paramref name="claim"/> of this process: it is written into the
    /// outbox (in place of a waiting cut for the same game), then sent with any waiting before it.
    /// </summary>
    public void Submit(byte[] recording, int claim)
    {
        ArgumentNullException.ThrowIfNull(recording);
        _jobs.TryAdd(() =>
        {
            try
            {
                if (_mine.FirstOrDefault(m => m.Value == claim).Key is string waiting && File.Exists(waiting))
                {
                    AtomicFile.WriteAllBytes(waiting, recording);
                }
                else
                {
                    _mine[_outbox.Add(recording)] = claim;
                }

                _stale.Remove(claim);
                _recutAsked = false;
                _nextTry = DateTime.MinValue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _line = "World: could not keep a game to send (" + e.Message + ")";
            }

            Publish();
        });
    }

    /// <summary>Stops the worker after the job in hand (waiting at most the request time-out).</summary>
    public void Dispose()
    {
        _jobs.CompleteAdding();
        if (_worker.IsAlive)
        {
            _worker.Join(_settings.RequestTimeout + TimeSpan.FromSeconds(1));
        }

        _client.Dispose();
    }

    private void Work()
    {
        while (!_jobs.IsCompleted)
        {
            var wait = _verifying.Count > 0 ? _settings.VerdictPollDelay : _nextTry - DateTime.UtcNow;
            if (_jobs.TryTake(out var job, (int)Math.Clamp(wait.TotalMilliseconds, 0, 60_000)))
            {
                job();
            }

            if (_jobs.IsAddingCompleted)
            {
                continue;
            }

            if (DateTime.UtcNow >= _nextTry)
            {
                SendWaiting();
            }

            if (_verifying.Count > 0)
            {
                AskVerdicts();
            }
        }
    }

    private void SendWaiting()
    {
        var waiting = _outbox.Waiting();
        if (waiting.Count == 0)
        {
            _nextTry = DateTime.MaxValue;
            return;
        }

        if (_token is null)
        {
            _line = null;
            _nextTry = DateTime.MaxValue;
            return;
        }

        if (_stale.Count > 0)
        {
            // A cut of this process that could not be sent would now be late: once the server answers, the
            // game is asked for a fresh one (after a fresh session) instead.
            if (!_recutAsked && Send(WorldCall.Daily, HttpMethod.Get, "v1/daily", (HttpContent?)null).Status != 0)
            {
                _recutAsked = true;
                _line = null;
                Publish();
            }

            if (!_recutAsked)
            {
                Failed(_line ?? "World server unreachable");
            }
            else
            {
                _nextTry = DateTime.UtcNow + _settings.MaxRetryDelay;
            }

            return;
        }

        var changed = false;
        foreach (var path in waiting)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed("World: a waiting game cannot be read (" + e.Message + ")");
                break;
            }

            var answer = Send(WorldCall.Outbox, HttpMethod.Post, "v1/games", bytes);
            if (answer.Ok)
            {
                if (ReadText(answer.Body, "id") is string id)
                {
                    _verifying.Add(id);
                }

                _outbox.Remove(path);
                _mine.Remove(path);
                changed = true;
                continue;
            }

            if (answer.Status is >= 400 and < 500 and not 408 and not 429 and not 401)
            {
                // The server will never take this one: keep it aside, and go on with the next.
                _mine.Remove(path);
                _outbox.SetAside(path, answer.Error ?? "refused");
                _refused++;
                _lastVerdict = "refused: " + (answer.Error ?? "refused");
                changed = true;
                continue;
            }

            if (answer.Status == 0)
            {
                foreach (var claim in _mine.Values)
                {
                    _stale.Add(claim);
                }
            }

            Failed(answer.Error ?? "World server did not take the game");
            Publish();
            return;
        }

        _delay = _settings.RetryDelay;
        _nextTry = DateTime.MaxValue;
        _line = null;
        if (changed)
        {
            Publish();
        }
    }

    private void Failed(string line)
    {
        _line = line;
        _nextTry = DateTime.UtcNow + _delay;
        _delay = TimeSpan.FromTicks(Math.Min(_delay.Ticks * 2, _settings.MaxRetryDelay.Ticks));
    }

    private void AskVerdicts()
    {
        var changed = false;
        for (var i = _verifying.Count - 1; i >= 0; i--)
        {
            var answer = Send(WorldCall.Outbox, HttpMethod.Get, "v1/games/" + Uri.EscapeDataString(_verifying[i]), (HttpContent?)null);
            var status = answer.Ok ? ReadText(answer.Body, "status") : null;
            if (status is "accepted" or "refused")
            {
                _verifying.RemoveAt(i);
                _accepted += status == "accepted" ? 1 : 0;
                _refused += status == "refused" ? 1 : 0;
                _lastVerdict = status == "accepted" ? "accepted" : "refused: " + (ReadText(answer.Body, "reason") ?? "no reason given");
                changed = true;
            }
            else if (answer.Status is 404)
            {
                _verifying.RemoveAt(i);
                changed = true;
            }
        }

        if (changed)
        {
            Publish();
        }
    }

    private void Publish()
    {
        var body = WorldJson.Object(
            ("waiting", _outbox.Waiting().Count),
            ("verifying", _verifying.Count),
            ("accepted", _accepted),
            ("refused", _refused),
            ("last", _lastVerdict),
            ("recut", _recutAsked ? _stale.Order().ToArray() : Array.Empty<int>()));
        OutboxChanged?.Invoke(new WorldAnswer(WorldCall.Outbox, 200, body, _line));
    }

    private WorldAnswer Send(WorldCall call, HttpMethod method, string path, string? jsonBody) =>
        Send(call, method, path, jsonBody is null ? null : new StringContent(jsonBody, Encoding.UTF8, "application/json"));

    private WorldAnswer Send(WorldCall call, HttpMethod method, string path, byte[] recording)
    {
        var content = new ByteArrayContent(recording);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return Send(call, method, path, content);
    }

    private WorldAnswer Send(WorldCall call, HttpMethod method, string path, HttpContent? content)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (_token is string token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        try
        {
            using var response = _client.Send(request);
            var body = ReadBody(response);
            var status = (int)response.StatusCode;
            if (status is >= 200 and < 300)
            {
                return call == WorldCall.Register ? Registered(status, body) : new WorldAnswer(call, status, body, null);
            }

            var reason = ReadText(body, "error") ?? ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
            return new WorldAnswer(call, status, body, "World server: " + OneLine(reason));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            var why = e is TaskCanceledException ? "no answer within " + _settings.RequestTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s" : OneLine(e.Message);
            return new WorldAnswer(call, 0, string.Empty, "World server unreachable: " + why);
        }
    }

    // The token leaves the answer here: the game gets it apart from the body, so a kept body never holds it.
    private static WorldAnswer Registered(int status, string body)
    {
        var id = ReadText(body, "id");
        var token = ReadText(body, "token");
        if (id is null || string.IsNullOrEmpty(token))
        {
            return new WorldAnswer(WorldCall.Register, 0, string.Empty, "World server: the registration answer has no id or token");
        }

        return new WorldAnswer(WorldCall.Register, status, WorldJson.Object(("id", id)), null) { Token = token };
    }

    private static string ReadBody(HttpResponseMessage response)
    {
        using var stream = response.Content.ReadAsStream();
        var buffer = new byte[MaxAnswerBytes];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }

        return Encoding.UTF8.GetString(buffer, 0, total);
    }

    /// <summary>A text (or number, as text) property of a JSON object; null when absent or not JSON.</summary>
    public static string? ReadText(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var value))
            {
                return value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Number => value.GetRawText(),
                    _ => null,
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }

        return null;
    }

    private static string OneLine(string text)
    {
        var line = new string(text.Select(static c => char.IsControl(c) ? ' ' : c).ToArray());
        return line.Length > 160 ? line[..160] : line;
    }
}
