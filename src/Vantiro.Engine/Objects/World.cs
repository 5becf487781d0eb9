namespace Vantiro.Engine;

/// <summary>
/// The live objects and the dispatch lists of their callbacks. Structural changes (destroys, scene
/// swaps) are buffered and committed at the end of the frame.
/// </summary>
/// <remarks>
/// Split by concern: lifecycle (build, Awake, OnEnable, OnDisable), dispatch (Start and the update lists),
/// coroutines, destroy and queries, each in its own file.
/// </remarks>
internal static partial class World
{
    private static readonly List<GameObject> Roots = [];

    public static int ExceptionCount { get; set; }

    public static IReadOnlyList<GameObject> RootObjects => Roots;

    public static void Reset()
    {
        Roots.Clear();
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        StartQueue.Clear();
        Building.Clear();
        Coroutines.Clear();
        PendingDestroy.Clear();
        PendingComponentDestroy.Clear();
        DelayedDestroy.Clear();
        _buildDepth = 0;
        ExceptionCount = 0;
        Observer = null;
    }

    /// <summary>Counts and logs an exception a callback threw; the frame goes on.</summary>
    public static void Report(Exception e)
    {
        ExceptionCount++;
        Debug.LogException(e);
    }

    public static void AddRoot(GameObject obj) => Roots.Add(obj);

    public static void RemoveRoot(GameObject obj) => Roots.Remove(obj);
}
