/*
 * Finds the nearest collider along a ray, for both public Raycast overloads. Colliders are posed
 * afresh, the ray is clipped to the broad phase's bounds, and the box around the clipped piece
 * selects candidates for the exact shape test. Candidates share one static list, refilled by each
 * cast that gets that far.
 */
using System.Numerics;

namespace Vantiro.Engine;

/// <summary>Ray casts.</summary>
public static partial class Physics
{
    private static readonly List<Collider> RayScratch = [];

    private static bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        // The negated comparisons also reject NaN, which fails every comparison.
        if (!(length > 1e-12f) || float.IsInfinity(length) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        var u = direction / length;

        // Queries see shapes where they are drawn now, not where the last step left them.
        PoseAll();
        var world = (Broad.Max - Broad.Min) * 0.5f;
        var mid = (Broad.Max + Broad.Min) * 0.5f;
        if (!(world.X >= 0f) || !Geometry.BoxInterval(origin - mid, u, world, out var near, out var far))
        {
            return false;
        }

        // With an interval of -3 to 7 and maxDistance 5, the search covers 0 to 5; an infinite
        // maxDistance is cut to the world's far side.
        near = MathF.Max(near, 0f);
        far = MathF.Min(far, maxDistance);
        if (near > far)
        {
            return false;
        }

        var a = origin + (u * near);
        var b = origin + (u * far);
        RayScratch.Clear();
        Broad.Query(Vector3.Min(a, b), Vector3.Max(a, b), RayScratch);
        Collider? best = null;
        var bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < RayScratch.Count; i++)
        {
            var k = RayScratch[i];
            if (!k.IsLive || (k.isTrigger && !hitTriggers))
            {
                continue;
            }

            var half = (k.AabbMax - k.AabbMin) * 0.5f;
            // A box entered exactly at bestDistance stays in, since its collider may still win the
            // tie on Id.
            if (!Geometry.BoxInterval(origin - ((k.AabbMax + k.AabbMin) * 0.5f), u, half, out var e, out var x) || x < 0f || e > bestDistance)
            {
                continue;
            }

            // The lower Id wins equal distances, so the order of candidates does not matter.
            if (Shapes.Raycast(k, origin, u, bestDistance, queriesHitBackfaces, out var t, out var n)
                && (best is null || t < bestDistance || (t == bestDistance && k.Id < best.Id)))
            {
                best = k;
                bestDistance = t;
                bestNormal = n;
            }
        }

        if (best is null)
        {
            return false;
        }

        hit = new RaycastHit(best, origin + (u * bestDistance), bestDistance, bestNormal);
        return true;
    }
}
