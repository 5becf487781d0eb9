using System.Diagnostics;

namespace Vantiro.Desktop.Tests;

/// <summary>Runs the game's executable (built beside the tests) as a child process and collects what it says.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Vantiro.dll");

    /// <summary>
    /// The arguments every test start of the game passes: <paramref name="args"/> and, unless they name one, a
    /// loopback time server (CI's chronyd from VANTIRO_NTP_SERVER, else a closed loopback port), so no test asks
    /// anything off the machine.
    /// </summary>
    public static string[] Arguments(string[] args) =>
        args.Contains("--time-server")
            ? args
            : [.. args, "--time-server", Environment.GetEnvironmentVariable("VANTIRO_NTP_SERVER") is { Length: > 0 } s ? s : "127.0.0.1:9"];

    public static Result Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs the game with <paramref name="environment"/> changed (a null value removes the variable).</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        info.ArgumentList.Add(Executable);
        foreach (var a in Arguments(args))
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the game");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit: " + string.Join(' ', args));
        }

        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The lines the game itself wrote on stderr (the debug log's echo left out).</summary>
    public static string[] GameLines(string stderr) =>
        stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("Vantiro:", StringComparison.Ordinal))
            .ToArray();
}
