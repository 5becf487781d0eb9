using System.Text;
using Vantiro.Engine;

namespace Vantiro.Desktop.Tests;

/// <summary>
/// The data folder each system expects, and the one move of an earlier build's folder (which kept the Linux
/// place everywhere) to it: every file arrives, a second start moves nothing, a folder already at the new place
/// is never overwritten, and a folder another game holds stays where it is for now.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    // An earlier player's folder: the store, the game service, a log and a screenshot below a sub-folder.
    private static readonly (string Path, string Text)[] Fixture =
    [
        ("prefs.json", """{"CurrentLevel": {"int": 12}, "Gems": {"int": 340}}"""),
        ("game-service.json", """{"scores": [108]}"""),
        ("player.log", "19:00:00.000 Social: application activated.\n"),
        (Path.Combine("screenshots", "shot-1.png"), "\u0089PNG not really"),
    ];

    private readonly List<string> _made = [];

    public void Dispose()
    {
        foreach (var dir in _made)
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

    public static TheoryData<HostSystem, string?, string> Places => new()
    {
        { HostSystem.Linux, "/xdg", "/xdg/vantiro" },
        { HostSystem.Linux, null, "/home/p/.local/share/vantiro" },
        { HostSystem.Linux, "relative/xdg", "/home/p/.local/share/vantiro" },
        { HostSystem.Windows, "/xdg", "/appdata/local/Vantiro" },
        { HostSystem.MacOS, "/xdg", "/home/p/Library/Application Support/Vantiro" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void DataFolder_EachSystem_HasItsOwnPlace(HostSystem system, string? xdg, string expected)
    {
        Assert.Equal(expected, DataFolders.Default(system, xdg, "/home/p", "/appdata/local"));
    }

    // The new place on the same disk (a rename) and, where /dev/shm is another file system, on another (a copy).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DataFolder_EarlierPlace_ArrivesWholeOnce(bool otherDisk)
    {
        var earlier = Path.Combine(NewFolder(Path.GetTempPath()), "vantiro");
        WriteFixture(earlier);
        var target = Path.Combine(NewFolder(otherDisk && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath()), "Application Support", "Vantiro");

        var (folder, note) = DataFolders.MoveEarlier(earlier, target);

        Assert.Equal(target, folder);
        Assert.Contains("Moved the data folder", note);
        Assert.False(Directory.Exists(earlier));
        Assert.False(Directory.Exists(target + ".moving"));
        foreach (var (path, text) in Fixture)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(target, path), Encoding.UTF8));
        }

        Assert.Equal(Fixture.Length, Directory.GetFiles(target, "*", SearchOption.AllDirectories).Length);

        // The next start: nothing to move, the folder as it was.
        Assert.Equal((target, (string?)null), DataFolders.MoveEarlier(earlier, target));
        Assert.Equal(Fixture.Length, Directory.GetFiles(target, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void DataFolder_NewPlaceAlreadyTaken_IsNeverOverwritten()
    {
        var root = NewFolder(Path.GetTempPath());
        var earlier = Path.Combine(root, "old", "vantiro");
        var target = Path.Combine(root, "new", "Vantiro");
        WriteFixture(earlier);
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "prefs.json"), """{"CurrentLevel": {"int": 3}}""");

        var (folder, note) = DataFolders.MoveEarlier(earlier, target);

        Assert.Equal(target, folder);
        Assert.Null(note);
        Assert.Equal("""{"CurrentLevel": {"int": 3}}""", File.ReadAllText(Path.Combine(target, "prefs.json")));
        Assert.Single(Directory.GetFiles(target, "*", SearchOption.AllDirectories));
        // The earlier folder is left as it was, for the player to look at.
        Assert.Equal(Fixture.Length, Directory.GetFiles(earlier, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void DataFolder_HeldByAnotherGame_IsUsedWhereItIsAndMovesLater()
    {
        var root = NewFolder(Path.GetTempPath());
        var earlier = Path.Combine(root, "old", "vantiro");
        var target = Path.Combine(root, "new", "Vantiro");
        WriteFixture(earlier);

        using (DataFolderLock.Acquire(earlier, out _))
        {
            var (folder, note) = DataFolders.MoveEarlier(earlier, target);
            Assert.Equal(earlier, folder);
            Assert.Contains("in use", note);
            Assert.False(Directory.Exists(target));
        }

        Assert.Equal(target, DataFolders.MoveEarlier(earlier, target).Folder);
        Assert.True(File.Exists(Path.Combine(target, "prefs.json")));
    }

    private string NewFolder(string under)
    {
        var dir = Path.Combine(under, "vantiro-folders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _made.Add(dir);
        return dir;
    }

    private static void WriteFixture(string folder)
    {
        foreach (var (path, text) in Fixture)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text, Encoding.UTF8);
        }
    }
}
