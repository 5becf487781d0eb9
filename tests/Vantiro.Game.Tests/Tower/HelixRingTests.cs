/*
 * Checks how a Helix lays out its pieces, traps, gems and final-ring colours when Init runs.
 * MakeRing builds single rings from the tower builder's prefab, and AssertLayout or the Pieces
 * helpers then compare the pieces with expected angles. Random choices are tested by seeding
 * GameRandom before each ring and collecting results over many seeds, so the same rings come up on
 * every run. Angles are in degrees, with pieces 30 apart.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Tower;

public sealed class HelixRingTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly TowerProbe _probe;

    public HelixRingTests()
    {
        _game.Step();
        _probe = new TowerProbe(_game);
    }

    public void Dispose() => _game.Dispose();

    // Pieces in creation order: "T" marks a trap piece, then its piece angle.
    [Theory]
    [InlineData(0, false, 1f, "180 210")]
    [InlineData(0, true, -1f, "T165 180 210")]
    [InlineData(0, true, 1f, "180 T215 210")]
    [InlineData(0, true, 0f, "180 T215 210")]
    [InlineData(60, false, -1f, "240 270")]
    [InlineData(-450, true, -1f, "T-285 -270 -240")]
    [InlineData(510, true, 1f, "690 T725 720")]
    public void MaleRing_LaysTwoPiecesAndItsTrapOnTheDirectionsSide(int angle, bool trapped, float direction, string layout)
    {
        // The two platforms stand at angle + 180 and angle + 210. A negative direction puts the
        // trap 15 before the first, while zero or a positive one puts it 5 past the second: angle
        // 510 gives 690 and 720 with the trap at 725. A trap is created just before the platform
        // it belongs to, which is why T725 is listed ahead of 720.
        var ring = MakeRing(angle, HelixType.Male, trapped, direction);

        AssertLayout(ring, layout);
        // The ring keeps the angle as given, even -450 or 510, without reducing it to one turn.
        Assert.Equal(angle, ring.zAngleValue);
        Assert.All(ring.Pieces.Where(Pieces.IsTrap), p => Assert.Equal("DeadPiece", p.name));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(-90)]
    [InlineData(400)]
    public void FemaleRing_LaysTenPiecesWithItsGapWhereAMaleRingPutsItsTwo(int angle)
    {
        var female = MakeRing(angle, HelixType.Female, false, 0f);
        var male = MakeRing(angle, HelixType.Male, false, 1f);

        // For angle 60 the ten pieces run from 300 to 570, which is 210 after a full turn. That
        // leaves 240 and 270 open, exactly where the male ring has its platforms.
        AssertLayout(female, string.Join(' ', Enumerable.Range(0, 10).Select(i => angle + 240 + (30 * i))));
        foreach (var platform in male.Pieces)
        {
            var covered = Pieces.PieceAngle(platform);
            // Neighbouring slots are 30 degrees apart, so a gap above 29 means no female piece
            // shares a male slot, with a degree left for rounding.
            Assert.All(female.Pieces, p => Assert.True(Pieces.Gap(Pieces.PieceAngle(p), covered) > 29f));
        }
    }

    [Fact]
    public void TrappedFemaleRing_CoversOneToThreeOfItsLastNinePieces()
    {
        var counts = new HashSet<int>();
        var indices = new HashSet<int>();
        // The sets at the end must contain each possible trap count and index, so there have to be
        // enough seeds for the rare outcomes to turn up.
        for (var seed = 1; seed <= 150; seed++)
        {
            GameRandom.Seed(seed);
            var ring = MakeRing(30, HelixType.Female, true, 0f);
            var pieces = ring.Pieces;
            var normals = pieces.Where(p => !Pieces.IsTrap(p)).ToList();
            Assert.Equal(10, normals.Count);
            for (var i = 0; i < 10; i++)
            {
                Assert.True(Pieces.HasPieceAngle(normals[i], 30 + 240 + (30 * i)));
            }

            var traps = 0;
            for (var k = 0; k < pieces.Count; k++)
            {
                if (!Pieces.IsTrap(pieces[k]))
                {
                    continue;
                }

                traps++;
                Assert.Equal("FemaleDeadPiece", pieces[k].name);
                // A trap comes directly before the piece it covers in creation order, so the next
                // entry identifies that piece.
                var covered = pieces[k + 1];
                Assert.False(Pieces.IsTrap(covered));
                var index = normals.IndexOf(covered);
                // The first piece, next to the gap, is never covered.
                Assert.NotEqual(0, index);
                indices.Add(index);
                // The trap is turned 5 degrees past its piece: with angle 30, index 2 stands at
                // 330 and its trap at 335.
                Assert.True(Pieces.HasPieceAngle(pieces[k], 30 + 240 + (30 * index) + 5));
            }

            counts.Add(traps);
            GameObject.Destroy(ring.gameObject);
        }

        Assert.Equal([1, 2, 3], counts.Order());
        Assert.Equal(Enumerable.Range(1, 9), indices.Order());
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(5000, true)]
    public void MaleTrapSide_IsRandomOnlyFromRelativeLevelOneThousand(int level, bool random)
    {
        _probe.SetLevel(level);
        var sides = new HashSet<(float Direction, int Index)>();
        for (var seed = 1; seed <= 40; seed++)
        {
            GameRandom.Seed(seed);
            foreach (var direction in new[] { -1f, 1f })
            {
                var ring = MakeRing(0, HelixType.Male, true, direction);
                // Index 0 means the trap was created first and so guards the first platform; 1
                // means it guards the second.
                sides.Add((direction, ring.Pieces[0].CompareTag("Fail") ? 0 : 1));
                GameObject.Destroy(ring.gameObject);
            }
        }

        (float, int)[] expected = random ? [(-1f, 0), (-1f, 1), (1f, 0), (1f, 1)] : [(-1f, 0), (1f, 1)];
        // Below level 1000 each direction gives one fixed side, so 80 rings yield just two pairs.
        // From 1000 on, both sides must appear for both directions.
        Assert.Equal(expected, sides.Order());
    }

    [Fact]
    public void Gems_SitOnlyOnTheSecondPieceOfAMaleRing_AboutOneTimeInThree()
    {
        const int rings = 600;
        var gems = 0;
        for (var seed = 1; seed <= rings; seed++)
        {
            GameRandom.Seed(seed);
            // The remainders by 2 and 3 mix trapped and plain rings with both directions, so gems
            // are checked beside every trap placement.
            var male = MakeRing(0, HelixType.Male, seed % 2 == 0, seed % 3 == 0 ? -1f : 1f);
            var female = MakeRing(0, HelixType.Female, seed % 2 == 0, 0f);

            Assert.Equal(0, GemsUnder(female.gameObject));
            var normals = male.Pieces.Where(p => !Pieces.IsTrap(p)).ToList();
            Assert.Equal(0, GemsUnder(normals[0]));
            Assert.All(male.Pieces.Where(Pieces.IsTrap), t => Assert.Equal(0, GemsUnder(t)));
            // Traps were filtered out above, so index 1 is the second platform wherever the trap
            // stands in the piece list.
            var gem = normals[1].transform.Find("Gem");
            if (gem is not null)
            {
                gems++;
                Assert.Equal(1, GemsUnder(male.gameObject));
                Assert.NotNull(gem.gameObject.GetComponent<Gem>());
            }

            GameObject.Destroy(male.gameObject);
            GameObject.Destroy(female.gameObject);
            if (seed % 50 == 0)
            {
                // Gives the engine a frame in which to clear destroyed rings, so that 1200 of them
                // do not pile up.
                _game.Step();
            }
        }

        // The expected share is 34/101, about 0.337. The margin of 0.05 accepts 172 to 231 gems
        // from 600 rings.
        Assert.InRange(gems / (double)rings, (34 / 101.0) - 0.05, (34 / 101.0) + 0.05);
    }

    [Fact]
    public void FinalRing_WearsTheFinalMaterialOnItsFirstTwoChildrenAndCyclesTheHue()
    {
        var final = _probe.Builder.finalPieceMat;
        var ring = MakeRing(0, HelixType.Male, false, 1f, last: true);
        var first = ring.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!;
        var second = ring.transform.GetChild(1).gameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(final, first.sharedMaterial);
        Assert.Same(final, second.sharedMaterial);

        var hues = new List<Color>();
        foreach (var seconds in new[] { 0.3f, 0.4f, 0.7f })
        {
            _game.StepSeconds(seconds);
            // The hue climbs from 0 to 1 and back, repeating every 2 / 0.9, or about 2.2 s. At
            // time 1.5 s, t is 1.35 and the hue 0.65.
            var t = Time.time * 0.9f % 2f;
            var expected = Color.HSVToRGB(t <= 1f ? t : 2f - t, 1f, 1f);
            Assert.Equal(expected, first.material.GetColor("_Color"));
            Assert.Equal(expected, second.material.GetColor("_Color"));
            hues.Add(expected);
        }

        Assert.Equal(3, hues.Distinct().Count());
        Assert.NotSame(final, first.material);
        // The colour goes to each renderer's own material, so the shared final material keeps its
        // colour for other users.
        Assert.NotEqual(hues[^1], final!.GetColor("_Color"));
    }

    /// <summary>
    /// Builds one ring outside the tower. The trap and last-step flags must be set before Init,
    /// because the pieces are laid out during that call.
    /// </summary>
    private Helix MakeRing(int angle, HelixType type, bool trapped, float direction, bool last = false)
    {
        var ring = _probe.Builder.HelixPrefab!.Instantiate(new Vector3(0f, 2.1f, 0f), Quaternion.Identity, null).GetComponent<Helix>()!;
        ring.isTrapped = trapped;
        ring.isLastStep = last;
        ring.Init(_probe.Builder.gemPrefab, angle, 2.1f, type, direction);
        return ring;
    }

    /// <summary>
    /// Compares pieces by position in the list as well as by angle, so a change in creation order
    /// fails too.
    /// </summary>
    private static void AssertLayout(Helix ring, string layout)
    {
        var expected = layout.Split(' ');
        Assert.Equal(expected.Length, ring.Pieces.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var piece = ring.Pieces[i];
            var trap = expected[i].StartsWith('T');
            var angle = float.Parse(expected[i].TrimStart('T'), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(trap, Pieces.IsTrap(piece));
            Assert.Same(ring.transform, piece.transform.parent);
            // Each piece sits at the ring's centre and is placed by rotation alone.
            Assert.Equal(Vector3.Zero, piece.transform.localPosition);
            Assert.True(Pieces.HasPieceAngle(piece, angle), $"piece {i} at {Pieces.PieceAngle(piece)}, expected {angle}");
        }
    }

    private static int GemsUnder(GameObject root) =>
        root.GetComponentsInChildren<Gem>().Count;
}
