/*
 * Tests rocket flight, in which the ball scores rings by leaving their trigger volumes while the
 * tower grows above it. One test flies the whole way and checks the score, the ring sequence and
 * the recorded heights; the others isolate the exit rule and the pickup that starts the flight.
 * The constructor loads a fixed level, so every test begins with five rings and no score.
 */
using System.Numerics;
using Vantiro.Engine;
using Vantiro.Game.Tests.Sound;

namespace Vantiro.Game.Tests.Tower;

public sealed class RocketFlightTests : IDisposable
{
    private readonly GameHarness _game = new();

    public RocketFlightTests()
    {
        // Thirty rings, 14 points a ring, traps from the seventh ring on.
        _game.Data.SetInt("CurrentLevel", 14, false);
        // The level number was only stored above; the reload builds a tower that uses it.
        _game.GameManager.ReloadScene();
        _game.Step(2);
    }

    public void Dispose() => _game.Dispose();

    private GameManager Gm => _game.GameManager;

    /// <summary>
    /// Ids follow building order from the bottom up, so sorting makes index 0 the lowest ring. The
    /// list is searched anew on each read and holds only rings that still exist.
    /// </summary>
    private List<Helix> Rings => [.. GameObject.FindObjectsOfType<Helix>().OrderBy(h => h.id)];

    [Fact]
    public void RocketFlight_ScoresTenRingsAndBuildsFiveFemaleRingsThenTheRocketsMaleRing()
    {
        _game.DragOnce();
        var ball = Gm.currentBall;
        // Taken before the flight, because ring 11's angle is later checked relative to this turn,
        // in whole degrees.
        var turn = (int)Rings[^1].transform.localEulerAngles.Y;
        ball.SetRocketMode(true);

        // The water clears the rings left below, so each ring is noted while it lives.
        var seen = Rings.ToDictionary(h => h.id);
        var lastScoreHeights = new List<float>();
        // The limit of 600 frames keeps a flight that never ends from hanging the run; the check
        // on isRocketing after the loop then fails.
        for (var frame = 0; frame < 600 && ball.isRocketing; frame++)
        {
            _game.Step();
            foreach (var ring in Rings)
            {
                seen.TryAdd(ring.id, ring);
            }

            // Stores a height only when it changes, giving one entry per pass. The starting value
            // 0 is filtered out later.
            if (lastScoreHeights.Count == 0 || lastScoreHeights[^1] != Gm.lastScoreHeight)
            {
                lastScoreHeights.Add(Gm.lastScoreHeight);
            }
        }

        var rings = seen.Values.OrderBy(h => h.id).ToList();
        Assert.False(ball.isRocketing);
        Assert.Equal(10, ball.rocketedHelixCount);
        Assert.Equal(10, Gm.helixManager.scoredHelixCount);
        Assert.Equal(140, Gm.score);
        // Five rings at the start plus one for each of the ten passes. At 14 points a ring, the
        // ten passes also account for the score of 140.
        Assert.Equal(15, Gm.helixManager.totalHelixCount);
        Assert.Equal(Enumerable.Range(1, 15), rings.Select(h => h.id));
        Assert.All(rings.Take(10), h => Assert.True(h.isScored));
        Assert.All(rings.Skip(10), h => Assert.False(h.isScored));
        // Rings 6 to 10 come from the first five passes and are female; ring 11, from the sixth,
        // and those after it are male.
        Assert.All(rings.Skip(5).Take(5), h => Assert.Equal(HelixType.Female, h.type));
        Assert.All(rings.Skip(10), h => Assert.Equal(HelixType.Male, h.type));

        // The sixth pass made ring 11 for the rocket: a quarter turn off the tower's turn, never trapped.
        Assert.Contains(rings[10].zAngleValue - turn, new[] { 90, -90 });
        Assert.False(rings[10].isTrapped);

        // Each pass takes the ball's height as it leaves the ring's volume, above that ring.
        var passes = lastScoreHeights.Where(h => h != 0f).ToList();
        Assert.Equal(10, passes.Count);
        for (var k = 0; k < 10; k++)
        {
            Assert.InRange(passes[k], rings[k].yValue + 1.1f, rings[k].yValue + 2.1f);
        }
    }

