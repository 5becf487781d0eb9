/*
 * Checks what follows when the ball meets a ring piece, a trap or the start platform: scoring,
 * bouncing, splashes, sound, death, smashing in rocket flight and the win on the final ring. Many
 * tests set the ball's height with PlaceBall and call Touch, whose effects can be read at once.
 * Touch leaves UpRequested or DownRequested set, and a following frame turns the request into a
 * velocity, so the order of touch, check and step matters. Others let the ball fall or the
 * autopilot play, to see the same rules over real frames.
 */
using System.Numerics;
using Vantiro.Engine;
using Vantiro.Game.Tests.Sound;

namespace Vantiro.Game.Tests.Play;

public sealed class BallContactTests
{
    [Fact]
    public void LandingOnARing_ScoresItOnce_AndTheRingAboveOnlyPushesTheBallDown()
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(5);
        game.DragOnce();
        var gm = game.GameManager;
        var ball = game.Ball();
        var first = game.Ring(1);
        var second = game.Ring(2);

        // A piece under the ball's line on the first ring and one over it on the second; the ball drops in between.
        first.TurnUnderBall(first.Piece());
        second.TurnUnderBall(second.Piece());
        // The ball starts 0.6 above the first ring and under the second, so the upward bounce can
        // reach the second ring only from below.
        game.PlaceBall(first.yValue + 0.6f);
        // Waits at most 240 frames, two seconds at the harness's 120 frames a second, so a ball
        // that misses fails the test instead of hanging it.
        for (var i = 0; i < 240 && !first.isScored; i++)
        {
            game.Step();
        }

        Assert.True(first.isScored);
        // A ring is worth the level number: 5 points here on level 5, and 3 in the tests on level
        // 3.
        Assert.Equal(5, gm.score);
        Assert.Equal(1, gm.helixManager.scoredHelixCount);
        // Scoring a ring adds one to the total, so the tower's count goes from HELIX_COUNT to
        // HELIX_COUNT + 1.
        Assert.Equal(HelixManager.HELIX_COUNT + 1, gm.helixManager.totalHelixCount);
        Assert.Equal(first.yValue, gm.lastScoreHeight);

        // Three seconds of bouncing between the two rings: the first scores no more, the second never.
        var sawUnderside = false;
        for (var i = 0; i < 360; i++)
        {
            game.Step();
            // A push from an underside sets the speed to exactly -ForceValue. Gravity changes it
            // soon after, so each frame is sampled and one hit is remembered.
            sawUnderside |= ball.BallRB.velocity.Y == -ball.ForceValue;
        }

