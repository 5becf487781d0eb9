using System.Globalization;
using System.Text;

namespace Vantiro.Engine;

/// <summary>Severity of a debug log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log, as kept for tests.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's debug log: every line goes to <c>player.log</c> in the data folder (each line led by the
/// time of day) and, from <see cref="ConsoleLevel"/> up, to standard error,
/// and is kept in memory so tests can read what was logged.
/// </summary>
/// <remarks>Thread-safe: services may log from their own threads.</remarks>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Captured = [];
    private static StreamWriter? _file;
    private static bool _console = true;

    /// <summary>The lines kept so far, oldest first; at most <see cref="CaptureLimit"/> are kept.</summary>
    public static IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (Gate)
            {
                return Captured.ToArray();
            }
        }
    }

    /// <summary>Lines kept in memory before the oldest are dropped.</summary>
    public const int CaptureLimit = 20000;

    /// <summary>Count of warnings logged since the last <see cref="Reset"/>.</summary>
    public static int WarningCount { get; private set; }

    /// <summary>Count of errors and exceptions logged since the last <see cref="Reset"/>.</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Whether lines are echoed to standard error.</summary>
    public static bool ConsoleEnabled
    {
        get => _console;
        set => _console = value;
    }

    /// <summary>The least severe lines echoed to standard error (the log file keeps every line).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Starts a fresh log file at <paramref name="path"/>, keeping the one before it beside it with "-prev" after
    /// its name (<c>player-prev.log</c>), so the log of a run that went wrong survives one restart; pass null to
    /// stop writing a file.
    /// </summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            CloseFile();
            if (path is null)
            {
                return;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                KeepPrevious(path);
                // Never through a link, never into a pipe (an open for writing would wait for a reader for ever).
                var stream = SafeFile.OpenRegularForWriting(path, truncate: true);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Write(LogLevel.Warning, "Cannot write the log file " + path + ": " + e.Message);
            }
        }
    }

    // A full disk leaves unwritten text in the writer, which its close would try again and throw: drop it.
    private static void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file is null)
        {
            return;
        }

        try
        {
            file.Dispose();
        }
        catch (IOException)
        {
            try
            {
                file.BaseStream.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }

    private static void DropUnwritten(StreamWriter? file)
    {
        if (file is null)
        {
            return;
        }

        try
        {
            // The writer's buffer still holds the line that failed; closing the stream alone drops it.
            file.BaseStream.Dispose();
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The file <see cref="SetLogFile"/> moves an existing log to: "-prev" before the extension.</summary>
    public static string PreviousLogPath(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));

    private static void KeepPrevious(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            File.Move(path, PreviousLogPath(path), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new log still starts; only the previous run's log is lost.
            Write(LogLevel.Warning, "Cannot keep the previous log " + path + ": " + e.Message);
        }
    }

    /// <summary>Forgets the kept lines and counters (tests call this between runs).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Captured.Clear();
            WarningCount = 0;
            ErrorCount = 0;
        }
    }

    public static void Log(string message) => Write(LogLevel.Info, message);

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");

    public static void LogWarning(string message) => Write(LogLevel.Warning, message);

    public static void LogError(string message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception) => Write(LogLevel.Error, exception.ToString(), keepLineBreaks: true);

    /// <summary>Whether any kept line equals <paramref name="message"/>.</summary>
    public static bool HasLogged(string message)
    {
        lock (Gate)
        {
            foreach (var line in Captured)
            {
                if (line.Message == message)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private static void Write(LogLevel level, string message, bool keepLineBreaks = false)
    {
        // Messages carry text from outside (file keys, exception texts naming values): one line each, of a sane length.
        message = LogText.Clean(message, keepLineBreaks);
        lock (Gate)
        {
            if (Captured.Count >= CaptureLimit)
            {
                Captured.RemoveRange(0, CaptureLimit / 10);
            }

            Captured.Add(new LogEntry(level, message));
            if (level == LogLevel.Warning)
            {
                WarningCount++;
            }
            else if (level == LogLevel.Error)
            {
                ErrorCount++;
            }

            var prefix = level switch
            {
                LogLevel.Warning => "[warning] ",
                LogLevel.Error => "[error] ",
                _ => string.Empty,
            };
            if (_console && level >= ConsoleLevel)
            {
                Console.Error.WriteLine(prefix + message);
            }

            try
            {
                _file?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + prefix + message);
            }
            catch (IOException e)
            {
                // A full disk must not take the game down with it: say so once, and stop writing the file.
                var lost = _file;
                _file = null;
                DropUnwritten(lost);
                WarningCount++;
                const string note = "[warning] The log file cannot be written any more: ";
                Captured.Add(new LogEntry(LogLevel.Warning, note[10..] + e.Message));
                if (_console)
                {
                    Console.Error.WriteLine(note + e.Message);
                }
            }
        }
    }
}
