using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vantiro.Engine;

namespace Vantiro.Desktop;

/// <summary>
/// Leaves a trace of an unhandled exception where a player started by a double-click can find it (stderr is then
/// lost): the exception with the version, the system, the GL renderer and the last log lines, in
/// <c>player.log</c> and in <c>crash-DATE.txt</c> in the data folder. The next start says once where that file is.
/// </summary>
internal static class CrashReport
{
    /// <summary>Names the newest report not yet pointed out; removed once a start has said where it is.</summary>
    public const string PendingFile = "crash-pending.txt";

    private const int LogLines = 40;

    private static int _written;

    /// <summary>Writes the report on the first unhandled exception of the process.</summary>
    /// <param name="renderer">Asked at the time of the crash: the window may have opened since.</param>
    public static void Install(string dataDir, Func<string> renderer) =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Write(dataDir, e.ExceptionObject, renderer());

    /// <summary>Writes the report and returns its path (null when the folder refused it).</summary>
    public static string? Write(string dataDir, object exception, string renderer)
    {
        if (Interlocked.Exchange(ref _written, 1) != 0)
        {
            return null;
        }

        var now = DateTime.Now;
        var text = new StringBuilder()
            .Append("Vantiro ").Append(GameVersion.Text).Append(" stopped on an unhandled exception at ")
            .AppendLine(now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture))
            .Append("System: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.RuntimeIdentifier)
            .Append(", .NET ").Append(Environment.Version.ToString()).AppendLine(")")
            .Append("GL renderer: ").AppendLine(renderer)
            .AppendLine()
            .AppendLine(exception.ToString())
            .AppendLine()
            .AppendLine("Last log lines:");
        var lines = Debug.Lines;
        for (var i = Math.Max(0, lines.Count - LogLines); i < lines.Count; i++)
        {
            text.Append("  ").AppendLine(lines[i].Message);
        }

        var report = text.ToString();
        var path = Path.Combine(dataDir, "crash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt");

        // Into player.log first: it is open already and needs nothing more of the disk than a line.
        Debug.LogError(report.TrimEnd());
        try
        {
            File.WriteAllText(path, report, new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(dataDir, PendingFile), Path.GetFileName(path), new UTF8Encoding(false));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Vantiro: the crash report could not be written to " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The report of the last game, when it stopped on an error and no start has pointed to it yet; null otherwise.</summary>
    public static string? TakePending(string dataDir)
    {
        var pending = Path.Combine(dataDir, PendingFile);
        try
        {
            if (!File.Exists(pending))
            {
                return null;
            }

            // Only a plain file name beside the marker: the marker cannot point the message elsewhere.
            var name = Path.GetFileName(File.ReadAllText(pending).Trim());
            File.Delete(pending);
            var report = Path.Combine(dataDir, name);
            return name.Length > 0 && File.Exists(report) ? report : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