    [Theory]
    [InlineData("scored ring")]
    [InlineData("not in rocket flight")]
    [InlineData("not the ball")]
    public void LeavingARingsVolume_ScoresNothing_UnlessTheBallLeavesAnUnscoredRingInRocketFlight(string situation)
    {
        var ring = Rings[2];
        var ball = Gm.currentBall;
        var leaving = ball.GetComponent<Collider>()!;
        // The case "not in rocket flight" needs no branch: the ball begins outside flight and the
        // ring unscored, so the exit alone is tested.
        switch (situation)
        {
            case "scored ring":
                ball.SetRocketMode(true);
                ring.isScored = true;
                break;
            case "not the ball":
                ball.SetRocketMode(true);
                var other = new GameObject("Gem");
                other.transform.position = ball.transform.position;
                leaving = other.AddComponent<SphereCollider>();
                break;
        }

        // Called directly, without stepping physics, so no other ring or contact can affect the
        // counts.
        ring.OnTriggerExit(leaving);

        Assert.Equal(0, Gm.helixManager.scoredHelixCount);
        Assert.Equal(0, ball.rocketedHelixCount);
        Assert.Equal(0, Gm.score);
        Assert.Equal(5, Gm.helixManager.totalHelixCount);
        Assert.Equal(0f, Gm.lastScoreHeight);
        Assert.Equal(situation == "scored ring", ring.isScored);
    }

    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(2.1f, false)]
    [InlineData(2.2f, true)]
    public void BallTouchingThePickup_StartsTheFlight_AndScoresItOnlyMoreThanAStoreyAboveTheLastScore(float above, bool scored)
    {
        var device = RecordingAudioDevice.Install();
        var ball = Gm.currentBall;
        var holder = PickupOnTheBallsLine(ball.transform.position.Y);
        // Places the last score the given distance below the pickup. Rings are 2.1 apart and the
        // test is strict: 2.0 and 2.1 start the flight without scoring, while 2.2 also scores a
        // ring.
        Gm.lastScoreHeight = holder.transform.position.Y - above;
        var lastBefore = Gm.lastScoreHeight;
        var top = Gm.helixManager.lastHelix!;

        // Allows up to four frames for the contact to be noticed, and stops once the pickup has
        // switched itself off.
        for (var frame = 0; frame < 4 && holder.activeSelf; frame++)
        {
            _game.Step();
        }

        Assert.True(ball.isRocketing);
        Assert.False(holder.activeSelf);
        Assert.False(holder.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.enabled);
        var win = Assert.Single(device.Of("win"));
        Assert.Equal(0.3f, win.Volume, 3);

        var helixes = Gm.helixManager;
        if (scored)
        {
            var added = helixes.lastHelix!;
            Assert.NotSame(top, added);
            Assert.Equal(HelixType.Female, added.type);
            // Scoring adds a ring one storey above the former top, which takes the total from five
            // to six.
            Assert.Equal(top.yValue + 2.1f, added.yValue);
            Assert.Equal(6, helixes.totalHelixCount);
            Assert.Equal(1, helixes.scoredHelixCount);
            Assert.Equal(14, Gm.score);
            Assert.Equal(ball.transform.position.Y, Gm.lastScoreHeight, 1);
        }
        else
        {
            Assert.Same(top, helixes.lastHelix);
            Assert.Equal(5, helixes.totalHelixCount);
            Assert.Equal(0, helixes.scoredHelixCount);
            Assert.Equal(0, Gm.score);
            Assert.Equal(lastBefore, Gm.lastScoreHeight);
        }
    }

    [Fact]
    public void PickupTouched_BySomethingElse_DoesNothing()
    {
        var holder = PickupOnTheBallsLine(5f);
        // Carries the Player tag and a collider inside the pickup's volume, so neither a tag nor a
        // touch is enough to start the flight.
        var visitor = new GameObject("Visitor") { tag = "Player" };
        visitor.transform.position = holder.transform.GetChild(0).TransformPoint(Meshes.RocketOffset);
        var body = visitor.AddComponent<Rigidbody>();
        // Without gravity the visitor stays inside the volume for all three frames.
        body.useGravity = false;
        visitor.AddComponent<SphereCollider>().radius = 0.2f;

        _game.Step(3);

        Assert.True(holder.activeSelf);
        Assert.False(Gm.currentBall.isRocketing);
        Assert.Equal(5, Gm.helixManager.totalHelixCount);
    }

    // A pickup turned so that its trigger volume sits on the ball's line (at heading 180), at this height.
    private static GameObject PickupOnTheBallsLine(float height)
    {
        var holder = GameManager.Current!.helixManager.rocketPrefab!.Instantiate(new Vector3(0f, height, 0f), Quaternion.Identity, null);
        holder.transform.GetChild(0).Rotate(Vector3.UnitY, 90f, Space.World);
        return holder;
    }
}
