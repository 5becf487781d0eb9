using System.Diagnostics;

namespace Vantiro.Server.Tests;

/// <summary>Recordings made by the game's own executable (the one the server replays with), headless.</summary>
internal static class GameRecordings
{
    public static string GamePath => GameLocator.Find(null);

    /// <summary>Records an autopilot run of the given length; the recording's bytes.</summary>
    public static byte[] Record(int frames, int seed = 7, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("vantiro-server-rec-").FullName;
        try
        {
            var file = Path.Combine(dir, "game.vrec");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { GamePath, "--headless", "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                         "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--record", file,
                         "--data-dir", Path.Combine(dir, "data"), "--time-server", "127.0.0.1:9" }.Concat(extra))
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "recording failed: " + err.Result);
            return File.ReadAllBytes(file);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
