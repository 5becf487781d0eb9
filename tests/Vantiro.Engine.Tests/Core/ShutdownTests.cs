/*
 * Calls Shutdown up to twice before disposing the engine and checks that Quitting is raised once
 * in all.
 */
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Core;

public sealed class ShutdownTests
{
    // The executable shuts down before writing its summary, then disposes the host on the way out.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ShutdownCallsThenDispose_RaiseQuittingOnce_AndSaveTheStore(int shutdowns)
    {
        var engine = new EngineFixture();
        engine.Load("Main", () => new GameObject("A"));
        var quits = 0;
        // Writes to the store while quitting, so finding the key in the file shows that saving
        // comes after the handlers.
        Application.Quitting += () => PlayerPrefs.SetInt("quits", ++quits);
        engine.Step();
        var saved = string.Empty;
        for (var i = 0; i < shutdowns; i++)
        {
            engine.Host.Shutdown();
            saved = File.ReadAllText(engine.Host.Store.FilePath);
        }

        engine.Dispose();

        Assert.Equal(1, quits);
        // Without a shutdown call no file was read and only the count is checked.
        if (shutdowns > 0)
        {
            Assert.Contains("\"quits\"", saved, StringComparison.Ordinal);
        }
    }
}
