/*
 * A host holds its data folder from construction to disposal: a second host on the same folder
 * throws, the first keeps its store and log, and a later host can take the folder over.
 */
using Vantiro.Engine.Tests.Storage;

namespace Vantiro.Engine.Tests.Core;

public sealed class DataFolderLockTests
{
    [Fact]
    public void DataFolderLock_SecondHostOnTheSameFolder_IsRefusedAndTheFirstKeepsItsLogAndStore()
    {
        using var folder = new TempFolder();
        using (var first = new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = folder.Path, Seed = 1 }))
        {
            first.Store.SetInt("CurrentLevel", 3);
            first.Store.Save();
            Debug.Log("first host");

            var refused = Assert.Throws<DataFolderInUseException>(() => new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = folder.Path, Seed = 1 }));

            Assert.Equal(folder.Path, refused.Folder);
            Assert.Equal(3, first.Store.GetInt("CurrentLevel"));
            // Read while the first host still runs, so the line must already be on disk and the
            // file open to readers.
            Assert.Contains("first host", File.ReadAllText(folder.File("player.log")), StringComparison.Ordinal);
        }

        // Released with the host: the next start takes it.
        using var next = new EngineHost(new HeadlessPlatform(), new EngineOptions { DataDirectory = folder.Path, Seed = 1, WriteLogFile = false });
        // This host starts with nothing in memory, so the 3 comes from the earlier Save.
        Assert.Equal(3, next.Store.GetInt("CurrentLevel"));
    }
}
