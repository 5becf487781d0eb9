/*
 * Checks when the water rises and how fast, how it ends a run, and which objects it removes. Most
 * tests let the scene start, load a level with its remote values, begin the run with DragOnce and
 * compare the water's height before and after some game time. The last test moves the surface by
 * hand instead and watches which objects are destroyed as they pass through the volume.
 */
using System.Numerics;
using Vantiro.Engine;
using Vantiro.Game.Tests.Play;
using Vantiro.Sdk;

namespace Vantiro.Game.Tests.World;

public sealed class FloodTests
{
    /// <summary>
    /// With the first flooded level at 20, level 19 stays still and level 20 rises. Level 21 with a
    /// lost value of 2 stays still too, although its number is high enough. A time scale of 2 turns
    /// a speed of 1.5 into 3 per real second.
    /// </summary>
    [Theory]
    [InlineData(19, 0, 20, 1.5f, 1f, 0f)]
    [InlineData(20, 0, 20, 1.5f, 1f, 1.5f)]
    [InlineData(21, 2, 20, 1.5f, 1f, 0f)]
    [InlineData(20, 0, 20, 1.5f, 2f, 3f)]
    [InlineData(4, 0, 3, 0.8f, 1f, 0.8f)]
    public void Water_RisesFromTheRemoteLevelOn_AtTheRemoteSpeedInGameTime(int level, int lost, int ffl, float fs, float timeScale, float perRealSecond)
    {
        using var game = new GameHarness();
        game.Step(2);
        // The values go in through the callback, because the speed is read at scene start and a
        // later change would not reach the water.
        game.LoadLevel(level, lost, rc =>
        {
            rc.rc_ffl = ffl;
            rc.rc_fs = fs;
            rc.rc_ts = timeScale;
        });
        var water = game.Water().transform;
        game.DragOnce();
        var height = water.position.Y;
        var local = water.localPosition;

        // One second: the surface stays well below the ball.
        game.StepSeconds(1f);

        if (perRealSecond == 0f)
        {
            // Still water rides with the camera, wherever the camera went.
            Assert.True(Vector3.Distance(local, water.localPosition) < 1e-4f, $"moved to {water.localPosition} from {local}");
        }
        else
        {
            // Rising water is measured in world height, not relative to the camera, and to two
            // decimals.
            Assert.Equal(perRealSecond, water.position.Y - height, 2);
        }
    }

    [Fact]
    public void Speed_IsReadOnceAtSceneStart()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(20);
        var water = game.Water().transform;
        game.DragOnce();
        // Changed only once the run is on. If the speed were read again, the water would rise by
        // about 10 in the second below rather than 1.5.
        game.GameManager.remoteConfigs.rc_fs = 10f;
        var height = water.position.Y;

        game.StepSeconds(1f);

        Assert.Equal(1.5f, water.position.Y - height, 2);
    }

    [Theory]
    [InlineData("home")]
    [InlineData("lost")]
    [InlineData("won")]
    public void Water_StandsStill_WhenNoRunIsOn(string state)
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(20);
        var gm = game.GameManager;
        // At home no drag happens, so no run starts. The other two states first play half a
        // second, so the water is already rising when the run ends.
        if (state != "home")
        {
            game.DragOnce();
            game.StepSeconds(0.5f);
            if (state == "lost")
            {
                gm.GameOver(false);
            }
            else
            {
                gm.Win();
            }
        }

        var water = game.Water().transform;
        var camera = game.Camera().position;
        var height = water.position.Y;

        game.StepSeconds(2f);

        // The camera must stand still as well, or an unchanged water height could be two movements
        // cancelling out.
        Assert.Equal(camera, game.Camera().position);
        Assert.Equal(height, water.position.Y);
    }

    [Fact]
    public void RisingWater_DrownsTheBall_AndThenStops()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(20, remote: rc => rc.rc_fs = 25f);
        var gm = game.GameManager;
        var water = game.Water().transform;
        game.DragOnce();

        // The limit of 240 frames makes a ball that never drowns fail at the next check instead of
        // looping forever.
        for (var i = 0; i < 240 && !gm.isDead; i++)
        {
            game.Step();
        }

        Assert.True(gm.isDead);
        Assert.Equal((ProgressionStatus.Fail, "Level20"), game.Analytics.Events[^1]);
        var ball = game.Ball();
        Assert.True(ball.BallRB.isKinematic);
        // The ball's centre less its radius is its lowest point, so touching the surface is
        // enough; the centre need not be under water.
        Assert.True(water.position.Y > ball.transform.position.Y - TowerGeometry.BallRadius, "the surface has reached the ball");

        // Drowned: the burst keeps its own colour rather than the ball's.
        var burst = ball.transform.Find("FloodedFX")!.gameObject.GetComponent<ParticleSystem>()!;
        // A fresh copy of the effect shows the colour it has by default. It is destroyed after the
        // comparison so that it doesn't stay in the scene.
        var template = ball.FloodedFX!.Instantiate();
        Assert.Equal(template.GetComponent<ParticleSystem>()!.startColor, burst.startColor);
        GameObject.Destroy(template);
        Assert.NotEqual(gm.colorManager.BallMaterila!.color, burst.startColor);

        var height = water.position.Y;
        game.StepSeconds(1f);
        Assert.Equal(height, water.position.Y);
    }

    [Fact]
    public void RingsSinkingOutOfTheWater_AreRemoved_AndNothingElse()
    {
        using var game = new GameHarness();
        game.Step(2);
        // With the ball inactive, the surface can be moved past its height without drowning it.
        game.Ball().gameObject.SetActive(false);
        var water = game.Water().transform;
        var ring = game.Ring(1);
        var platform = game.Find("StartPlatform")!;

        // The volume reaches 2 below the surface: first the platform is inside, then the ring's volume too.
        SurfaceAt(0.5f);
        SurfaceAt(ring.yValue + 1.5f);
        Assert.False(ring.gameObject.IsDestroyed);
        Assert.False(platform.IsDestroyed);

        // At yValue + 1.5 the volume spanned the ring's height from 0.5 below to 1.5 above. Now
        // its bottom lies 1.5 above the ring, which has left through it and is removed.
        SurfaceAt(ring.yValue + 3.5f);
        Assert.True(ring.gameObject.IsDestroyed);
        Assert.False(platform.IsDestroyed);
        Assert.False(game.Ring(2).gameObject.IsDestroyed);

        // Moves the surface only in height and gives the game three frames to notice what entered
        // or left the volume.
        void SurfaceAt(float y)
        {
            water.position = new Vector3(water.position.X, y, water.position.Z);
            game.Step(3);
        }
    }
}
