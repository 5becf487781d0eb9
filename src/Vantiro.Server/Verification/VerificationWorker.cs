/*
 * Turns each queued job into a stored acceptance or refusal. Each loop leases a job from the
 * store, and VerifyAsync takes it through the replay, the parsing of its report and Rules.Judge,
 * writing a verdict at whichever step settles it. Exceptions are left to LoopAsync, which either
 * releases the job at once or lets its lease run out. The loops keep off each other's jobs through
 * that lease, not through a lock in this class.
 */
using Vantiro.Server.Data;

namespace Vantiro.Server.Verification;

/// <summary>
/// Takes replay jobs from the queue and judges them. Several run in a process on PostgreSQL (and every process
/// takes its share); on SQLite there is one. Submissions wake it at once; otherwise it looks again every moment,
/// which is how it sees jobs that other processes queued.
/// </summary>
internal sealed class VerificationWorker(
    Store store, ReplayRunner runner, DailyTower daily, TimeProvider time, int workers, Api.BoardCache boards, ILogger<VerificationWorker> log) : BackgroundService
{
    /// <summary>
    /// Attempts 1 to 3 are replayed; a job taken with Attempts at 4 is refused unplayed, so one
    /// that breaks every replay cannot circle for ever.
    /// </summary>
    private const int MaxAttempts = 3;

    private readonly SemaphoreSlim wake = new(0);
    private readonly string name = Environment.MachineName + ":" + Environment.ProcessId;

    public void Wake()
    {
        // The check keeps a burst of submissions from piling up permits that would later send idle
        // loops to an empty queue. A permit released while the loops are busy is kept, so that
        // wake is not lost.
        if (wake.CurrentCount < workers)
        {
            wake.Release();
        }
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(Enumerable.Range(0, workers).Select(i => Task.Run(() => LoopAsync(i, stoppingToken), stoppingToken)));

    /// <summary>
    /// Three times the CPU budget for a huge argument, plus 40, in milliseconds: a budget of 20
    /// would give (20 * 3 + 40) * 1000 = 100,000. The lease has to outlast a replay, or another
    /// loop could take the job while it still runs.
    /// </summary>
    private long LeaseMs => (long)((runner.CpuBudget(long.MaxValue / 2) * 3 + 40) * 1000);

    private async Task LoopAsync(int index, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            // Declared outside the try so that the handlers can tell whether a job was held.
            Job? job = null;
            try
            {
                job = await store.TakeJobAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), LeaseMs, name + "/" + index);
                if (job is null)
                {
                    await wake.WaitAsync(TimeSpan.FromMilliseconds(200), ct);
                    continue;
                }

                await VerifyAsync(job, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // Stopping: the job goes back to the queue now rather than when its lease runs out.
                if (job is not null)
                {
                    try
                    {
                        await store.ReleaseAsync(job.Id);
                    }
                    catch (System.Data.Common.DbException)
                    {
                    }
                }

                return;
            }
            catch (GameUnavailableException e)
            {
                log.LogError("replays cannot run: {Why}", e.Message);
                if (job is not null)
                {
                    await store.ReleaseAsync(job.Id);
                }

                // The continuation swallows cancellation: a cancelled delay would otherwise throw
                // out of this handler, past the sibling catches, instead of letting the loop
                // condition end the loop.
                await Task.Delay(TimeSpan.FromSeconds(5), ct).ContinueWith(_ => { }, TaskScheduler.Default);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException)
            {
                // The database or the disk failed us for a moment: the job's lease runs out and it is taken again.
                log.LogWarning("verification paused: {Why}", e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1), ct).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }

    private async Task VerifyAsync(Job job, CancellationToken ct)
    {
        // A function rather than a value, because the replay takes time and each verdict is
        // stamped when it is written.
        var now = () => time.GetUtcNow().ToUnixTimeMilliseconds();
        if (job.Attempts > MaxAttempts)
        {
            await store.RefuseAsync(job.Id, "it could not be verified (the replay failed every try)", now());
            return;
        }

        var recording = await store.RecordingAsync(job.Id);
        if (recording is null)
        {
            await store.RefuseAsync(job.Id, "its recording is missing", now());
            return;
        }

        var outcome = await runner.RunAsync(recording, ct);
        log.LogInformation("game {Game}: replay exit {Exit} in {Wall:0.000} s", job.Id, outcome.ExitCode, outcome.WallSeconds);
        if (outcome.ExitCode >= 128)
        {
            log.LogWarning("game {Game}: the replay ended by signal {Signal}: {Said}", job.Id, outcome.ExitCode - 128, outcome.ErrorText);
        }

        // Past this check the report is not null: exit 0 or 1 without one is refused, and so is
        // any other exit code.
        var refusal = Refusal(outcome);
        if (refusal is not null)
        {
            await store.RefuseAsync(job.Id, refusal, now());
            return;
        }

        VerifyReport report;
        try
        {
            report = VerifyReport.Parse(outcome.Report);
        }
        catch (FormatException e)
        {
            await store.RefuseAsync(job.Id, "its replay report is unreadable: " + e.Message, now());
            return;
        }

        var stamps = await store.SessionStampsAsync(job.PlayerId, report.Sessions.Select(s => s.Session));
        var key = Rules.GameKey(report);
        // Judge does no lookups of its own, so everything it needs is gathered first. ReceivedMs
        // is the submission's time, so waiting in the queue does not count as play time.
        var facts = new Facts(
            job.ReceivedMs,
            stamps,
            await store.IsEarnedAsync(job.PlayerId, Rules.StartSha(report)),
            key is not null && await store.IsCountedAsync(key),
            await runner.FreshStoreAsync(ct),
            daily);
        var (refused, accepted) = Rules.Judge(report, facts);
        if (accepted is null)
        {
            await store.RefuseAsync(job.Id, refused ?? "refused", now());
            return;
        }

        // The counted check above can be outdated by now if another worker accepted the same game
        // meanwhile; the store has the last word.
        if (!await store.AcceptAsync(job.Id, job.PlayerId, job.ReceivedMs, accepted, now()))
        {
            await store.RefuseAsync(job.Id, "this game was counted already", now());
            return;
        }

        // Cleared only after the acceptance is stored, so that boards read from here on are
        // rebuilt with the new score.
        boards.Clear();
    }

    /// <summary>The reason to refuse a replay that did not end with a readable report, or null when it did.</summary>
    private static string? Refusal(ReplayOutcome o)
    {
        // Tested before the exit code, so a replay stopped for time gets this reason whatever code
        // it ended with.
        if (o.TimedOut)
        {
            return "its replay ran past the time limit";
        }

        if (o.ExitCode >= 128)
        {
            // Codes from 128 up are 128 plus a signal number: 152 (SIGXCPU) and 137 (SIGKILL) are
            // reported as the CPU limit, while 139 gives "signal 11".
            return o.ExitCode is 128 + 24 or 128 + 9 ? "its replay ran past the CPU-time limit" : $"its replay ended abnormally (signal {o.ExitCode - 128})";
        }

        var said = o.LastError.StartsWith("Vantiro: ", StringComparison.Ordinal) ? o.LastError["Vantiro: ".Length..] : o.LastError;
        return o.ExitCode switch
        {
            0 when o.Report is null => "its replay wrote no report",
            0 => null,
            1 when o.Report is not null => null, // the report names the first difference
            1 => "the replay differs from the recorded game: " + said,
            _ => "the recording was refused: " + (said.Length > 0 ? said : $"exit {o.ExitCode}"),
        };
    }
}
