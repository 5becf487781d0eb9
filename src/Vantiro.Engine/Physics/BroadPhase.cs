using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// Colliders sorted by the bottom of their bounds, for a scene that is tall and thin. A query finds the
/// last collider starting below its top by binary search, then scans fixed blocks of the sorted order,
/// skipping a block whose highest top is below the query. A turning tower keeps its order, so re-sorting
/// each step is a near-free insertion sort.
/// </summary>
internal sealed class BroadPhase
{
    private const int BlockShift = 5;
    private const int BlockSize = 1 << BlockShift;

    // A Comparison, not an IComparer: sorting through a comparer makes a delegate of it on every call.
    private static readonly Comparison<Collider> ByBottom = static (a, b) => a.AabbMin.Y.CompareTo(b.AabbMin.Y);

    private Collider[] _items = new Collider[64];
    private float[] _blockTop = new float[4];
    private int _count;
    private bool _membershipChanged = true;

    /// <summary>The bounds of everything, as of the last <see cref="Update"/>.</summary>
    public Vector3 Min { get; private set; }

    public Vector3 Max { get; private set; }

    public void MarkMembershipChanged() => _membershipChanged = true;

    /// <summary>Re-sorts after the colliders have been posed.</summary>
    public void Update(List<Collider> live)
    {
        if (_membershipChanged)
        {
            _membershipChanged = false;
            _count = live.Count;
            if (_items.Length < _count)
            {
                _items = new Collider[Math.Max(_count, _items.Length * 2)];
            }

            live.CopyTo(_items);
            Array.Clear(_items, _count, _items.Length - _count);
            _items.AsSpan(0, _count).Sort(ByBottom);
        }
        else
        {
            InsertionSort();
        }

        var blocks = (_count + BlockSize - 1) >> BlockShift;
        if (_blockTop.Length < blocks)
        {
            _blockTop = new float[Math.Max(blocks, _blockTop.Length * 2)];
        }

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var b = 0; b < blocks; b++)
        {
            var top = float.NegativeInfinity;
            var end = Math.Min(_count, (b + 1) << BlockShift);
            for (var i = b << BlockShift; i < end; i++)
            {
                var c = _items[i];
                c.BroadIndex = i;
                top = MathF.Max(top, c.AabbMax.Y);
                if (c.Kind != ShapeKind.None)
                {
                    min = Vector3.Min(min, c.AabbMin);
                    max = Vector3.Max(max, c.AabbMax);
                }
            }

            _blockTop[b] = top;
        }

        Min = min;
        Max = max;
    }

    /// <summary>Moves one re-posed collider to its place in the order (bodies that moved within a step).</summary>
    public void Moved(Collider c)
    {
        var from = c.BroadIndex;
        if (from >= _count || _items[from] != c)
        {
            return;
        }

        var at = from;
        var key = c.AabbMin.Y;
        while (at > 0 && _items[at - 1].AabbMin.Y > key)
        {
            _items[at] = _items[at - 1];
            _items[at].BroadIndex = at;
            at--;
        }

        while (at + 1 < _count && _items[at + 1].AabbMin.Y < key)
        {
            _items[at] = _items[at + 1];
            _items[at].BroadIndex = at;
            at++;
        }

        _items[at] = c;
        c.BroadIndex = at;
        for (var b = Math.Min(from, at) >> BlockShift; b <= Math.Max(from, at) >> BlockShift; b++)
        {
            var top = float.NegativeInfinity;
            var end = Math.Min(_count, (b + 1) << BlockShift);
            for (var i = b << BlockShift; i < end; i++)
            {
                top = MathF.Max(top, _items[i].AabbMax.Y);
            }

            _blockTop[b] = top;
        }

        if (c.Kind != ShapeKind.None)
        {
            Min = Vector3.Min(Min, c.AabbMin);
            Max = Vector3.Max(Max, c.AabbMax);
        }
    }

    /// <summary>Adds every collider whose bounds meet the box [min, max] to <paramref name="results"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results)
    {
        // The first collider starting above the query's top ends the candidates.
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_items[mid].AabbMin.Y <= max.Y)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var end = lo;
        for (var b = 0; b << BlockShift < end; b++)
        {
            if (_blockTop[b] < min.Y)
            {
                continue;
            }

            var stop = Math.Min(end, (b + 1) << BlockShift);
            for (var i = b << BlockShift; i < stop; i++)
            {
                var c = _items[i];
                if (c.AabbMax.Y >= min.Y
                    && c.AabbMin.X <= max.X && c.AabbMax.X >= min.X
                    && c.AabbMin.Z <= max.Z && c.AabbMax.Z >= min.Z)
                {
                    results.Add(c);
                }
            }
        }
    }

    private void InsertionSort()
    {
        var items = _items;
        for (var i = 1; i < _count; i++)
        {
            var c = items[i];
            var key = c.AabbMin.Y;
            var j = i - 1;
            if (!(items[j].AabbMin.Y > key))
            {
                continue;
            }

            while (j >= 0 && items[j].AabbMin.Y > key)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = c;
        }
    }
}