        Assert.True(sawUnderside);
        Assert.Equal(5, gm.score);
        Assert.False(second.isScored);
        Assert.Equal(HelixManager.HELIX_COUNT + 1, gm.helixManager.totalHelixCount);
    }

    /// <summary>
    /// Only the first row scores. That takes a ball strictly above the piece, a ring not yet scored
    /// and a piece strictly higher than lastScoreHeight; at a factor of 1 the two heights are
    /// equal, which is not enough. The launch asks less: a ball above or level with the piece goes
    /// up, and one below it is pushed down.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, bool> ScoringCases => new()
    {
        // case, ball height above the piece, lastScoreHeight in piece heights, ring already scored, scores, launches up
        { "above a fresh ring", 0.6f, 0f, false, true, true },
        { "level with the piece", 0f, 0f, false, false, true },
        { "from below", -0.6f, 0f, false, false, false },
        { "ring already scored", 0.6f, 0f, true, false, true },
        { "ring at the last scoring height", 0.6f, 1f, false, false, true },
        { "ring below the last scoring height", 0.6f, 2f, false, false, true },
    };

    [Theory]
    [MemberData(nameof(ScoringCases))]
    public void Contact_ScoresOnlyAFreshRingAboveTheLastScoringHeight(string situation, float ballAbove, float lastScore, bool scored, bool scores, bool up)
    {
        using var game = new GameHarness();
        game.Step(2);
        game.LoadLevel(3);
        game.DragOnce();
        var gm = game.GameManager;
        var ring = game.Ring(1);
        var pieceHeight = ring.Piece().transform.position.Y;
        ring.isScored = scored;
        gm.lastScoreHeight = lastScore * pieceHeight;
        // Read before the touch, so that the check afterwards sees only what this contact added.
        var rings = gm.helixManager.totalHelixCount;
        game.PlaceBall(pieceHeight + ballAbove);

        game.Touch(ring.Piece());

        // The score is 3 exactly when the row is expected to score, as this is level 3.
        Assert.True(scores == (gm.score == 3), situation);
        Assert.Equal(scores ? 1 : 0, gm.helixManager.scoredHelixCount);
        Assert.Equal(scores ? rings + 1 : rings, gm.helixManager.totalHelixCount);
        Assert.Equal(scores ? pieceHeight : lastScore * pieceHeight, gm.lastScoreHeight);
        Assert.Equal(up, game.Ball().UpRequested);
        Assert.Equal(!up, game.Ball().DownRequested);

        // The ball has not moved, but the ring is now scored in the first row, so a repeat must
        // add nothing; the other rows must still stand at 0.
        game.Touch(ring.Piece());
        Assert.True(gm.score == (scores ? 3 : 0), situation + ", touched again");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Splash_SitsOnTopWithItsBolt_OrUnderneathWithout(bool fromAbove)
    {
        using var game = BallPlay.StartedRun();
        var piece = game.Ring(2).Piece();
        var p = piece.transform.position;
        game.PlaceBall(p.Y + (fromAbove ? 0.6f : -0.6f));

        game.Touch(piece);

        var splash = Assert.Single(Children(piece, "SplashFX"));
        // With the piece at height 2, the splash sits at 2.01 when hit from above and at 1.6 when
        // hit from below. Both are shifted by -1.5 in Z.
        var expected = fromAbove ? new Vector3(p.X, p.Y + 0.01f, p.Z - 1.5f) : new Vector3(p.X, p.Y - 0.4f, p.Z - 1.5f);
        Assert.True(Vector3.Distance(expected, splash.position) < 1e-4f, $"splash at {splash.position}, expected {expected}");
        // Turns the splash's own up axis into world space; a Y part near zero means that the axis
        // lies level, whatever the random turn r is.
        var tilt = Vector3.Transform(Vector3.UnitY, splash.rotation);
        Assert.True(MathF.Abs(tilt.Y) < 1e-4f, "the splash lies flat: its own up points sideways, as Euler (90, 0, r) puts it");
        var bolt = splash.Find("Bolt")!.gameObject;
        Assert.Equal(fromAbove, bolt.activeSelf);

        // The splash rides with the piece as the tower turns.
        game.Ring(2).transform.Rotate(Vector3.UnitY, 90f, Space.World);
        Assert.NotEqual(expected, splash.position);
    }

    [Fact]
    public void Splashes_TurnAtRandom_AndTheBoltKeepsTheBallColourItStartedWith()
    {
        using var game = BallPlay.StartedRun();
        var piece = game.Ring(1).Piece();
        game.PlaceBall(piece.transform.position.Y + 0.6f);
        game.Touch(piece);
        // Two touches with no frame between them still leave two separate splashes.
        game.Touch(piece);
        game.Step();

        var splashes = Children(piece, "SplashFX");
        Assert.Equal(2, splashes.Count);
        // The harness uses a fixed seed, so the two random turns come out the same on each run of
        // the test.
        Assert.NotEqual(splashes[0].rotation, splashes[1].rotation);

        var themed = ColorManager.BallColor;
        var bolt = splashes[0].Find("Bolt")!.gameObject.GetComponent<Bolt>()!;
        // The bolt takes red, green and blue from the themed colour, but its alpha is always 1.
        Assert.Equal(new Color(themed.r, themed.g, themed.b, 1f), bolt.BoltSprite!.color);
        Assert.Equal(bolt.BoltSprite.color, bolt.BoltParticle!.startColor);

        // Changes the shared colour after the bolt has started and gives it a frame to react; it
        // must hold on to its first colour.
        ColorManager.BallColor = Color.black;
        game.Step();
        Assert.Equal(new Color(themed.r, themed.g, themed.b, 1f), bolt.CurrentColor);
        Assert.Equal(bolt.CurrentColor, bolt.BoltSprite.color);
    }

    [Fact]
    public void TouchingSomethingThatIsNoRing_ScoresNothing_ButStillSplashesAndBounces()
    {
        using var game = BallPlay.StartedRun();
        var platform = game.Find("StartPlatform")!;
        game.PlaceBall(platform.transform.position.Y + 0.6f);
        // Counted beforehand, so that splashes already on the platform do not disturb the check
        // for one new one.
        var splashes = Children(platform, "SplashFX").Count;

        // The platform's own MeshCollider is passed here, as is done for traps, while ring pieces
        // are touched without naming a collider.
        game.Touch(platform, platform.GetComponent<MeshCollider>());

        Assert.Equal(0, game.GameManager.score);
        Assert.Equal(splashes + 1, Children(platform, "SplashFX").Count);
        Assert.True(game.Ball().UpRequested);
    }

    [Theory]
    [InlineData("a ring's pieces")]
    [InlineData("the start platform")]
    public void BouncingInPlace_KeepsAFewSplashesPerSurface_TheOldestTakenAway(string surface)
    {
        using var game = BallPlay.StartedRun();
        var ring = game.Ring(1);
        // Two pieces of the same ring are used, to show that they share one limit; the platform is
        // a single surface.
        GameObject[] pieces = surface == "the start platform" ? [game.Find("StartPlatform")!] : [ring.Piece(), ring.Piece(1)];
        game.PlaceBall(pieces[0].transform.position.Y + 0.6f);
        var platform = surface == "the start platform";

        Transform? newest = null;
        // Three times the limit, with touches alternating between the pieces, so old splashes must
        // be removed many times over.
        for (var i = 0; i < 3 * SplashKeeper.MaxSplashes; i++)
        {
            var piece = pieces[i % pieces.Length];
            game.Touch(piece, platform ? piece.GetComponent<MeshCollider>() : null);
            // Children returns splashes in child order, so the last entry is the one this touch
            // has just added.
            newest = Children(piece, "SplashFX")[^1];
            game.Step();
        }

        // The sum over both pieces equals the limit, so the limit holds for the ring as a whole
        // and not for each piece.
        Assert.Equal(SplashKeeper.MaxSplashes, pieces.Sum(p => Children(p, "SplashFX").Count));
        Assert.False(newest!.gameObject.IsDestroyed);
        Assert.Equal(SplashKeeper.MaxSplashes, SplashKeeper.On(pieces[0].transform).Count);
    }

    [Fact]
    public void WithoutASplashTemplate_TheBallStillBounces()
    {
        using var game = BallPlay.StartedRun();
        var ball = game.Ball();
        ball.SplashFX = null;
        // This height is above ring 1 and below ring 2, so touching ring 2 counts as a hit from
        // underneath and pushes the ball down.
        game.PlaceBall(game.Ring(1).yValue + 0.8f);

        game.Touch(game.Ring(2).Piece());
        game.Step();

        Assert.Equal(-ball.ForceValue, ball.BallRB.velocity.Y);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(-0.6f)]
    public void TouchingATrap_FromAboveOrBelow_EndsTheRunInTheBallsColour(float ballAbove)
    {
        using var game = BallPlay.StartedRun();
        var gm = game.GameManager;
        var ball = game.Ball();
        var ring = game.Ring(1);
        var trap = AddTrap(ring);
        // Unlike a ring piece, a trap does not care which side is hit: both heights must end the
        // run.
        game.PlaceBall(ring.yValue + ballAbove);

        game.Touch(trap, trap.GetComponent<MeshCollider>());

        Assert.True(gm.isDead);
        Assert.False(gm.isPlay);
        Assert.True(Ball.IsGameOver);
        Assert.True(ball.BallRB.isKinematic);
        Assert.False(ring.isScored);
        Assert.Equal(0, gm.score);
        // No request may be left waiting, or a later frame could bounce a dead ball.
        Assert.False(ball.UpRequested || ball.DownRequested);
        Assert.Empty(Children(trap, "SplashFX"));
        Assert.False(ball.transform.Find("Trail")!.gameObject.activeSelf);
        var burst = Assert.Single(Children(ball.gameObject, "FloodedFX")).gameObject.GetComponent<ParticleSystem>()!;
        Assert.Equal(gm.colorManager.BallMaterila!.color, burst.startColor);
        // A quaternion and its negative describe the same turn, so the absolute value of the dot
        // product is compared. A value above 0.9999 allows about 1.6 degrees of difference.
        var turn = Quaternion.Dot(Transform.FromEuler(new Vector3(-90f, 90f, 0f)), burst.transform.localRotation);
        Assert.True(MathF.Abs(turn) > 0.9999f, $"burst turned {burst.transform.localEulerAngles}");
    }

    [Fact]
    public void BallDroppedOntoATrap_Dies()
    {
        using var game = BallPlay.StartedRun();
        var ring = game.Ring(1);
        var trap = AddTrap(ring);
        ring.TurnUnderBall(trap);
        game.PlaceBall(ring.yValue + 0.6f);

        // Sixty frames are half a second. A fall of 0.6 from rest under a gravity of 20 takes
        // about 0.24 s, or 29 frames, so the limit leaves room to spare.
        for (var i = 0; i < 60 && !game.GameManager.isDead; i++)
        {
            game.Step();
        }

        Assert.True(game.GameManager.isDead);
        Assert.False(ring.isScored);
    }

    [Fact]
    public void InRocketFlight_ContactsSmashPiecesAndTraps_WithoutScoringBouncingOrDying()
    {
        using var game = BallPlay.StartedRun();
        var gm = game.GameManager;
        var ball = game.Ball();
        var ring = game.Ring(1);
        var piece = ring.Piece();
        var trap = AddTrap(ring);
        ball.SetRocketMode(true);
        game.PlaceBall(ring.yValue + 0.6f);

        game.Touch(piece);
        game.Touch(trap, trap.GetComponent<MeshCollider>());

        Assert.False(gm.isDead);
        Assert.False(ring.isScored);
        Assert.Equal(0, gm.score);
        Assert.False(ball.UpRequested || ball.DownRequested);
        // A smashed piece stays in the scene. Its renderer and both box colliders are switched
        // off, so it can be neither seen nor hit, and its explosion is switched on.
        Assert.False(piece.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(piece.transform.Find("Cube1")!.gameObject.GetComponent<BoxCollider>()!.enabled);
        Assert.False(piece.transform.Find("Cube2")!.gameObject.GetComponent<BoxCollider>()!.enabled);
        Assert.True(piece.transform.Find("ExplodeFX")!.gameObject.activeSelf);
        Assert.Empty(Children(piece, "SplashFX"));
        Assert.False(trap.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(trap.GetComponent<MeshCollider>()!.enabled);

        game.Step();
        // Rocket flight during a run holds 0.9 of the bounce speed, unlike the doubled speed of
        // the flight after a win.
        Assert.Equal(0.9f * ball.ForceValue, ball.BallRB.velocity.Y);
    }

    [Fact]
    public void DeadBall_MakesNoSoundNoSplashNoBounce_AndStaysWhereItDied()
    {
        using var s = new SoundGame();
        var game = s.Game;
        game.StartRun();
        var ball = game.Ball();
        var piece = game.Ring(1).Piece();
        game.PlaceBall(piece.transform.position.Y + 0.6f);
        game.Step();
        game.GameManager.GameOver(false);
        // Well past the tenth of a second between bounce sounds, so silence below is due to the
        // death and not to the timer.
        ball.bounceSoundTimer = 1f;
        var bounces = s.Device.Of("bounce").Count;

        game.Touch(piece);

        Assert.Equal(bounces, s.Device.Of("bounce").Count);
        Assert.Empty(Children(piece, "SplashFX"));
        Assert.False(ball.UpRequested || ball.DownRequested);

        // Kinematic: physics neither moves it nor reports its contacts any more.
        var where = ball.transform.position;
        game.StepSeconds(1f);
        Assert.Equal(where, ball.transform.position);
        Assert.Empty(Children(piece, "SplashFX"));
    }

    /// <summary>
    /// The limit is strict: exactly 0.1 s is still too soon, and 0.11 s plays.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    public void BounceSound_PlaysOnlyMoreThanATenthOfASecondAfterTheLast(float sinceLast, bool plays)
    {
        using var s = new SoundGame();
        var game = s.Game;
        game.StartRun();
        var ball = game.Ball();
        var piece = game.Ring(1).Piece();
        game.PlaceBall(piece.transform.position.Y + 0.6f);
        // No frame runs between this and the touch, so the contact sees exactly this value.
        ball.bounceSoundTimer = sinceLast;
        var before = s.Device.Of("bounce").Count;

        game.Touch(piece);
        // A second contact in the same frame must stay silent even when the first one played,
        // because playing sets the timer back to 0.
        game.Touch(game.Ring(2).Piece());

        var played = s.Device.Of("bounce").Skip(before).ToList();
        Assert.Equal(plays ? 1 : 0, played.Count);
        Assert.All(played, v => Assert.Equal(0.3f, v.Volume, 3));
        // A contact that plays nothing leaves the timer alone; otherwise quick contacts could keep
        // putting off the next sound.
        Assert.Equal(plays ? 0f : sinceLast, ball.bounceSoundTimer);
    }

    [Fact]
    public void BounceSounds_InRealPlay_AreAtLeastATenthOfASecondApart()
    {
        using var s = new SoundGame();
        var game = s.Game;
        game.Step(2);
        game.LoadLevel(3);
        var pilot = Autopilot.Attach(game.Host, 3);
        game.StepSeconds(8f);
        pilot.Detach();

        var times = s.Device.Of("bounce").Select(v => v.At).ToList();
        // Without a least number of bounces the loop below could pass with nothing to compare.
        Assert.True(times.Count >= 5, $"only {times.Count} bounces in 8 s");
        for (var i = 1; i < times.Count; i++)
        {
            // The small allowance of 0.0001 s covers rounding when two times are subtracted.
            Assert.True(times[i] - times[i - 1] > 0.1f - 1e-4f, $"bounces {times[i - 1]} and {times[i]}");
        }
    }

    [Fact]
    public void BothRequestsInOneFrame_LaunchFirst_AndPushDownAtALaterFrame()
    {
        using var game = BallPlay.StartedRun();
        var ball = game.Ball();
        // Between the two rings, so that ring 1 asks for a launch and ring 2 for a push down
        // within the same frame.
        game.PlaceBall(game.Ring(1).yValue + 0.8f);
        var jumps = ball.BallAnim!.TriggerCount;

        game.Touch(game.Ring(1).Piece());
        game.Touch(game.Ring(2).Piece());
        Assert.True(ball.UpRequested && ball.DownRequested);

        game.Step();
        Assert.Equal(ball.ForceValue, ball.BallRB.velocity.Y);
        Assert.Equal(jumps + 1, ball.BallAnim.TriggerCount);
        // The first frame uses up only the launch. The push waits its turn, so neither request is
        // lost.
        Assert.True(ball.DownRequested);

        game.Step();
        Assert.Equal(-ball.ForceValue, ball.BallRB.velocity.Y);
        Assert.False(ball.DownRequested);
        // Only a launch triggers the jump animation; the push down leaves the trigger count as it
        // was.
        Assert.Equal(jumps + 1, ball.BallAnim.TriggerCount);
    }

    [Fact]
    public void BallAtRest_WaitsForTheFirstDrag_ThenJumps()
    {
        using var game = new GameHarness();
        game.Step(2);
        var ball = game.Ball();

        // Held still in the open, so no contact launches it.
        ball.BallRB.useGravity = false;
        game.PlaceBall(game.Ring(1).yValue + 0.5f);
        game.StepSeconds(1f);
        // Read after a first quiet second, so that jumps from the start-up are not counted; the
        // next second must add none.
        var jumps = ball.BallAnim!.TriggerCount;
        game.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, ball.BallRB.velocity);
        Assert.Equal(jumps, ball.BallAnim.TriggerCount);

        game.DragOnce();
        Assert.Equal(jumps + 1, ball.BallAnim.TriggerCount);
        Assert.Equal("Jump", ball.BallAnim.LastTrigger);
        // The drag runs seven frames: one press, five moves and one release. With gravity off, the
        // launch speed is still exact at the end of them.
        Assert.Equal(ball.ForceValue, ball.BallRB.velocity.Y);
    }

    [Fact]
    public void ScoringTheFinalRing_WinsSplashesAndFliesOffAtTwiceTheBounceSpeed()
    {
        using var s = new SoundGame();
        var game = s.Game;
        game.StartRun();
        var gm = game.GameManager;
        var ball = game.Ball();
        var last = game.Ring(HelixManager.HELIX_COUNT);
        Assert.True(last.isLastStep);
        // Marks every ring below the last as scored, which leaves the final ring as the one still
        // to score.
        for (var id = 1; id < HelixManager.HELIX_COUNT; id++)
        {
            game.Ring(id).isScored = true;
        }

        game.PlaceBall(last.yValue + 0.6f);
        // Puts the timer past its limit so that the bounce sound is allowed to play.
        ball.bounceSoundTimer = 1f;
        var voices = s.Device.Voices.Count;

        game.Touch(last.Piece());

        Assert.True(Ball.IsGameOver);
        Assert.False(gm.isPlay);
        Assert.False(gm.isDead);
        Assert.True(ball.isRocketing);
        // Keeps only the two clips of interest from the voices started by the touch and checks
        // their order: the bounce comes before the win's sound.
        Assert.Equal(new[] { "bounce", "buy" }, s.Device.Voices.Skip(voices).Select(v => v.Clip).Where(c => c is "bounce" or "buy"));
        Assert.Single(Children(last.Piece(), "SplashFX"));
        Assert.False(ball.transform.Find("Trail")!.gameObject.activeSelf);
        Assert.True(ball.transform.Find("smoke_thick")!.gameObject.activeSelf);

        var from = ball.transform.position.Y;
        for (var i = 0; i < 120; i++)
        {
            game.Step();
            // The speed is the same after each of the 120 frames, so gravity does not slow this
            // flight.
            Assert.Equal(2f * ball.ForceValue, ball.BallRB.velocity.Y);
        }

        // One second at twice ForceValue covers about 2 * ForceValue; asking for 1.5 leaves a
        // margin.
        Assert.True(ball.transform.position.Y - from > 1.5f * ball.ForceValue, "a second of flight carries the ball well up");
        Assert.True(gm.panelManager.LevelCompletedPanel.activeSelf);
    }

    [Fact]
    public void RocketMode_SwapsTrailAndSmoke_AndRestartsTheRingCount()
    {
        using var game = new GameHarness();
        game.Step(2);
        var ball = game.Ball();
        var trail = ball.transform.Find("Trail")!.gameObject;
        var smoke = ball.transform.Find("smoke_thick")!.gameObject;
        // Any count other than zero would do; it makes the reset on entering rocket mode visible.
        ball.rocketedHelixCount = 7;

        ball.SetRocketMode(true);
        Assert.True(ball.isRocketing);
        Assert.Equal(0, ball.rocketedHelixCount);
        Assert.False(trail.activeSelf);
        Assert.True(smoke.activeSelf);

        ball.rocketedHelixCount = 10;
        ball.SetRocketMode(false);
        Assert.False(ball.isRocketing);
        // Leaving rocket mode keeps the count at 10; only entering it starts again from zero.
        Assert.Equal(10, ball.rocketedHelixCount);
        Assert.True(trail.activeSelf);
        Assert.False(smoke.activeSelf);
    }

    [Fact]
    public void NewBall_ClearsTheGameOverMarkAndSetsTheGravity()
    {
        using var game = BallPlay.StartedRun();
        game.GameManager.GameOver(false);
        // Overwrites the gravity, so that the -20 found after the reload can only have been set
        // again by the new scene.
        Physics.gravity = new Vector3(0f, -9.81f, 0f);
        Assert.True(Ball.IsGameOver);

        game.GameManager.ReloadScene();
        game.Step(2);

        // The mark is static and would outlast the reload, so the new scene has to clear it or the
        // next run would begin as a finished one.
        Assert.False(Ball.IsGameOver);
        Assert.Equal(new Vector3(0f, -20f, 0f), Physics.gravity);
    }

    private static GameObject AddTrap(Helix ring)
    {
        // The trap becomes a child of the ring, so it turns with it and TurnUnderBall can bring it
        // below the ball.
        var trap = Resources.Load("DeadPiecePrefab")!.Instantiate(ring.transform);
        trap.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        return trap;
    }

    /// <summary>
    /// Looks at direct children only and returns them in child order. Destroyed objects are left
    /// out, because they can still be listed under their parent and would spoil the counts.
    /// </summary>
    private static List<Transform> Children(GameObject parent, string name)
    {
        var found = new List<Transform>();
        for (var i = 0; i < parent.transform.childCount; i++)
        {
            var child = parent.transform.GetChild(i);
            if (child.gameObject.name == name && !child.gameObject.IsDestroyed)
            {
                found.Add(child);
            }
        }

        return found;
    }
}
