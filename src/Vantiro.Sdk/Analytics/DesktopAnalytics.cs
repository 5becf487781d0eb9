using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The analytics service of the desktop game. Progression events are appended as JSON lines to a file in the
/// data folder. The remote configuration is a JSON file of key-to-text values, read when the service starts
/// and read again whenever it changes; each reading is delivered on the main thread during a later frame.
/// </summary>
/// <remarks>
/// The file is watched from a timer thread, which only reads and parses; the new values are swapped in and
/// <see cref="RemoteConfigUpdated"/> is raised by an action handed to <see cref="MainThreadQueue"/>, so
/// readers on the main thread never see a configuration change under them. A file that cannot be read or
/// parsed gives one warning per change and no delivery; the values delivered before stay in force.
/// </remarks>
public sealed class DesktopAnalytics : IAnalytics, IDisposable
{
    private static readonly JsonWriterOptions EventWriterOptions = new() { Indented = false };

    private readonly DesktopAnalyticsSettings _settings;
    private readonly string _configPath;
    private readonly Lock _pollGate = new();
    private readonly Lock _timerGate = new();
    private readonly ArrayBufferWriter<byte> _eventBuffer = new(256);
    private readonly Action<byte[]> _appendLines;
    private volatile Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private FileStamp _lastStamp;
    private Timer? _timer;
    private TimeSpan _interval;
    private bool _initialized;
    private bool _disposed;
    private bool _eventWriteWarned;

    /// <summary>Creates the service; nothing is read until <see cref="Initialize"/>.</summary>
    public DesktopAnalytics(DesktopAnalyticsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _configPath = settings.RemoteConfigPath;
        _appendLines = lines => AppendLines(lines);
    }

    /// <inheritdoc/>
    public event Action? RemoteConfigUpdated;

    /// <summary>The configuration file this service reads.</summary>
    public string RemoteConfigPath => _configPath;

