/*
 * Checks that BackgroundNetworkTime keeps a slow or failing time source off the caller's thread
 * and passes good answers to the frame. The worker calls GatedServer and blocks on its gate,
 * Release lets that query return, and the resulting action lands in HandOver's queue. The test
 * thread plays the frame: WaitAndRun runs the queued action, and after that TakeArrival and
 * GetNetworkTime show the answer. Gate permits add up, so a Release given early lets a later query
 * pass without blocking.
 */
using System.Collections.Concurrent;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

public sealed class BackgroundNetworkTimeTests
{
    private static readonly DateTime Answer = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Bounds the waits, so a broken worker fails a test instead of hanging it, and also serves as
    /// the tolerance for time that ran on since the answer.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void AQueryThatHangs_NeverHoldsUpTheCaller_AndOnlyOneRunsAtATime()
    {
        using var server = new GatedServer(Answer);
        var frame = new HandOver();
        using var time = new BackgroundNetworkTime(server, handOver: frame.Enqueue);
        // The query must be inside the server before the loop below, or the loop would not show
        // what the caller sees during a hang.
        server.WaitForCalls(1);

        // The start-up query hangs: the frame reads no network time at once, and asking again starts nothing.
        for (var i = 0; i < 5; i++)
        {
            time.Refresh();
            Assert.Equal(DateTime.MinValue, time.GetNetworkTime());
            Assert.False(time.TakeArrival());
        }

        server.Release();
        frame.WaitAndRun();

        Assert.True(time.TakeArrival());
        // Taking the arrival uses it up, so one answer is reported once.
        Assert.False(time.TakeArrival());
        var now = time.GetNetworkTime();
        Assert.InRange(now - Answer, TimeSpan.Zero, Patience);
        Assert.Equal(1, server.Calls);
        Assert.Equal(1, server.MostAtOnce);

        // Network now runs on with the monotonic clock from the kept answer.
        Thread.Sleep(30);
        Assert.True(time.GetNetworkTime() > now);

        // Once answered, a refresh asks again.
        time.Refresh();
        server.Release();
        frame.WaitAndRun();
        Assert.Equal(2, server.Calls);
    }

    [Fact]
    public void AfterAFailure_TheNextQueryWaitsTheRetryTime_AndTheKeptAnswerStays()
    {
        using var server = new GatedServer(Answer);
        var frame = new HandOver();
        using var time = new BackgroundNetworkTime(server, TimeSpan.FromSeconds(2), frame.Enqueue);
        server.Release();
        frame.WaitAndRun();
        Assert.True(time.TakeArrival());

        server.Answer = DateTime.MinValue;
        time.Refresh();
        server.Release();
        // The permit was given before this wait, so the second query gets the failing answer at
        // once and the retry time starts about here.
        server.WaitForCalls(2);
        var failedAt = DateTime.UtcNow;

        // Within the wait, refreshes are ignored; the answer kept from before is still the time.
        for (var i = 0; i < 5; i++)
        {
            time.Refresh();
            Thread.Sleep(20);
        }

        // Pays in advance for the third query, which then passes the gate by itself; the count
        // staying at 2 shows that the refreshes started nothing.
        server.Release();
        Assert.Equal(2, server.Calls);
        Assert.False(frame.RunPending());
        Assert.True(time.GetNetworkTime() > Answer);

        // The worker asks again by itself once the wait is over, and that answer reaches the frame.
        server.Answer = Answer.AddHours(1);
        server.WaitForCalls(3);
        // Slightly under the two seconds configured, because failedAt is read on this thread and
        // not at the exact moment the worker saw the failure.
        Assert.True(DateTime.UtcNow - failedAt >= TimeSpan.FromSeconds(1.9));
        frame.WaitAndRun();
        Assert.True(time.TakeArrival());
        Assert.InRange(time.GetNetworkTime() - Answer.AddHours(1), TimeSpan.Zero, Patience);
    }

    [Fact]
    public void BeforeAnyAnswer_AFailureIsNoNetworkTime_AndAThrowingServerDoesNotStopTheWorker()
    {
        using var server = new GatedServer(Answer) { Throw = true };
        var frame = new HandOver();
        // No Refresh is called in this test: the 50 ms retry alone brings the worker back after
        // the exception.
        using var time = new BackgroundNetworkTime(server, TimeSpan.FromMilliseconds(50), frame.Enqueue);
        server.Release();
        server.WaitForCalls(1);
        Assert.Equal(DateTime.MinValue, time.GetNetworkTime());

        server.Throw = false;
        server.Release();
        frame.WaitAndRun();
        Assert.True(time.TakeArrival());
        Assert.True(time.GetNetworkTime() >= Answer);
    }

    [ChronyFact]
    public void RealServerOnLoopback_ReachesTheFrame_AgreeingWithTheMachinesClock()
    {
        using var chrony = new LoopbackChrony();
        var frame = new HandOver();
        using var time = new BackgroundNetworkTime(new SntpClient(chrony.Server), handOver: frame.Enqueue);

        frame.WaitAndRun();

        Assert.True(time.TakeArrival());
        Assert.InRange((time.GetNetworkTime() - DateTime.UtcNow).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    /// <summary>What the main-thread queue does for the game: actions handed over run when the test pumps them.</summary>
    private sealed class HandOver
    {
        private readonly BlockingCollection<Action> _pending = [];

        public void Enqueue(Action action) => _pending.Add(action);

        /// <summary>
        /// Drains the queue without waiting; false means nothing had been handed over, which is how
        /// a test shows that a failure reaches no frame.
        /// </summary>
        public bool RunPending()
        {
            var ran = false;
            while (_pending.TryTake(out var action))
            {
                action();
                ran = true;
            }

            return ran;
        }

        /// <summary>
        /// Runs exactly one action and waits for it if need be, so later ones stay queued.
        /// </summary>
        public void WaitAndRun()
        {
            Assert.True(_pending.TryTake(out var action, Patience), "no answer was handed to the frame");
            action();
        }
    }

    /// <summary>A time server that answers only when released, counting calls and how many ran at once.</summary>
    private sealed class GatedServer(DateTime answer) : INetworkTimeSource, IDisposable
    {
        /// <summary>
        /// Starts with no permits, so the first query blocks until a test releases it.
        /// </summary>
        private readonly SemaphoreSlim _gate = new(0);
        private int _running;
        private int _calls;

        public DateTime Answer { get; set; } = answer;

        public bool Throw { get; set; }

        public int Calls => Volatile.Read(ref _calls);

        public int MostAtOnce { get; private set; }

        public DateTime GetNetworkTime()
        {
            var running = Interlocked.Increment(ref _running);
            MostAtOnce = Math.Max(MostAtOnce, running);
            // Counted before the gate, so WaitForCalls returns while the query is still held.
            Interlocked.Increment(ref _calls);
            try
            {
                _gate.Wait(Patience);
                return Throw ? throw new InvalidOperationException("the server's client failed") : Answer;
            }
            finally
            {
                // Runs for the throwing case too; otherwise a failed query would count as running
                // for ever and raise MostAtOnce.
                Interlocked.Decrement(ref _running);
            }
        }

        public void Release() => _gate.Release();

        public void WaitForCalls(int n)
        {
            var until = DateTime.UtcNow + Patience;
            while (Calls < n)
            {
                Assert.True(DateTime.UtcNow < until, "the server was asked " + Calls + " times, not " + n);
                Thread.Sleep(5);
            }
        }

        public void Dispose()
        {
            // Lets a query still held at the gate go on before the semaphore is disposed.
            _gate.Release(100);
            _gate.Dispose();
        }
    }
}
