/*
 * Puts a hostile or outsized game-service.json in a temporary folder, opens LocalGameService on
 * it, and checks the records, the log and what is left on disk. Make builds the file for a named
 * kind, and AssertWarnedEmptyStart holds the check shared by the kinds that must be refused.
 * Loading happens while the service is constructed, so no sign-in or frame is needed. Warnings are
 * read from the static Debug log, which the constructor clears first.
 */
using System.Runtime.InteropServices;
using System.Text;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.Sdk;

/// <summary>The records file is opened with the store's rules: a regular file only, a size cap, a cap on entries, a warning and an empty start.</summary>
public sealed partial class GameServiceFileRulesTests : IDisposable
{
    /// <summary>
    /// The ids matter: \"board\" is the leaderboard that the tests write to the file and read back.
    /// </summary>
    private static readonly GameServiceCatalog Catalog = new(
        [new LeaderboardDefinition("board", "Board")],
        [new AchievementDefinition("points", "Points", "Points in all", 100)]);

    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-records-").FullName;

    public GameServiceFileRulesTests()
    {
        Debug.ConsoleEnabled = false;
        Debug.Reset();
    }

    private string FilePath => Path.Combine(_dir, "game-service.json");

    public void Dispose()
    {
        Debug.ConsoleEnabled = true;
        Directory.Delete(_dir, recursive: true);
    }

    // A pipe once kept the game from starting, deaf to SIGTERM; /dev/zero took 4 GB; 300 MB were read whole.
    [Theory]
    [InlineData("folder", "it is a folder")]
    [InlineData("oversize", "it is larger than 1048576 bytes")]
    [InlineData("boards", "it names more than 256 leaderboards")]
    [InlineData("achievements", "it names more than 256 achievements")]
    public Task RecordsFile_NotOneThatCanBe_GivesOneWarningAndAnEmptyStart(string kind, string why) => AssertWarnedEmptyStart(kind, why);

    [LinuxTheory]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("zero-link", "it is not a regular file")]
    public Task RecordsFile_PipeOrDeviceLink_GivesOneWarningAndAnEmptyStart(string kind, string why) => AssertWarnedEmptyStart(kind, why);

    private async Task AssertWarnedEmptyStart(string kind, string why)
    {
        Make(kind);

        // Opening runs on another thread with a time limit, so a load that blocks on a pipe or
        // reads a device without end fails the test instead of stalling the run.
        var service = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Empty(service.Records.Scores("board"));
        var warning = Assert.Single(Debug.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains(why, warning, StringComparison.Ordinal);
        // The refused entry is moved aside, not deleted. File system entries are listed, not
        // files, because it may be a folder.
        Assert.Single(Directory.GetFileSystemEntries(_dir, "game-service.json.corrupt-*"));
    }

    // 200,000 entries once came back as 284 MB written back at every change.
    [Fact]
    public void Board_HoldingThousandsOfEntries_KeepsItsBestAndWritesBackOnlyThose()
    {
        // At about 51 bytes an entry this comes to some 1.03 million bytes, just below the
        // 1,048,576 cap; many more entries would test the size cap instead.
        var entries = string.Join(",", Enumerable.Range(0, 20_000).Select(i => $"{{\"score\":{i},\"posted\":\"2026-12-01T09:00:00.000Z\"}}"));
        File.WriteAllText(FilePath, "{\"leaderboards\":{\"board\":[" + entries + "]}}");

        var service = Open();

        // Scores run from 0 to 19,999 in rising order, so the five best are the last five in the
        // file, and they come back highest first.
        Assert.Equal([19_999L, 19_998, 19_997, 19_996, 19_995], service.Records.Scores("board").Select(s => s.Score));
        Assert.InRange(service.Records.ToJson().Length, 1, 2000);
        Assert.DoesNotContain(Debug.Lines, l => l.Level == LogLevel.Warning);
    }

    // Keys and dates come from the file: they reach the warning quoted and escaped, never raw.
    [Fact]
    public void RecordsFile_HostileKeyOrDate_ReachesTheWarningQuotedAndEscaped()
    {
        // The date holds JSON escapes that decode to an escape character and a line break,
        // followed by 5,000 letters. The warning must escape the control characters again and cut
        // the text, as its length may not pass 600.
        File.WriteAllText(FilePath, "{\"leaderboards\":{\"board\":[{\"score\":1,\"posted\":\"\\u001b[2J\\nforged " + new string('x', 5000) + "\"}]}}");

        Open();

        var warning = Assert.Single(Debug.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains("\"\\u001b[2J\\nforged xxx", warning, StringComparison.Ordinal);
        Assert.DoesNotContain(warning, c => char.IsControl(c));
        Assert.InRange(warning.Length, 1, 600);
    }

    private LocalGameService Open() => new(new LocalGameServiceSettings { DataDirectory = _dir, Catalog = Catalog });

    private void Make(string kind)
    {
        switch (kind)
        {
            case "fifo":
                Assert.Equal(0, MakeFifo(FilePath, 0x1B6));
                break;
            case "zero-link":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "folder":
                // The inner folder makes this one non-empty, so setting it aside has to work with
                // content inside.
                Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
                break;
            case "oversize":
                // The padding alone is 1 << 20 = 1,048,576 characters, so the JSON around it takes
                // the file over the cap.
                File.WriteAllText(FilePath, "{\"leaderboards\":{},\"pad\":\"" + new string('p', 1 << 20) + "\"}");
                break;
            default:
                // 300 names exceed the limit of 256 while the file stays a few kilobytes, so the
                // count is what refuses it and not the size.
                var names = Enumerable.Range(0, 300).Select(i => kind == "boards" ? $"\"b{i}\":[]" : $"\"a{i}\":{{\"percent\":1}}");
                // Encoding.UTF8 puts a byte order mark at the start, which the loader must accept
                // to get as far as counting names.
                File.WriteAllText(FilePath, "{\"" + (kind == "boards" ? "leaderboards" : "achievements") + "\":{" + string.Join(",", names) + "}}", Encoding.UTF8);
                break;
        }
    }

    /// <summary>
    /// Returns 0 on success; the mode passed, 0x1B6, is octal 666.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);
}
