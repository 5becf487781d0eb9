using System.Numerics;
using Vantiro.Engine;
using static Vantiro.Game.Headings;

namespace Vantiro.Game;

/// <summary>
/// The autopilot's eyes on the tower: the live rings bottom first, and for each a 360-bin view of where the
/// ball can land on a piece clear of traps and where it can pass the ring without touching a piece.
/// </summary>
/// <remarks>Views are read lazily and kept while the ring keeps its pieces; they are pooled across refreshes.</remarks>
internal sealed class RingReader
{
    // Half-widths, in whole degrees round the ball's line: how far inside a piece the ball's centre should
    // land, and how far the ball's edge keeps from traps and from the edges of a gap it climbs through.
    internal const int LandHalf = 6;
    internal const int TrapHalf = 15;
    internal const int OpenHalf = 14;

    private const float PieceHalfWidth = TowerGeometry.SectorSweep * 0.5f;

    private static readonly Vector3 PieceMiddle = SectorPoint(TowerGeometry.SectorMiddle, (TowerGeometry.InnerRadius + TowerGeometry.OuterRadius) * 0.5f);

    private readonly List<Helix> _rings = new(64);
    private readonly List<Helix> _found = new(64);
    private readonly List<RingView> _views = new(64);
    private readonly List<RingView> _spareViews = new(64);
    private readonly byte[] _solid = new byte[Bins];
    private readonly byte[] _trap = new byte[Bins];
    private readonly int[] _solidSum = new int[(2 * Bins) + 1];
    private readonly int[] _trapSum = new int[(2 * Bins) + 1];
    private readonly bool[] _everywhere = MakeEverywhere();
    private int _ringCount = -1;

    /// <summary>The rings found at the last refresh, lowest first.</summary>
    public IReadOnlyList<Helix> Rings => _rings;

    /// <summary>A mask that holds at every heading.</summary>
    public RingMask Anywhere => RingMask.Anywhere(_everywhere);

    /// <summary>The view of the ring at index <paramref name="i"/> of <see cref="Rings"/>.</summary>
    public RingView ViewAt(int i) => _views[i];

    /// <summary>Forgets every ring (a new scene).</summary>
    public void Clear()
    {
        _ringCount = -1;
        _rings.Clear();
        ReleaseViews();
    }

    /// <summary>Finds the rings again when the builder's count changed or one of them went away.</summary>
    public void Refresh(HelixManager? manager)
    {
        var count = manager?.totalHelixCount ?? 0;
        var stale = count != _ringCount;
        for (var i = 0; i < _rings.Count && !stale; i++)
        {
            stale = _rings[i].IsDestroyed;
        }

        if (!stale)
        {
            return;
        }

        _ringCount = count;
        _rings.Clear();
        ReleaseViews();
        _found.Clear();
        GameObject.FindObjectsOfType(_found);
        foreach (var ring in _found)
        {
            var at = _rings.Count;
            while (at > 0 && _rings[at - 1].yValue > ring.yValue)
            {
                at--;
            }

            _rings.Insert(at, ring);
        }

        for (var i = 0; i < _rings.Count; i++)
        {
            var view = _spareViews.Count > 0 ? _spareViews[^1] : new RingView();
            if (_spareViews.Count > 0)
            {
                _spareViews.RemoveAt(_spareViews.Count - 1);
            }

            view.Reset(_rings[i]);
            _views.Add(view);
        }
    }

    /// <summary>Spots where the ball lands on a piece with no trap near it; everywhere without a ring (the start platform).</summary>
    public RingMask Land(RingView? view)
    {
        if (view is null)
        {
            return Anywhere;
        }

        Read(view);
        return new RingMask(view, view.Land, Heading(view.Ring.transform.forward));
    }

    /// <summary>Spots where the ball passes the ring without touching any of its pieces.</summary>
    public RingMask Open(RingView? view)
    {
        if (view is null)
        {
            return Anywhere;
        }

        Read(view);
        return new RingMask(view, view.Open, Heading(view.Ring.transform.forward));
    }

    // Reads a ring's pieces once (they never move on their ring), again only when one has been smashed.
    private void Read(RingView view)
    {
        if (view.Ready && !view.LostAPiece())
        {
            return;
        }

        var ring = view.Ring;
        var turn = Heading(ring.transform.forward);
        Array.Clear(_solid);
        Array.Clear(_trap);
        view.Shown.Clear();
        var pieces = ring.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece.IsDestroyed || !piece.activeInHierarchy || piece.GetComponent<MeshRenderer>() is not { enabled: true } shown)
            {
                continue;
            }

            view.Shown.Add(shown);
            var middle = Heading(piece.transform.TransformPoint(PieceMiddle)) - turn;
            if (piece.CompareTag("Fail"))
            {
                Fill(_trap, (int)MathF.Floor(middle - PieceHalfWidth), (int)MathF.Ceiling(middle + PieceHalfWidth));
            }
            else
            {
                Fill(_solid, (int)MathF.Round(middle - PieceHalfWidth), (int)MathF.Round(middle + PieceHalfWidth) - 1);
            }
        }

        Sum(_solid, _solidSum);
        Sum(_trap, _trapSum);
        for (var c = 0; c < Bins; c++)
        {
            view.Land[c] = Count(_solidSum, c, LandHalf) == (2 * LandHalf) + 1 && Count(_trapSum, c, TrapHalf) == 0;
            view.Open[c] = Count(_solidSum, c, OpenHalf) == 0 && Count(_trapSum, c, OpenHalf) == 0;
        }

        view.Ready = true;
    }

    private void ReleaseViews()
    {
        _spareViews.AddRange(_views);
        _views.Clear();
    }

    private static bool[] MakeEverywhere()
    {
        var all = new bool[Bins];
        Array.Fill(all, true);
        return all;
    }

    private static void Fill(byte[] bins, int from, int to)
    {
        for (var h = from; h <= to; h++)
        {
            bins[Mod(h)] = 1;
        }
    }

    private static void Sum(byte[] bins, int[] sums)
    {
        sums[0] = 0;
        for (var k = 0; k < 2 * Bins; k++)
        {
            sums[k + 1] = sums[k] + bins[k % Bins];
        }
    }

    // How many bins from c − half to c + half are set.
    private static int Count(int[] sums, int c, int half)
    {
        var start = Mod(c - half);
        return sums[start + (2 * half) + 1] - sums[start];
    }

    private static Vector3 SectorPoint(float degrees, float radius)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector3(-SimMath.Sin(a), SimMath.Cos(a), 0f) * radius;
    }
}
