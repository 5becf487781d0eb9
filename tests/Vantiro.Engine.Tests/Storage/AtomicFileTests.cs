/*
 * Checks that AtomicFile writes a file without touching the target of a symbolic link that already
 * lies at a temporary-looking name beside it. Each test works in its own new folder, which Dispose
 * removes.
 */
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantiro-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(".tmp")]
    [InlineData(".tmp-0123456789ab")]
    public void Write_NeverFollowsALinkBesideTheFile_AndLeavesNoTemporaryFile(string suffix)
    {
        var path = Path.Combine(_dir, "game-service.json");
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(path + suffix, victim);

        AtomicFile.WriteAllBytes(path, "{\"a\":1}"u8);

        Assert.Equal("{\"a\":1}", File.ReadAllText(path));
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The planted link is the one entry left, so the write cleaned up after itself but did not
        // remove the link.
        Assert.Equal([Path.GetFileName(path + suffix)], Directory.GetFileSystemEntries(_dir, "game-service.json.tmp*").Select(Path.GetFileName));

        AtomicFile.RemoveStaleTemporaryFiles(path);
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "game-service.json.tmp*"));
        // The cleanup deletes the link, not the file it points to.
        Assert.Equal("keep me", File.ReadAllText(victim));
    }
}
