/*
 * Checks that the camera climbs to the ball's highest point plus CameraFollow's _offset and never
 * sinks, and how the water moves while it climbs. One test lets an autopilot play; the others hold
 * the ball still, put it at chosen heights and step a frame so the camera can follow. The water's
 * localPosition is compared with basePosition, its place under the camera, to tell whether it has
 * risen above that place.
 */
using System.Numerics;
using Vantiro.Engine;
using Vantiro.Game.Tests.Play;

namespace Vantiro.Game.Tests.World;

public sealed class CameraFollowTests
{
    [Fact]
    public void InPlay_TheCameraKeepsToTheBallsHighestPoint_NeverMovingDown()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(4);
        var ball = game.Ball();
        var camera = game.Camera();
        var offset = camera.gameObject.GetComponent<CameraFollow>()!._offset;
        // The running maximum starts at the camera's own height, since the ball may begin too low
        // to move it.
        var highest = camera.position.Y;
        var pilot = Autopilot.Attach(game.Host, 2);
        pilot.SlipChance = 0;
        var fell = 0;

        // Runs for at most 1440 frames and stops early if the run is lost; the checks after the
        // loop make sure that enough happened in that time.
        for (var i = 0; i < 12 * 120 && !Ball.IsGameOver; i++)
        {
            var before = camera.position.Y;
            game.Step();
            highest = MathF.Max(highest, ball.transform.position.Y + offset);
            Assert.Equal(highest, camera.position.Y);
            // Counts frames in which the ball falls and the camera stays put. Without such frames
            // the equality above would say nothing about falling.
            fell += ball.BallRB.velocity.Y < 0f && camera.position.Y == before ? 1 : 0;
        }

        pilot.Detach();
        Assert.True(game.GameManager.helixManager.scoredHelixCount >= 3, "the run climbed a few storeys");
        Assert.True(fell > 100, "the ball fell for a while without the camera following");
        Assert.Equal(0f, camera.position.X);
        Assert.Equal(-8f, camera.position.Z);
    }

    [Fact]
    public void TheCamera_IsForcedOntoTheTowersAxis_WhenItClimbs_AndHidesTheStartScreen()
    {
        using var game = new GameHarness();
        game.Step(2);
        var camera = game.Camera();
        Assert.False(camera.Find("StartScreen")!.gameObject.activeSelf);
        // Pushed aside on X and Z, the camera is left there as long as the ball gains no height;
        // only a climb writes the axis position back.
        camera.position = new Vector3(3f, camera.position.Y, 5f);
        game.Step();
        Assert.Equal(new Vector3(3f, camera.position.Y, 5f), camera.position);

        // Kinematic, the ball is not pulled down by gravity during the step, so the expected
        // height of 20 plus the offset is exact.
        game.Ball().BallRB.isKinematic = true;
        game.PlaceBall(20f);
        game.Step();

        var offset = camera.gameObject.GetComponent<CameraFollow>()!._offset;
        Assert.Equal(new Vector3(0f, 20f + offset, -8f), camera.position);
    }

    [Fact]
    public void RisingWater_KeepsItsOwnPaceWhileTheCameraClimbs_ThenRidesAlongOnceBackInPlace()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(20);
        var ball = game.Ball();
        var flood = game.Water();
        var water = flood.transform;
        game.DragOnce();
        game.StepSeconds(1f);
        ball.BallRB.isKinematic = true;
        Assert.True(water.localPosition.Y > flood.basePosition.Y, "the water has risen above its place under the camera");

        var camera = game.Camera();
        // The ball height that matches the camera's present height. A ball placed at level + 1
        // therefore lifts the camera by exactly 1.
        var level = camera.position.Y - camera.gameObject.GetComponent<CameraFollow>()!._offset;

        // Two climbs of 1 are held back: the water keeps its own pace, and ends up below its place.
        var height = water.position.Y;
        var time = Time.time;
        game.PlaceBall(level + 1f);
        game.Step();
        Assert.True(water.localPosition.Y > flood.basePosition.Y);
        game.PlaceBall(level + 2f);
        game.Step();
        // Only 1.5 per second of game time is added, with no trace of the 2 the camera climbed,
        // compared to three decimals.
        Assert.Equal(height + (1.5f * (Time.time - time)), water.position.Y, 3);
        Assert.True(water.localPosition.Y <= flood.basePosition.Y);

        // From there on it rides up with the camera, its own rise on top.
        height = water.position.Y;
        time = Time.time;
        game.PlaceBall(level + 5f);
        game.Step();
        // The ball goes from level + 2 to level + 5, so the camera's climb of 3 now carries over
        // in full, plus one frame of the water's own rise.
        Assert.Equal(height + 3f + (1.5f * (Time.time - time)), water.position.Y, 3);
    }

    [Fact]
    public void StillWater_RidesUpWithTheCamera()
    {
        using var game = new GameHarness();
        game.Step(2);
        var flood = game.Water();
        var camera = game.Camera();
        var gap = camera.position.Y - flood.transform.position.Y;
        game.Ball().BallRB.isKinematic = true;

        game.PlaceBall(15f);
        game.Step();

        Assert.Equal(gap, camera.position.Y - flood.transform.position.Y, 3);
        Assert.Equal(flood.basePosition.Y, flood.transform.localPosition.Y, 3);
    }
}
