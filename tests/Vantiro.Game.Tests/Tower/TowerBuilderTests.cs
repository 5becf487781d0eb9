/*
 * Builds towers from fixed seeds and checks their rings and rocket pickups. Each test first stores
 * the level and any settings it needs, then has TowerProbe seed the generator and build, and
 * finally inspects the live objects. One test compares whole towers with the draw-by-draw
 * prediction of TowerRules; others check single rules directly or by frequency over many seeds.
 * Because the seeds are fixed, the frequency checks give repeatable results.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Tower;

/// <summary>
/// xUnit creates an instance for each test case, so each case boots and disposes its own harness.
/// </summary>
public sealed class TowerBuilderTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly TowerProbe _probe;

    public TowerBuilderTests()
    {
        // The probe's constructor takes the scene's helixManager as its template and clears the
        // scene's tower, so the first step comes before it.
        _game.Step();
        _probe = new TowerProbe(_game);
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, 0, 0f, 1)]
    [InlineData(7, 0, 0f, 1)]
    [InlineData(12, 2, 2.5f, 1)]
    [InlineData(14, 5, 0f, 0)]
    [InlineData(19, 0, 3f, 1)]
    [InlineData(25, 0, 5f, 1)]
    [InlineData(30, 0, -1f, 1)]
    [InlineData(1000, 0, 1f, 0)]
    public void EveryBuild_MakesWhatTheRulesDrawForItsSeed(int level, int losses, float femaleThreshold, int rockets)
    {
        _probe.SetLevel(level, losses);
        _game.Data.SetFloat("rc_fc", femaleThreshold, false);
        _game.Data.SetInt("rc_re", rockets, false);
        // Read after SetLevel, since the relative level follows from the stored level and losses.
        var relative = _game.GameManager.CurrentRelativeLevel;

        for (var seed = 1; seed <= 40; seed++)
        {
            // Expect and Build both reseed the one shared generator, so each must finish before
            // the other starts. Five starting rings plus 30 requests exceed the cap of 30, so the
            // surplus requests are exercised too.
            var expected = TowerRules.Expect(seed, level, relative, femaleThreshold, rockets != 0, 30);
            var built = _probe.Build(seed, 30);

            Assert.Equal(expected.Rings.Select(r => r.Text), built.Select(h => TowerRules.Observe(h).Text));
            Assert.Equal(expected.RocketStorey, _probe.Builder.RocketIndex);
            // Ids must run from 1 without gaps, in the order the rings were made.
            Assert.Equal(Enumerable.Range(1, built.Count), built.Select(h => h.id));
        }
    }

    /// <summary>
    /// The counts follow min(2 × level + 3, 30): level 13 gives 29, while level 14 would give 31
    /// and is held at 30.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 7)]
    [InlineData(13, 29)]
    [InlineData(14, 30)]
    [InlineData(60, 30)]
    public void LevelRingCount_IsReachedAndThenEveryRequestIsIgnored(int level, int rings)
    {
        _probe.SetLevel(level);
        _game.Data.SetFloat("rc_fc", 2f, false);
        var built = _probe.BuildAll(seed: 3);
        var builder = _probe.Builder;

        // Every way of asking for a ring is tried on the full tower, as each must respect the
        // limit by itself.
        builder.CreateHelix(-1f);
        builder.CreateMaleHelix(-1f, false);
        builder.CreateMaleHelix(-1f, true);
        builder.CreateFemaleHelix(-1f);

        Assert.Equal(rings, builder.maxHelixCountForLevel);
        Assert.Equal(rings, builder.totalHelixCount);
        Assert.Equal(built.Select(h => h.id), _probe.Rings.Select(h => h.id));
        Assert.Same(built[^1], builder.lastHelix);

        // Heights are summed ring by ring because the comparison is exact, and n × 2.1f can differ
        // from the running sum in its last bits.
        var y = 2.1f;
        foreach (var ring in built)
        {
            Assert.Equal(y, ring.yValue);
            Assert.Equal(new Vector3(0f, y, 0f), ring.transform.position);
            y += 2.1f;
        }

        Assert.All(built.SkipLast(1), h => Assert.False(h.isLastStep));
        Assert.True(built[^1].isLastStep);
        Assert.Equal(HelixType.Male, built[^1].type);
        Assert.False(built[^1].isTrapped);
    }

    [Fact]
    public void TrapAndKindRules_HoldOnEveryRingOfManyTowers()
    {
        // Many female rings, and traps on almost half the eligible ones.
        _probe.SetLevel(30);
        // A ring may be female when the threshold is at least a draw from 0 to 5, so 2 accepts 0,
        // 1 and 2, half of the draws.
        _game.Data.SetFloat("rc_fc", 2f, false);
        var firstAngles = new HashSet<int>();
        var femaleAfterFemale = 0;
        var afterTrappedFemale = 0;

        for (var seed = 1; seed <= 60; seed++)
        {
            var rings = _probe.BuildAll(seed);
            Assert.Equal(HelixType.Male, rings[0].type);
            firstAngles.Add(rings[0].zAngleValue);
            Assert.All(rings.Take(6), h => Assert.False(h.isTrapped));
            for (var k = 1; k < rings.Count; k++)
            {
                var (below, ring) = (rings[k - 1], rings[k]);
                if (below.type == HelixType.Female && ring.type == HelixType.Female)
                {
                    femaleAfterFemale++;
                    Assert.False(ring.isTrapped);
                }

                if (below.type == HelixType.Female && below.isTrapped)
                {
                    afterTrappedFemale++;
                    Assert.Equal(HelixType.Male, ring.type);
                }
            }
        }

        // The first ring has no ring below to turn from, so it stands at 60 either way; both signs
        // must turn up.
        Assert.Equal([-60, 60], firstAngles.Order());
        // The checks inside the loop pass trivially if such pairs never occur, so these counts
        // prove that they were reached.
        Assert.True(femaleAfterFemale > 50, $"only {femaleAfterFemale} female rings on female rings");
        Assert.True(afterTrappedFemale > 50, $"only {afterTrappedFemale} rings on trapped female rings");
    }

    /// <summary>
    /// From relative level 10 the share is min(2 × relative + 11, 50): 19 gives 49, and 25 would
    /// give 61 but is held at 50. Below 10 it is 0.
    /// </summary>
    [Theory]
    [InlineData(14, 5, 0)]
    [InlineData(15, 5, 31)]
    [InlineData(19, 0, 49)]
    [InlineData(25, 0, 50)]
    public void EligibleRings_AreTrappedAtTheRelativeLevelsShare(int level, int losses, int percent)
    {
        // Male rings only: every ring from the seventh to the one below the final ring is eligible.
        _probe.SetLevel(level, losses);
        _game.Data.SetFloat("rc_fc", -1f, false);
        // No tower has been built yet, so this asks the scene's own builder, which must already
        // reflect the level just stored.
        Assert.Equal(percent, _probe.Builder.trapPercentage);

        var eligible = 0;
        var trapped = 0;
        for (var seed = 1; seed <= 100; seed++)
        {
            var rings = _probe.BuildAll(seed);
            Assert.All(rings, h => Assert.Equal(HelixType.Male, h.type));
            Assert.All(rings.Take(6).Append(rings[^1]), h => Assert.False(h.isTrapped));
            var middle = rings.Skip(6).SkipLast(1).ToList();
            eligible += middle.Count;
            trapped += middle.Count(h => h.isTrapped);
        }

        // Each tower has 30 rings; leaving out the first six and the final one gives 23.
        Assert.Equal(100 * 23, eligible);
        // With 2300 rings the standard deviation is about one percentage point at most, so four
        // points leave ample room.
        Assert.InRange(trapped / (double)eligible, (percent / 100.0) - 0.04, (percent / 100.0) + 0.04);
        // The range above would let a few trapped rings through at 0 percent, so none is demanded
        // exactly.
        if (percent == 0)
        {
            Assert.Equal(0, trapped);
        }
    }

    /// <summary>
    /// The threshold is compared with a whole draw from 0 to 5: 2.5 accepts three values of six, 5
    /// and 9 accept them all, and -1 accepts none.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 6)]
    [InlineData(2.5f, 3, 6)]
    [InlineData(5f, 6, 6)]
    [InlineData(9f, 6, 6)]
    [InlineData(-1f, 0, 6)]
    public void SecondRing_IsFemaleAsOftenAsTheThresholdAllows(float threshold, int inSix, int of)
    {
        _game.Data.SetFloat("rc_fc", threshold, false);
        var females = 0;
        const int seeds = 600;
        for (var seed = 1; seed <= seeds; seed++)
        {
            var rings = _probe.Build(seed);
            Assert.Equal(HelixType.Male, rings[0].type);
            // Even threshold 9 leaves this ring male, because the fifth ring is the final one at
            // the level in force.
            Assert.Equal(HelixType.Male, rings[4].type);
            females += rings[1].type == HelixType.Female ? 1 : 0;
        }

        Assert.InRange(females / (double)seeds, (inSix / (double)of) - 0.05, (inSix / (double)of) + 0.05);
    }

    /// <summary>
    /// A storey drawn from 3 to 12 is lowered to max - 13 when storey + 12 reaches the ring count.
    /// Level 2 has 7 rings, so every draw ends at -6; level 7 has 17, so 3 and 4 stay and higher
    /// draws become 4.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new int[0])]
    [InlineData(7, 0, new int[0])]
    [InlineData(25, 0, new int[0])]
    [InlineData(2, 1, new[] { -6 })]
    [InlineData(3, 1, new[] { -4 })]
    [InlineData(4, 1, new[] { -2 })]
    [InlineData(5, 1, new[] { 0 })]
    [InlineData(6, 1, new[] { 2 })]
    [InlineData(7, 1, new[] { 3, 4 })]
    [InlineData(10, 1, new[] { 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(11, 1, new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void RocketPickup_StandsHalfTheTimeAtAClampedStorey(int level, int rockets, int[] storeys)
    {
        _probe.SetLevel(level);
        _game.Data.SetInt("rc_re", rockets, false);
        var placed = 0;
        var seen = new SortedSet<int>();
        const int seeds = 200;
        for (var seed = 1; seed <= seeds; seed++)
        {
            _probe.Build(seed);
            var holders = _probe.Rockets;
            var storey = _probe.Builder.RocketIndex;
            // -1 can only mean no pickup: below the cap the ring count is odd, so a lowered storey
            // is even, and at 30 rings no draw is lowered.
            if (storey == -1)
            {
                Assert.Empty(holders);
                continue;
            }

            placed++;
            seen.Add(storey);
            var holder = Assert.Single(holders);
            Assert.Null(holder.transform.parent);
            // Half a ring gap above the storey's height: storey 3 gives 7.35, midway between rings
            // 3 and 4.
            Assert.Equal(new Vector3(0f, (storey * 2.1f) + 1.05f, 0f), holder.transform.position);
            Assert.Equal(Quaternion.Identity, holder.transform.rotation);
        }

        // The sets must match exactly, so each possible storey has to appear within the 200 seeds.
        Assert.Equal(storeys, seen);
        if (storeys.Length > 0)
        {
            Assert.InRange(placed, seeds * 0.4, seeds * 0.6);
        }
    }

    /// <summary>
    /// With 17 rings only a draw of 3 stays at 3, while 4 to 12 all end at 4. That is one draw in
    /// ten, hence the range around 0.1.
    /// </summary>
    [Fact]
    public void LevelSeven_PutsThePickupAtStoreyThreeOnlyWhenThreeIsDrawn()
    {
        _probe.SetLevel(7);
        _game.Data.SetInt("rc_re", 1, false);
        var heights = new Dictionary<float, int>();
        for (var seed = 1; seed <= 400; seed++)
        {
            _probe.Build(seed);
            if (_probe.Rockets is [var holder])
            {
                var y = holder.transform.position.Y;
                heights[y] = heights.GetValueOrDefault(y) + 1;
            }
        }

        Assert.Equal([7.35f, 9.45f], heights.Keys.Order().Select(h => MathF.Round(h, 4)));
        var atThree = heights.Single(p => p.Key < 8f).Value / (double)heights.Values.Sum();
        Assert.InRange(atThree, 0.05, 0.15);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37.6f)]
    [InlineData(200.2f)]
    [InlineData(-75.3f)]
    public void MaleRingForTheRocket_FacesTheSameWayHoweverTheTowerIsTurned(float turn)
    {
        // A trapping level: the ring made for the rocket is still never trapped.
        _probe.SetLevel(40);
        for (var seed = 1; seed <= 20; seed++)
        {
            // Five starting rings and three requests make eight, so the ring added below has id 9.
            var rings = _probe.Build(seed, 3);
            foreach (var ring in rings)
            {
                ring.transform.Rotate(Vector3.UnitY, turn, Space.World);
            }

            // The cast drops the fraction of a degree, which is why the headings below are allowed
            // to be up to 1 degree off.
            var wholeTurn = (int)rings[^1].transform.localEulerAngles.Y;
            _probe.Builder.CreateMaleHelix(-1f, true);
            var made = _probe.Builder.lastHelix!;

            Assert.Equal(9, made.id);
            Assert.Equal(HelixType.Male, made.type);
            Assert.False(made.isTrapped);
            Assert.Equal(rings[^1].yValue + 2.1f, made.yValue);
            // A quaternion and its negative are the same rotation, so the absolute value of the
            // dot product is compared.
            Assert.True(MathF.Abs(Quaternion.Dot(rings[^1].transform.rotation, made.transform.rotation)) > 0.99999f);
            var side = made.zAngleValue - wholeTurn;
            Assert.True(side is 90 or -90, $"angle value {made.zAngleValue} for a turn of {wholeTurn}");

            // World heading = ring's turn − piece angle: independent of the turn, to within the dropped fraction.
            var pieces = made.Pieces;
            // A trap would be an extra object in this list, so two pieces also confirm an
            // untrapped ring.
            Assert.Equal(2, pieces.Count);
            // For side 90 the two headings are 90 and 60, whatever the turn.
            Assert.InRange(Pieces.Gap(Pieces.WorldHeading(pieces[0]), -side - 180f), 0f, 1f);
            Assert.InRange(Pieces.Gap(Pieces.WorldHeading(pieces[1]), -side - 210f), 0f, 1f);
        }
    }

    [Fact]
    public void FemaleRingAsked_WhenTheCountIsReached_AddsNothing()
    {
        // Level 1 allows five rings, so the starting build alone fills the tower.
        _probe.SetLevel(1);
        var rings = _probe.Build(seed: 5);
        var builder = _probe.Builder;

        builder.CreateFemaleHelix(-1f);

        Assert.Equal(5, builder.totalHelixCount);
        Assert.Equal(rings.Select(h => h.id), _probe.Rings.Select(h => h.id));
        Assert.Same(rings[^1], builder.lastHelix);
    }
}
