using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vantiro.Server.Verification;

/// <summary>How the replay of one recording ended.</summary>
internal sealed record ReplayOutcome(int ExitCode, bool TimedOut, byte[]? Report, string LastError, double WallSeconds)
{
    /// <summary>What the game said on stderr (the first 8 KiB), for the server's log when a replay ends abnormally.</summary>
    public string ErrorText { get; init; } = string.Empty;
}

/// <summary>The game could not be started at all (not the recording's fault): the job waits for another try.</summary>
internal sealed class GameUnavailableException(string message) : Exception(message);

/// <summary>
/// Replays a recording with the published game in a process of its own, under a CPU-time limit (setrlimit through
/// prlimit) and a wall-clock limit, so a hostile recording costs at most its budget and never this process.
/// </summary>
internal sealed class ReplayRunner(string game, string scratchDir, double maxCpuSeconds)
{
    /// <summary>A recording costs about 6 bytes a frame; at 60 frames a second that gives its length of play.</summary>
    public const double BytesPerFrame = 6;

    public string Game => game;

    /// <summary>
    /// CPU seconds allowed: start-up plus a tenth of a second per second of play the recording could hold, ten
    /// times what a replay at 100x real time needs, capped.
    /// </summary>
    public double CpuBudget(long recordingBytes) => Math.Min(maxCpuSeconds, 5 + recordingBytes / BytesPerFrame / 60.0 * 0.1);

    private string? freshStore;

    /// <summary>
    /// The progress an empty data folder gives, as the game itself reports it: a one-frame run recorded on a fresh
    /// folder and replayed. Asked once a process; a new player's first recording must start from it.
    /// </summary>
    public async Task<string> FreshStoreAsync(CancellationToken ct)
    {
        if (freshStore is not null)
        {
            return freshStore;
        }

        var dir = Path.Combine(scratchDir, "fresh-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "fresh.vrec");
            var psi = StartInfo(30, ["--headless", "--frames", "2", "--record", file, "--data-dir", Path.Combine(dir, "data"), "--time-server", "127.0.0.1:9"], dir);
            using (var p = Process.Start(psi) ?? throw new GameUnavailableException("cannot start the game " + game))
            {
                var err = p.StandardError.ReadToEndAsync(ct);
                _ = p.StandardOutput.ReadToEndAsync(ct);
                p.StandardInput.Close();
                await p.WaitForExitAsync(ct).WaitAsync(TimeSpan.FromSeconds(60), ct);
                if (p.ExitCode != 0 || !File.Exists(file))
                {
                    throw new GameUnavailableException("the game could not record a fresh run: " + (await err).Trim());
                }
            }

            var outcome = await RunAsync(await File.ReadAllBytesAsync(file, ct), ct);
            if (outcome.Report is null)
            {
                throw new GameUnavailableException("the game wrote no report of a fresh run: " + outcome.LastError);
            }

            try
            {
                return freshStore = VerifyReport.Parse(outcome.Report).StartStore;
            }
            catch (FormatException e)
            {
                throw new GameUnavailableException("the game's report of a fresh run is unreadable: " + e.Message);
            }
        }
        catch (Win32Exception e)
        {
            throw new GameUnavailableException("cannot start the game " + game + " (" + e.Message + ")");
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public async Task<ReplayOutcome> RunAsync(byte[] recording, CancellationToken ct)
    {
        var dir = Path.Combine(scratchDir, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "game.vrec");
            var report = Path.Combine(dir, "report.json");
            await File.WriteAllBytesAsync(file, recording, ct);
            var cpu = Math.Max(1, (int)Math.Ceiling(CpuBudget(recording.Length)));
            var wall = TimeSpan.FromSeconds(cpu * 3 + 10);
            var psi = StartInfo(cpu, ["--headless", "--replay", file, "--verify-report", report, "--time-server", "127.0.0.1:9"], dir);
            var started = Stopwatch.StartNew();
            using var p = new Process { StartInfo = psi };
            var tail = new StringBuilder();
            var all = new StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line)
                {
                    lock (tail)
                    {
                        tail.Clear().Append(line.Length > 500 ? line[..500] : line);
                        if (all.Length < 8192)
                        {
                            all.Append(line).Append('\n');
                        }
                    }
                }
            };
            p.OutputDataReceived += (_, _) => { };
            try
            {
                p.Start();
            }
            catch (Win32Exception e)
            {
                throw new GameUnavailableException("cannot start the game " + psi.FileName + " (" + e.Message + ")");
            }

            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var timedOut = false;
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                limit.CancelAfter(wall);
                try
                {
                    await p.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    timedOut = !ct.IsCancellationRequested;
                    p.Kill(entireProcessTree: true);
                    await p.WaitForExitAsync(CancellationToken.None);
                    ct.ThrowIfCancellationRequested();
                }
            }

            byte[]? reportBytes = null;
            var info = new FileInfo(report);
            if (!timedOut && info.Exists && info.Length <= VerifyReport.MaxBytes)
            {
                reportBytes = await File.ReadAllBytesAsync(report, ct);
            }

            string last, everything;
            lock (tail)
            {
                // The game names the file it read: that is this server's scratch path, no business of the player's.
                last = tail.ToString().Replace(file, "the recording", StringComparison.Ordinal);
                everything = all.ToString();
            }

            return new ReplayOutcome(p.ExitCode, timedOut, reportBytes, last, started.Elapsed.TotalSeconds) { ErrorText = everything };
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private ProcessStartInfo StartInfo(int cpuSeconds, string[] args, string dir)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        var limit = File.Exists("/usr/bin/prlimit") ? "/usr/bin/prlimit" : File.Exists("/bin/prlimit") ? "/bin/prlimit" : null;
        if (limit is null)
        {
            throw new GameUnavailableException("prlimit (util-linux) is needed to put a CPU-time limit on replays");
        }

        psi.FileName = limit;
        psi.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"--cpu={cpuSeconds}:{cpuSeconds}"));
        psi.ArgumentList.Add("--");
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            psi.ArgumentList.Add(DotnetHost());
        }

        psi.ArgumentList.Add(game);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // The replay has nothing to say to anyone and no business with this server's settings.
        psi.Environment["DOTNET_gcServer"] = "0";
        psi.Environment["DOTNET_TieredPGO"] = "0"; // a short run spends more on profiling than it wins (measured ~7%)
        psi.Environment["DOTNET_GCHeapHardLimit"] = "40000000";
        psi.Environment["XDG_DATA_HOME"] = dir;
        psi.Environment.Remove("ConnectionStrings__Postgres");
        psi.Environment.Remove("DISPLAY");
        return psi;
    }

    private static string DotnetHost() =>
        Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
}
