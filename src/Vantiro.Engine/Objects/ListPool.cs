namespace Vantiro.Engine;

/// <summary>
/// Reused scratch lists for the frame thread. Callbacks can re-enter the code that holds one (a destroy
/// inside OnDestroy, a build inside Awake), so each use rents its own list rather than sharing one.
/// </summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> Free = new();

    public static List<T> Rent() => Free.Count > 0 ? Free.Pop() : [];

    /// <summary>Empties the list and keeps it (with its capacity) for the next rent.</summary>
    public static void Return(List<T> list)
    {
        list.Clear();
        Free.Push(list);
    }
}
