/*
 * Runs an engine without a display for the tests, with a fixed seed and no log file. A test
 * creates the fixture, calls Load to register and start a scene, then Step to run whole frames,
 * and disposes it at the end.
 */
using Vantiro.Engine;

namespace Vantiro.Engine.Tests;

/// <summary>A headless host on a fresh data folder; scenes are registered by the test.</summary>
internal sealed class EngineFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantiro-engine-" + Guid.NewGuid().ToString("N"));

    public EngineFixture(double frameStep = 1.0 / 120.0)
    {
        Platform = new HeadlessPlatform(frameStep);
        Host = new EngineHost(Platform, new EngineOptions { DataDirectory = _dir, Seed = 1, WriteLogFile = false });
        Debug.ConsoleEnabled = false;
        Debug.Reset();
    }

    public HeadlessPlatform Platform { get; }

    public EngineHost Host { get; }

    public void Load(string name, Action build)
    {
        SceneManager.RegisterScene(name, build);
        Host.LoadFirstScene(name);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    public void Dispose()
    {
        // The host goes first, so the folder is deleted after it has shut down. A folder that was
        // never created raises DirectoryNotFoundException, which is an IOException and is ignored
        // too.
        Host.Dispose();
        Debug.ConsoleEnabled = true;
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
