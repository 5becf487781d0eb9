using System.Runtime.CompilerServices;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The splashes one surface (a ring, or another thing the ball bounces on) keeps: a few, the oldest taken away as
/// a new one lands, so a ball bouncing in place for an hour grows nothing.
/// </summary>
/// <remarks>
/// Kept beside the scene, not in it (the scene's objects and their dump stay as they were); a surface's list goes
/// with the surface.
/// </remarks>
public static class SplashKeeper
{
    /// <summary>Splashes a surface keeps at once.</summary>
    public const int MaxSplashes = 12;

    private static readonly ConditionalWeakTable<GameObject, Queue<GameObject>> Kept = [];

    /// <summary>Keeps <paramref name="splash"/> on the surface of <paramref name="piece"/>: its ring, else its topmost object.</summary>
    public static void Keep(Transform piece, GameObject splash)
    {
        var splashes = Kept.GetOrCreateValue(Surface(piece));
        splashes.Enqueue(splash);
        while (splashes.Count > MaxSplashes)
        {
            var oldest = splashes.Dequeue();
            if (!oldest.IsDestroyed)
            {
                GameObject.Destroy(oldest);
            }
        }
    }

    /// <summary>The splashes the surface of <paramref name="piece"/> keeps, oldest first (some may be gone with their piece).</summary>
    public static IReadOnlyCollection<GameObject> On(Transform piece) =>
        Kept.TryGetValue(Surface(piece), out var splashes) ? splashes : [];

    private static GameObject Surface(Transform piece)
    {
        var surface = piece;
        for (var t = piece; t is not null; t = t.parent)
        {
            surface = t;
            if (t.gameObject.GetComponent<Helix>() is not null)
            {
                break;
            }
        }

        return surface.gameObject;
    }
}
