using System.Numerics;

namespace Vantiro.Engine;

/// <summary>
/// The root of a UI tree: its object's children are drawn over the 3D view in tree order, later on top.
/// Canvases are drawn by <see cref="sortingOrder"/>, then in the order they were enabled.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The canvas size in canvas units; it is scaled to fill the 2:3 picture.</summary>
    public static readonly Vector2 ReferenceSize = new(1080f, 1620f);

    private static readonly List<Canvas> Enabled = [];
    private int _sortingOrder;

    /// <summary>Higher orders are drawn later, on top, and get the pointer first.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            if (Enabled.Remove(this))
            {
                Insert(this);
            }
        }
    }

    /// <summary>The enabled canvases on active objects, bottom first.</summary>
    internal static List<Canvas> Active => Enabled;

    public override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Insert(this);
        }
    }

    public override void OnDisable() => Enabled.Remove(this);

    internal static void ResetAll() => Enabled.Clear();

    private static void Insert(Canvas canvas)
    {
        var i = Enabled.Count;
        while (i > 0 && Enabled[i - 1]._sortingOrder > canvas._sortingOrder)
        {
            i--;
        }

        Enabled.Insert(i, canvas);
    }
}