    /// <inheritdoc/>
    /// <remarks>
    /// Reads the configuration file now; its values arrive through <see cref="RemoteConfigUpdated"/> during
    /// the next frame, never inside this call, so listeners added right after it still hear the first
    /// delivery. A second call does nothing.
    /// </remarks>
    public void Initialize()
    {
        if (_initialized || _disposed)
        {
            return;
        }

        _initialized = true;
        PollNow();
        var interval = _settings.PollInterval;
        if (interval > TimeSpan.Zero && interval != Timeout.InfiniteTimeSpan)
        {
            _interval = interval < DesktopAnalyticsSettings.MinimumPollInterval ? DesktopAnalyticsSettings.MinimumPollInterval : interval;
            lock (_timerGate)
            {
                _timer = new Timer(OnTimer, null, _interval, Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <inheritdoc/>
    public string GetRemoteConfigValue(string key, string defaultValue) =>
        key is not null && _values.TryGetValue(key, out var text) ? text : defaultValue;

    /// <inheritdoc/>
    /// <remarks>
    /// A file that cannot be written gives one warning; play goes on without the events. A line is written
    /// whole or not at all: when a write fails part way (a full disk), the file is cut back to where it was.
    /// With a writer in the settings, the line is written on its thread, never on the caller's.
    /// </remarks>
    public void ProgressionEvent(ProgressionStatus status, string progression)
    {
        _eventBuffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_eventBuffer, EventWriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("status", status.ToString());
            w.WriteString("progression", progression);
            w.WriteString("time", _settings.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }

        _eventBuffer.Write("\n"u8);
        if (_settings.Writer is { } writer)
        {
            writer.Append(_settings.EventsPath, _eventBuffer.WrittenSpan.ToArray(), _appendLines);
            return;
        }

        AppendLines(_eventBuffer.WrittenSpan);
    }

    // Lines handed over together are written together, and cut back together when the write fails.
    private void AppendLines(ReadOnlySpan<byte> lines)
    {
        try
        {
            // Never through a link, never into a pipe (it would block the frame until someone reads it).
            using var file = SafeFile.OpenRegularForWriting(_settings.EventsPath, truncate: false);
            var end = file.Seek(0, SeekOrigin.End);
            try
            {
                file.Write(lines);
            }
            catch (Exception e) when (e is IOException or ArgumentOutOfRangeException)
            {
                CutBack(file, end);
                throw;
            }
        }
        // A file grown past what its file system (or the process's limit) allows fails with ArgumentOutOfRangeException.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            if (!_eventWriteWarned)
            {
                _eventWriteWarned = true;
                Debug.LogWarning("Analytics: cannot write " + _settings.EventsPath + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Looks at the configuration file now: when it has changed since the last look (or appeared), it is
    /// read, and its values are delivered during the next frame.
    /// </summary>
    /// <remarks>
    /// May be called from any thread, and never throws: whatever goes wrong rejects the file with a warning.
    /// Does nothing before <see cref="Initialize"/>.
    /// </remarks>
    public void PollNow()
    {
        if (!_initialized || _disposed)
        {
            return;
        }

        try
        {
            Poll();
        }
        catch (Exception e)
        {
            // Thrown on the timer thread it would end the process; at start-up it would cut the start-up hook short.
            Debug.LogWarning("Remote configuration " + _configPath + " ignored: " + e.Message + ".");
        }
    }

    private void Poll()
    {
        lock (_pollGate)
        {
            var stamp = FileStamp.Of(_configPath);
            if (stamp == _lastStamp)
            {
                return;
            }

            var first = _lastStamp.IsUnset;
            _lastStamp = stamp;
            if (!stamp.Exists)
            {
                if (first && _settings.RemoteConfigFile is { Length: > 0 })
                {
                    Debug.LogWarning("Remote configuration: no file " + _configPath + ".");
                }

                return;
            }

            var values = Read(out var error);
            if (values is null)
            {
                Debug.LogWarning("Remote configuration " + _configPath + " ignored: " + error + ".");
                return;
            }

            MainThreadQueue.Enqueue(() => Deliver(values));
        }
    }

    /// <summary>Stops watching the file.</summary>
    public void Dispose()
    {
        lock (_timerGate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    private static void CutBack(FileStream file, long length)
    {
        try
        {
            file.SetLength(length);
        }
        catch (IOException)
        {
            // Nothing more can be done; the warning still goes out.
        }
    }

    private Dictionary<string, string>? Read(out string? error)
    {
        // A pipe in the file's place would block this thread (at start-up, the main thread) for ever.
        var status = SafeFile.TryReadRegular(_configPath, _settings.MaxRemoteConfigBytes, out var bytes, out error);
        if (status != SafeReadStatus.Read)
        {
            error ??= "it is gone";
            return null;
        }

        return RemoteConfigFile.TryParse(bytes, out error);
    }

    private void Deliver(Dictionary<string, string> values)
    {
        if (_disposed)
        {
            return;
        }

        _values = values;
        RemoteConfigUpdated?.Invoke();
    }

    private void OnTimer(object? state)
    {
        try
        {
            PollNow();
        }
        finally
        {
            lock (_timerGate)
            {
                _timer?.Change(_interval, Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>What the file looked like at one look: a change of either part means it was rewritten.</summary>
    private readonly record struct FileStamp(bool IsSet, bool Exists, DateTime LastWriteUtc, long Length)
    {
        public bool IsUnset => !IsSet;

        public static FileStamp Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists && Directory.Exists(path))
                {
                    // A folder in the file's place is read (and refused, with a warning) like any other bad file.
                    return new FileStamp(true, true, Directory.GetLastWriteTimeUtc(path), -1);
                }

                return info.Exists ? new FileStamp(true, true, info.LastWriteTimeUtc, info.Length) : new FileStamp(true, false, default, 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new FileStamp(true, false, default, 0);
            }
        }
    }
}
