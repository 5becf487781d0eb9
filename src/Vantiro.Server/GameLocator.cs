namespace Vantiro.Server;

/// <summary>Finds the game that replays submissions: the one named, else one beside the server, else this checkout's build.</summary>
internal static class GameLocator
{
    public static string Find(string? named)
    {
        if (named is not null)
        {
            var full = Path.GetFullPath(named);
            return File.Exists(full) ? full : throw new ServerStartException("--game " + named + ": no such file");
        }

        var here = AppContext.BaseDirectory;
        foreach (var name in new[] { "Vantiro", "Vantiro.exe", Path.Combine("game", "Vantiro"), Path.Combine("game", "Vantiro.exe") })
        {
            if (File.Exists(Path.Combine(here, name)))
            {
                return Path.Combine(here, name);
            }
        }

        // bin/CONFIG/net10.0 of the server: the game built alongside it in the same checkout.
        var dir = new DirectoryInfo(here);
        var config = dir.Parent?.Name;
        for (var d = dir; d is not null; d = d.Parent)
        {
            var desktop = Path.Combine(d.FullName, "src", "Vantiro.Desktop", "bin");
            if (Directory.Exists(desktop))
            {
                foreach (var c in new[] { config, "Release", "Debug" })
                {
                    var dll = c is null ? null : Path.Combine(desktop, c, "net10.0", "Vantiro.dll");
                    if (dll is not null && File.Exists(dll))
                    {
                        return dll;
                    }
                }
            }
        }

        throw new ServerStartException("no game to replay submissions with: build src/Vantiro.Desktop or pass --game PATH");
    }
}
