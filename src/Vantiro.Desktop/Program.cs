/*
 * Runs the game from the command line to an exit code. Main answers the options that end at once,
 * picks the data folder and passes on to the first Run overload, which settles the seed, the
 * recording and the world server. The second overload then takes a GameRun through platform, host,
 * boot, loop and finish. A replay gets its seed from the recording's header and plays in a
 * temporary folder that is removed afterwards. Before a GameRun exists, 2 means a bad command line
 * or a refused recording, 1 no way to open a window or a damaged recording.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vantiro.Engine;
using Vantiro.Engine.Raylib;
using Vantiro.Game;
using Vantiro.Sdk;

namespace Vantiro.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows())
        {
            // Must precede the first use of Console, which reads the stream handles once.
            WindowsConsole.AttachToParent();
        }

        var cl = CommandLine.Parse(args, out var error);
        if (cl is null)
        {
            Console.Error.WriteLine("Vantiro: " + CommandLine.OneLine(error ?? "bad command line") + " (--help lists the options)");
            return 2;
        }

        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (cl.Version)
        {
            Console.WriteLine("Vantiro " + GameVersion.Text);
            return 0;
        }

        if (!cl.Headless && !RaylibPlatform.NativeLibraryAvailable())
        {
            Console.Error.WriteLine("Vantiro: the window library has no native build for " + RuntimeInformation.RuntimeIdentifier + " (run with --headless).");
            return 1;
        }

        if (!cl.Headless && !RaylibPlatform.DisplayAvailable())
        {
            Console.Error.WriteLine("Vantiro: no display to open a window on (set DISPLAY, or run with --headless).");
            return 1;
        }

        string? folderNote = null;
        // A folder named on the command line is used as it is, and a replay gets a temporary one,
        // so neither moves earlier data.
        if (cl.DataDir is null && cl.Replay is null)
        {
            // Earlier builds kept the data in the Linux place on every system: it moves, once, to this system's.
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            (var folder, folderNote) = DataFolders.MoveEarlier(DataFolders.Earlier(xdg, home), cl.ResolveDataDir());
            cl = cl with { DataDir = folder };
            if (folderNote is not null)
            {
                Console.Error.WriteLine("Vantiro: " + folderNote);
            }
        }

        if (cl.Validate() is string invalid)
        {
            Console.Error.WriteLine("Vantiro: " + invalid);
            return 2;
        }

        return Run(cl, folderNote);
    }

    private static int Run(CommandLine cl, string? folderNote)
    {
        var dataDir = cl.ResolveDataDir();
        var seed = cl.Seed;
        ReplayHeader? replayHeader = null;
        byte[]? framePart = null;
        if (cl.Replay is not null)
        {
            if (Recordings.Open(cl.Replay, out replayHeader, out framePart, out var refusal) is int refused)
            {
                Console.Error.WriteLine("Vantiro: " + refusal);
                if (cl.VerifyReport is not null)
                {
                    // Most refusals name the file first; one found damaged while it was read does not.
                    var named = "--replay " + CommandLine.OneLine(cl.Replay) + ": ";
                    // The prefix must match the one Recordings.Open builds: "--replay a.rec: no
                    // such file" is reported as "no such file", while "the recording is damaged
                    // after frame 12 (...)" stays whole.
                    VerifyReport.WriteRefused(cl.VerifyReport, refusal.StartsWith(named, StringComparison.Ordinal) ? refusal[named.Length..] : refusal);
                }

                return refused;
            }

            // The recorded seed replaces any given on the command line.
            seed = replayHeader!.Seed;
        }

        Uri? worldServer = null;
        if (replayHeader is null)
        {
            // The off switch wins, then the command line's server, then the one stored in
            // prefs.json; a replay never gets here and keeps null.
            worldServer = cl.WorldServerOff ? null : cl.LeaderboardServer ?? Recordings.StoredWorldServer(dataDir);
            if (worldServer is not null && cl.Record is null && cl.ShowScreen is null)
            {
                // Every run is recorded while a server is set: each game's submission is a cut of it.
                var run = Path.Combine(dataDir, "world", "run.rec");
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(run)!);
                    // Set only once the folder exists, so on failure the run goes on with neither
                    // this recording nor a server.
                    cl = cl with { Record = run };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("Vantiro: the world boards are off for this run: " + CommandLine.OneLine(e.Message));
                    worldServer = null;
                }
            }
        }

        if (replayHeader is null && cl.Record is not null)
        {
            // A recorded run needs a known seed, so one is drawn when none was given; a given 0 is
            // kept.
            seed ??= Random.Shared.Next();
        }

        if (replayHeader is null)
        {
            return Run(cl, dataDir, seed, null, null, folderNote, worldServer);
        }

        Recordings.RemoveStaleReplayFolders();
        string? folder = null;
        try
        {
            // The folder variable stays null until seeding returns, and RemoveReplayFolder ignores
            // null.
            dataDir = folder = Recordings.SeedDataFolder(replayHeader);
            return Run(cl, dataDir, seed, replayHeader, framePart, folderNote, worldServer);
        }
        catch (Exception) when (Recordings.RemoveReplayFolder(folder))
        {
            // Never taken: the filter removes the folder and declines, because it runs before an unhandled
            // exception ends the process, where a finally block would not run at all.
            throw;
        }
        finally
        {
            // After an exception the filter has already removed the folder; this second call then
            // fails quietly.
            Recordings.RemoveReplayFolder(folder);
        }
    }

    private static int Run(CommandLine cl, string dataDir, int? seed, ReplayHeader? replayHeader, byte[]? framePart, string? folderNote, Uri? worldServer)
    {
        var run = new GameRun(cl, dataDir, seed, replayHeader, framePart, worldServer);
        if (run.MakePlatform() is int refused)
        {
            return refused;
        }

        if (run.OpenHost() is int failed)
        {
            return failed;
        }

        using var host = run.Host;
        run.Announce(folderNote);
        run.GuardTheEnd();

        // Ctrl+C and SIGTERM end the loop cleanly, so the store is saved on the way out.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, GameRun.QuitOnSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, GameRun.QuitOnSignal);
        // Boot answers null to go on; any other value is the exit code, and neither Loop nor
        // Finish runs.
        return run.Boot() ?? run.Finish(run.Loop());
    }
}
