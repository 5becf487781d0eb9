/*
 * Checks what happens when a scene's builder throws, once on the first load, where the caller gets
 * the exception, and once on a reload, where the host counts it.
 */
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Objects;

/// <summary>A scene that cannot be built fails the start; a later load that fails is reported and play goes on.</summary>
public sealed class SceneBuildFailureTests
{
    [Fact]
    public void FirstLoad_BuilderThrows_TheStartFails_WithTheBuildersException()
    {
        using var engine = new EngineFixture();
        var hooks = 0;
        SceneManager.RegisterStartupHook(() => hooks++);
        var broken = new InvalidOperationException("not wired");

        var e = Assert.Throws<InvalidOperationException>(() => engine.Load("Main", () => throw broken));

        // The same instance must arrive, not a wrapper around it. The hook count of 0 shows that
        // startup hooks wait for a successful build.
        Assert.Same(broken, e);
        Assert.Equal(0, hooks);
    }

    [Fact]
    public void LaterLoad_BuilderThrows_IsReported_AndTheFrameGoesOn()
    {
        using var engine = new EngineFixture();
        var builds = 0;
        engine.Load("Main", () =>
        {
            new GameObject("Built" + builds);
            // The first load makes "Built0" and raises the count to 1; the reload makes "Built1",
            // reaches 2 and throws with that object already made.
            if (++builds == 2)
            {
                throw new InvalidOperationException("second build");
            }
        });

        SceneManager.LoadScene("Main");
        engine.Step();
        // A second frame shows that the failed load is not tried again, as builds stays at 2.
        engine.Step();

        Assert.Equal(2, builds);
        Assert.Equal(1, engine.Host.ExceptionCount);
        Assert.NotNull(GameObject.Find("Built1"));
    }
}
