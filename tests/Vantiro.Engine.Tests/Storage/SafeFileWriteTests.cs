namespace Vantiro.Engine.Tests.Storage;

/// <summary>Files the game appends to (the log, analytics) are written only when they are regular files reached without a link.</summary>
public sealed class SafeFileWriteTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // The game may run as root: a link must never have it write into the file it points at; a pipe would block it.
    [LinuxTheory]
    [InlineData("fifo", "it is a pipe or a device")]
    [InlineData("zero-link", "it is a link")]
    [InlineData("dangling-link", "it is a link")]
    [InlineData("file-link", "it is a link")]
    [InlineData("folder", "it is a folder")]
    public void SafeFileWrite_NotARegularFileOfOurs_IsRefusedAtOnceAndLeftAsItWas(string kind, string why)
    {
        var path = _folder.File("analytics.jsonl");
        var victim = _folder.File("victim.txt");
        File.WriteAllText(victim, "kept");
        if (kind == "file-link")
        {
            File.CreateSymbolicLink(path, victim);
        }
        else
        {
            OddFiles.Make(kind, path);
        }

        foreach (var truncate in new[] { false, true })
        {
            var e = Assert.Throws<IOException>(() => SafeFile.OpenRegularForWriting(path, truncate).Dispose());
            Assert.EndsWith(why, e.Message, StringComparison.Ordinal);
        }

        Assert.Equal("kept", File.ReadAllText(victim));
        Assert.False(File.Exists(path + ".nowhere"), "a dangling link's target is never created");
    }

    [Fact]
    public void SafeFileWrite_RegularFile_IsCreatedAppendedToOrEmptied()
    {
        var path = _folder.File("player.log");
        using (var created = SafeFile.OpenRegularForWriting(path, truncate: false))
        {
            created.Write("one\n"u8);
        }

        using (var appended = SafeFile.OpenRegularForWriting(path, truncate: false))
        {
            appended.Seek(0, SeekOrigin.End);
            appended.Write("two\n"u8);
        }

        Assert.Equal("one\ntwo\n", File.ReadAllText(path));
        using (var emptied = SafeFile.OpenRegularForWriting(path, truncate: true))
        {
            emptied.Write("three\n"u8);
        }

        Assert.Equal("three\n", File.ReadAllText(path));
    }

    // A pipe as player.log in a folder that cannot be written (so it cannot be moved aside) once hung the start.
    [LinuxFact]
    public void LogFile_IsAPipe_WarnsAndTheLogGoesOnInMemory()
    {
        var path = _folder.File("player.log");
        OddFiles.Make("fifo", path);
        // A folder where the previous log is kept stops the move even for root, as a read-only folder stops others.
        OddFiles.Make("folder", Debug.PreviousLogPath(path));
        var console = Debug.ConsoleEnabled;
        Debug.ConsoleEnabled = false;
        try
        {
            Debug.Reset();
            var open = Task.Run(() => Debug.SetLogFile(path));
            Assert.True(open.Wait(TimeSpan.FromSeconds(10)), "opening the log returned");
            Debug.Log("still logging");

            Assert.Contains(Debug.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Cannot write the log file", StringComparison.Ordinal)
                && l.Message.EndsWith("it is a pipe or a device", StringComparison.Ordinal));
            Assert.True(Debug.HasLogged("still logging"));
        }
        finally
        {
            Debug.SetLogFile(null);
            Debug.ConsoleEnabled = console;
        }
    }
}
