/*
 * Kills a child process in the middle of saving and checks that the settings file still loads as
 * one complete state. Each round starts the save loop on the same file, waits for a first reported
 * save plus a random delay, kills it, and opens the file with a new store. The child derives
 * several values from one counter, so values from different saves would not match. The counter
 * must also reach what the child reported and rise from round to round.
 */
using System.Diagnostics;
using System.Globalization;
using Vantiro.SaveLoop;
using Xunit.Abstractions;

namespace Vantiro.Engine.Tests.Storage;

public sealed class SettingsStoreKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 40;
    /// <summary>
    /// Covers the start of the runtime as well as the first save.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [LinuxFact]
    public void Store_KilledAtRandomMomentsWhileSaving_AlwaysReloadsACompleteState()
    {
        var seed = Environment.TickCount;
        // Printed before the first kill, so a failed run still shows the seed that gave its
        // delays.
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var path = _folder.File("prefs.json");
        var previous = 0;

        for (var kill = 1; kill <= Kills; kill++)
        {
            var (reported, errors) = RunAndKill(path, random.Next(0, 80));

            var warnings = new List<string>();
            var store = new SettingsStore(path, warnings.Add);
            var context = $"kill {kill}, seed {seed}";
            Assert.True(warnings.Count == 0, $"{context}: {string.Join(" | ", warnings)}");
            Assert.True(errors.Length == 0, $"{context}: child wrote {errors}");
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));

            // The file may be ahead of `reported`: a save can finish just before the kill with its
            // line still unread. Hence a lower bound and not equality.
            var counter = store.GetInt(SaveLoopKeys.Counter, -1);
            // Every save the child finished (and so reported) must be on disk, and each run saved at least once.
            Assert.True(counter >= reported, $"{context}: file has {counter}, child had finished {reported}");
            Assert.True(counter > previous, $"{context}: counter went from {previous} to {counter}");
            var text = counter.ToString(CultureInfo.InvariantCulture);
            // The defaults here and below cannot match a positive counter, so a missing key fails
            // too.
            Assert.Equal(-counter, store.GetInt(SaveLoopKeys.Negated, 1));
            Assert.Equal(counter, store.GetFloat(SaveLoopKeys.AsFloat, -1f));
            Assert.Equal(text, store.GetString(SaveLoopKeys.AsText));
            var padding = store.GetString(SaveLoopKeys.Padding);
            // The counter's text stands at both ends of the padding: for 123 the length is 6 plus
            // `PaddingLength`. A text cut off or mixed from two saves would miss one end.
            Assert.Equal((2 * text.Length) + SaveLoopKeys.PaddingLength, padding.Length);
            Assert.True(padding.StartsWith(text, StringComparison.Ordinal) && padding.EndsWith(text, StringComparison.Ordinal), context);
            previous = counter;
        }

        output.WriteLine($"final counter {previous}");
    }

    /// <summary>Starts the save loop, lets it finish one save, waits <paramref name="delayMs"/> more and kills it.</summary>
    /// <returns>The last counter the child reported as saved, and what it wrote to standard error.</returns>
    private static (int Reported, string Errors) RunAndKill(string path, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(SaveLoopKeys).Assembly.Location);
        start.ArgumentList.Add(path);

        var reported = 0;
        var errors = new System.Text.StringBuilder();
        using var firstSave = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // Only plain digits are taken; the null that marks the end of the output fails to
            // parse and is passed over.
            if (int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                // Stored before the signal, so whoever wakes from the wait finds a value.
                Volatile.Write(ref reported, n);
                firstSave.Set();
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 })
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };

        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            if (!firstSave.Wait(StartTimeout))
            {
                Assert.Fail($"The save loop did not save within {StartTimeout}: {errors}");
            }

            Thread.Sleep(delayMs);
            // Read before the kill: any value seen was printed after its save returned.
            var last = Volatile.Read(ref reported);
            child.Kill();
            // Without a time limit this also waits for the redirected output to be read to its
            // end, so `errors` is complete when it is returned.
            child.WaitForExit();
            lock (errors)
            {
                return (last, errors.ToString());
            }
        }
        finally
        {
            // Reached with a live child when the first save does not come in time; left running,
            // it would go on writing into a folder about to be deleted.
            if (!child.HasExited)
            {
                child.Kill();
                child.WaitForExit();
            }
        }
    }

    /// <summary>
    /// Prefers the host named by the environment, then the running process if it is `dotnet`
    /// itself, and otherwise leaves the search to the path.
    /// </summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host)
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
