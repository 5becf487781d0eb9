using System.Numerics;

namespace Vantiro.Engine;

/// <summary>The first thing a ray met.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, float distance, Vector3 normal);

/// <summary>The physics world: gravity, the fixed step, ray casts. (Placeholder until the physics layer lands.)</summary>
public static class Physics
{
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        hit = default;
        return false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) => Raycast(origin, direction, out _, maxDistance);

    internal static void Step(float dt)
    {
    }

    internal static void Reset() => gravity = new Vector3(0f, -9.81f, 0f);
}
