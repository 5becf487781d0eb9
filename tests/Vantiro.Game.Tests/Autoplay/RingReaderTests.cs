using System.Numerics;
using Vantiro.Engine;
using Vantiro.Game.Tests.Tower;

namespace Vantiro.Game.Tests.Autoplay;

/// <summary>
/// The autopilot's view of a ring, checked against the ring itself: rays cast down through the tower find a
/// plain piece under every landing spot and nothing under every open spot, whatever the ring's turn.
/// </summary>
public sealed class RingReaderTests : IDisposable
{
    private const float Height = 30f;
    private const float RayRadius = TowerGeometry.BallLine;

    private readonly GameHarness _game = new();
    private readonly TowerProbe _probe;
    private readonly RingReader _reader = new();

    public RingReaderTests()
    {
        _game.Step();
        _probe = new TowerProbe(_game);
    }

    public void Dispose() => _game.Dispose();

    private enum Under
    {
        Nothing,
        Piece,
        Trap,
    }

    // Untrapped rings: a platform of two pieces (60 degrees) and a ring of ten with a 60-degree gap.
    [Theory]
    [InlineData(HelixType.Male, 0, 0f, 60 - (2 * RingReader.LandHalf), 300 - (2 * RingReader.OpenHalf))]
    [InlineData(HelixType.Male, 90, 37f, 60 - (2 * RingReader.LandHalf), 300 - (2 * RingReader.OpenHalf))]
    [InlineData(HelixType.Female, 0, 0f, 300 - (2 * RingReader.LandHalf), 60 - (2 * RingReader.OpenHalf))]
    [InlineData(HelixType.Female, -150, -123f, 300 - (2 * RingReader.LandHalf), 60 - (2 * RingReader.OpenHalf))]
    public void PlainRing_LandAndOpenSpotsMatchWhatLiesUnderThem(HelixType type, int angle, float turn, int land, int open)
    {
        var ring = MakeRing(angle, type, trapped: false, turn);
        var view = ViewOf(ring);

        Assert.Equal(land, Spots(_reader.Land(view)).Count);
        Assert.Equal(open, Spots(_reader.Open(view)).Count);
        AssertTrueToTheRing(ring, view);
    }

    [Theory]
    [InlineData(HelixType.Male, 0, 1)]
    [InlineData(HelixType.Male, 120, 4)]
    [InlineData(HelixType.Female, 30, 2)]
    [InlineData(HelixType.Female, 210, 7)]
    public void TrappedRing_NoLandingSpotLiesNearATrap(HelixType type, int angle, int seed)
    {
        GameRandom.Seed(seed);
        var ring = MakeRing(angle, type, trapped: true, 20f);
        var view = ViewOf(ring);

        Assert.Contains(ring.Pieces, p => p.CompareTag("Fail"));
        Assert.NotEmpty(Spots(_reader.Land(view)));
        AssertTrueToTheRing(ring, view);
    }

    [Fact]
    public void SmashedPiece_IsReadAgainAsOpen()
    {
        var ring = MakeRing(0, HelixType.Female, trapped: false, 0f);
        var view = ViewOf(ring);
        var before = Spots(_reader.Open(view)).Count;

        // A piece smashed in rocket flight stops being drawn and solid; the reader sees that and reads afresh.
        var piece = ring.Pieces[0];
        piece.GetComponent<MeshRenderer>()!.enabled = false;
        piece.GetComponentsInChildren<Collider>().ForEach(c => c.enabled = false);
        _game.Step();

        Assert.Equal(before + 30, Spots(_reader.Open(view)).Count);
        AssertTrueToTheRing(ring, view);
    }

    [Fact]
    public void AnywhereAndMissingRing_HoldEverywhere()
    {
        Assert.Equal(Headings.Bins, Spots(_reader.Anywhere).Count);
        Assert.Equal(Headings.Bins, Spots(_reader.Land(null)).Count);
        Assert.Equal(Headings.Bins, Spots(_reader.Open(null)).Count);
        Assert.Null(_reader.Land(null).View);
    }

    private void AssertTrueToTheRing(Helix ring, RingView view)
    {
        var land = _reader.Land(view);
        var open = _reader.Open(view);
        foreach (var c in Spots(land))
        {
            // The ball's centre over a plain piece, and its reach kept off every trap.
            Assert.All(Around(c, RingReader.LandHalf), h => Assert.Equal(Under.Piece, Cast(ring, h)));
            Assert.All(Around(c, RingReader.TrapHalf), h => Assert.NotEqual(Under.Trap, Cast(ring, h)));
        }

        foreach (var c in Spots(open))
        {
            Assert.All(Around(c, RingReader.OpenHalf), h => Assert.Equal(Under.Nothing, Cast(ring, h)));
        }
    }

    // Headings within half a degree of the ends of c ± half, so no ray grazes the edge of a piece.
    private static IEnumerable<float> Around(int c, int half)
    {
        for (var h = c - half + 0.5f; h <= c + half - 0.5f; h += 1f)
        {
            yield return h;
        }
    }

    private static Under Cast(Helix ring, float heading)
    {
        var a = heading * MathF.PI / 180f;
        var origin = new Vector3(RayRadius * MathF.Sin(a), Height + 1f, RayRadius * MathF.Cos(a));
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, 2f, hitTriggers: false))
        {
            return Under.Nothing;
        }

        // A piece's colliders may sit on children of it; the piece is the ring's child.
        var piece = hit.transform;
        while (piece.parent is { } up && up != ring.transform)
        {
            piece = up;
        }

        Assert.Same(ring.transform, piece.parent);
        return piece.gameObject.CompareTag("Fail") ? Under.Trap : Under.Piece;
    }

    private static List<int> Spots(RingMask mask) => [.. Enumerable.Range(0, Headings.Bins).Where(mask.At)];

    private static RingView ViewOf(Helix ring)
    {
        var view = new RingView();
        view.Reset(ring);
        return view;
    }

    private Helix MakeRing(int angle, HelixType type, bool trapped, float turn)
    {
        var ring = _probe.Builder.HelixPrefab!.Instantiate(new Vector3(0f, Height, 0f), Quaternion.Identity, null).GetComponent<Helix>()!;
        ring.isTrapped = trapped;
        ring.Init(_probe.Builder.gemPrefab, angle, Height, type, 1f);
        ring.transform.Rotate(Vector3.UnitY, turn, Space.World);
        _game.Step();
        return ring;
    }
}
