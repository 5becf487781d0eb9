/*
 * Checks that CameraManager gives its camera the aspect in targetRatio at start, whatever the
 * shape of the screen.
 */
using Vantiro.Engine;

namespace Vantiro.Game.Tests.World;

public sealed class CameraManagerTests
{
    [Fact]
    public void OnATallScreen_TheGameCameraStillProjectsAtTwoToThree()
    {
        using var game = new GameHarness(new HarnessOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
        game.Step(2);

        var camera = game.Find("Main Camera")!.GetComponent<Camera>()!;
        // The screen itself is 1080 / 2340, about 0.46, so 2 / 3 can't come from its size.
        Assert.Equal(2f / 3f, camera.GetComponent<CameraManager>()!.targetRatio);
        Assert.Equal(2f / 3f, camera.aspect);
    }

    [Fact]
    public void AtStart_TheCameraTakesTheTargetRatio()
    {
        using var game = new GameHarness();
        game.Step(2);
        var go = new GameObject("Second Camera");
        var camera = go.AddComponent<Camera>();
        camera.aspect = 1.5f;
        // Set before the next step, in which the component replaces the 1.5 given above.
        go.AddComponent<CameraManager>().targetRatio = 0.75f;

        game.Step();

        Assert.Equal(0.75f, camera.aspect);
    }
}
