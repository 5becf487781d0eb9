using System.Numerics;

namespace Vantiro.Engine;

/// <summary>Moving dynamic bodies: integration, pushing spheres out of shapes that moved into them, and the sweep.</summary>
public static partial class Physics
{
    /// <summary>How many times a sphere may slide on after meeting a surface within one step.</summary>
    private const int MaxSlides = 4;

    private static readonly List<Collider> Spheres = [];
    private static readonly List<Collider> Solids = [];
    private static readonly List<float> SolidKeys = [];
    private static readonly List<Collider> NearTriggers = [];
    private static readonly List<Collider> Scratch = [];
    private static readonly List<LineInterval> Intervals = [];
    private static readonly List<(Collider Sphere, Collider Other)> Pushed = [];

    private static void MoveBodies(float dt)
    {
        for (var i = 0; i < LiveBodies.Count; i++)
        {
            var body = LiveBodies[i];
            if (body.isKinematic)
            {
                continue;
            }

            var impulse = body.TakeForceImpulse(dt);

            var free = FreePosition(body.constraints);
            var v = (body.velocity + impulse) * free;

            // As if the push caught the body below its centre, so a thrown body tumbles away from the blast.
            var w = (body.angularVelocity + Vector3.Cross(-Vector3.UnitY, impulse)) * FreeRotation(body.constraints);
            var g = body.useGravity ? gravity * free : Vector3.Zero;

            // Exact for constant acceleration, so a thrown body peaks at v²/2g whatever the step.
            var d = (v * dt) + (g * (0.5f * dt * dt));
            v += g * dt;
            var shift = SweepBody(body, d, free, ref v);

            var t = body.transform;
            if (shift != Vector3.Zero)
            {
                t.position += shift;
            }

            var spin = w.Length();
            if (spin > 0f)
            {
                t.rotation = SimMatrix.Normalize(SimMatrix.Multiply(SimRotation.AxisAngle(w / spin, spin * dt), t.rotation));
            }

            body.velocity = v;
            body.angularVelocity = w;
            if (shift != Vector3.Zero || spin > 0f)
            {
                for (var k = 0; k < body.Colliders.Count; k++)
                {
                    body.Colliders[k].Pose();
                    Broad.Moved(body.Colliders[k]);
                }
            }
        }
    }

    /// <summary>
    /// Moves the body's solid spheres by <paramref name="d"/> as far as they can go, recording what they touch
    /// and the triggers they pass; returns the body's actual displacement.
    /// </summary>
    private static Vector3 SweepBody(Rigidbody body, Vector3 d, Vector3 free, ref Vector3 v)
    {
        Spheres.Clear();
        for (var i = 0; i < body.Colliders.Count; i++)
        {
            var c = body.Colliders[i];
            if (c.Kind == ShapeKind.Sphere && !c.isTrigger)
            {
                Spheres.Add(c);
            }
        }

        if (Spheres.Count == 0)
        {
            return d;
        }

        var impact = v;
        var shift = Vector3.Zero;
        var reach = d.Length();
        GatherNear(body, shift, reach);
        if (PushOut(body, free, ref shift))
        {
            GatherNear(body, shift, reach);
        }

        var remaining = d;
        var travelled = 0f;
        for (var slide = 0; slide < MaxSlides; slide++)
        {
            var length = remaining.Length();
            if (length < 1e-7f)
            {
                break;
            }

            var u = remaining / length;
            var best = length;
            var hit = -1;
            Collider? hitSphere = null;
            for (var s = 0; s < Spheres.Count; s++)
            {
                var sphere = Spheres[s];
                var p = sphere.WorldCenter + shift;
                for (var j = 0; j < Solids.Count; j++)
                {
                    if (!Shapes.FirstContact(Solids[j], p, u, sphere.WorldRadius, best, out var at))
                    {
                        continue;
                    }

                    SolidKeys[j] = MathF.Min(SolidKeys[j], travelled + at);
                    if (at < best || hit < 0 || (at == best && Solids[j].Id < Solids[hit].Id))
                    {
                        best = at;
                        hit = j;
                        hitSphere = sphere;
                    }
                }
            }

            var move = hitSphere is null ? length : MathF.Max(0f, best - Skin);
            NoteTriggerPasses(shift, u, move);
            shift += u * move;
            travelled += move;
            if (hitSphere is null)
            {
                break;
            }

            // Only the part of the motion into the surface is lost, and only along the axes the body may move.
            Shapes.Gap(Solids[hit], hitSphere.WorldCenter + shift, hitSphere.WorldRadius, ContactOffset, out _, out var n);
            var nf = n * free;
            var nf2 = nf.LengthSquared();
            if (nf2 < 1e-12f)
            {
                break;
            }

            remaining = RemoveInto(u * (length - move), nf, nf2) * free;
            v = RemoveInto(v, nf, nf2) * free;
        }

        // Touched: what pushed the sphere (it may now be out of reach), then whatever lies against it.
        for (var i = 0; i < Pushed.Count; i++)
        {
            var (sphere, k) = Pushed[i];
            Shapes.Gap(k, sphere.WorldCenter + shift, sphere.WorldRadius, float.PositiveInfinity, out var point, out var normal);
            AddTouch(body, sphere, k, -1f, point, normal, impact);
        }

        for (var s = 0; s < Spheres.Count; s++)
        {
            var sphere = Spheres[s];
            var p = sphere.WorldCenter + shift;
            for (var j = 0; j < Solids.Count; j++)
            {
                var k = Solids[j];
                var gap = Shapes.Gap(k, p, sphere.WorldRadius, ContactOffset, out var point, out var normal);
                if (gap <= ContactOffset)
                {
                    var key = SolidKeys[j] <= travelled + ContactOffset ? SolidKeys[j] : travelled + MathF.Max(gap, 0f);
                    AddTouch(body, sphere, k, key, point, normal, impact);
                }
            }
        }

        return shift;
    }

    /// <summary>Collects the solids and triggers the body's spheres could meet within <paramref name="reach"/>.</summary>
    private static void GatherNear(Rigidbody body, Vector3 shift, float reach)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var margin = new Vector3(reach + ContactOffset + Skin);
        for (var s = 0; s < Spheres.Count; s++)
        {
            min = Vector3.Min(min, Spheres[s].AabbMin + shift - margin);
            max = Vector3.Max(max, Spheres[s].AabbMax + shift + margin);
        }

        Solids.Clear();
        SolidKeys.Clear();
        NearTriggers.Clear();
        Scratch.Clear();
        Broad.Query(min, max, Scratch);
        for (var i = 0; i < Scratch.Count; i++)
        {
            var k = Scratch[i];
            if (!k.IsLive || k.Kind == ShapeKind.None || (k.Owner is not null && k.Owner == body))
            {
                continue;
            }

            if (k.isTrigger)
            {
                NearTriggers.Add(k);
            }
            else if (k.Owner is null || k.Owner.isKinematic)
            {
                Solids.Add(k);
                SolidKeys.Add(float.PositiveInfinity);
            }
        }
    }

    /// <summary>Pushes the body's spheres out of solids that moved into them; false if nothing was deep enough to need it.</summary>
    private static bool PushOut(Rigidbody body, Vector3 free, ref Vector3 shift)
    {
        Pushed.Clear();
        var freeAxes = (free.X > 0f ? 1 : 0) + (free.Y > 0f ? 1 : 0) + (free.Z > 0f ? 1 : 0);
        for (var s = 0; s < Spheres.Count; s++)
        {
            var sphere = Spheres[s];
            var r = sphere.WorldRadius;
            var p = sphere.WorldCenter + shift;
            var pushedBefore = Pushed.Count;
            for (var j = 0; j < Solids.Count; j++)
            {
                if (Shapes.Gap(Solids[j], p, r, 0f, out _, out _) < -PenetrationTolerance)
                {
                    Pushed.Add((sphere, Solids[j]));
                }
            }

            if (Pushed.Count == pushedBefore || freeAxes == 0)
            {
                continue;
            }

            if (freeAxes == 1)
            {
                shift += free * ExitAlong(body, p, free, r);
                continue;
            }

            for (var round = 0; round < MaxSlides; round++)
            {
                var deepest = 0f;
                var way = Vector3.Zero;
                for (var j = 0; j < Solids.Count; j++)
                {
                    var gap = Shapes.Gap(Solids[j], sphere.WorldCenter + shift, r, 0f, out _, out var n);
                    if (gap < deepest)
                    {
                        deepest = gap;
                        way = n;
                    }
                }

                var wf = way * free;
                var wf2 = wf.LengthSquared();
                if (deepest >= -PenetrationTolerance || wf2 < 1e-6f)
                {
                    break;
                }

                shift += wf * ((Skin - deepest) / wf2);
            }
        }

        return Pushed.Count > 0;
    }

    /// <summary>
    /// How far to move a sphere along its one free axis to leave every solid it overlaps: to the nearer end of
    /// the run of overlaps around it (positive wins a tie), counting solids it would land in on the way.
    /// </summary>
    private static float ExitAlong(Rigidbody body, Vector3 p, Vector3 axis, float r)
    {
        var e = r + ContactOffset;
        var min = new Vector3(axis.X > 0f ? float.NegativeInfinity : p.X - e, axis.Y > 0f ? float.NegativeInfinity : p.Y - e, axis.Z > 0f ? float.NegativeInfinity : p.Z - e);
        var max = new Vector3(axis.X > 0f ? float.PositiveInfinity : p.X + e, axis.Y > 0f ? float.PositiveInfinity : p.Y + e, axis.Z > 0f ? float.PositiveInfinity : p.Z + e);
        Scratch.Clear();
        Broad.Query(min, max, Scratch);
        Intervals.Clear();
        for (var i = 0; i < Scratch.Count; i++)
        {
            var k = Scratch[i];
            if (k.IsLive && !k.isTrigger && k.Kind != ShapeKind.None && (k.Owner is null || (k.Owner != body && k.Owner.isKinematic)))
            {
                Shapes.AddLineIntervals(k, p, axis, r, Intervals);
            }
        }

        var hi = 0f;
        var lo = 0f;
        for (var i = 0; i < Intervals.Count; i++)
        {
            if (Intervals[i].Lo < 0f && Intervals[i].Hi > 0f)
            {
                hi = MathF.Max(hi, Intervals[i].Hi);
                lo = MathF.Min(lo, Intervals[i].Lo);
            }
        }

        bool grew;
        do
        {
            grew = false;
            for (var i = 0; i < Intervals.Count; i++)
            {
                var span = Intervals[i];
                if (span.Hi > hi && span.Lo < hi + Skin)
                {
                    hi = span.Hi;
                    grew = true;
                }

                if (span.Lo < lo && span.Hi > lo - Skin)
                {
                    lo = span.Lo;
                    grew = true;
                }
            }
        }
        while (grew);

        var up = hi + Skin;
        var down = lo - Skin;
        return up <= -down ? up : down;
    }

    /// <summary>Records the triggers a swept sphere overlaps on its way from shift along u for a distance.</summary>
    private static void NoteTriggerPasses(Vector3 shift, Vector3 u, float length)
    {
        if (length <= 0f)
        {
            return;
        }

        for (var s = 0; s < Spheres.Count; s++)
        {
            var sphere = Spheres[s];
            for (var j = 0; j < NearTriggers.Count; j++)
            {
                if (Shapes.SweepMeets(NearTriggers[j], sphere.WorldCenter + shift, u, sphere.WorldRadius, length))
                {
                    Passes.Add((sphere, NearTriggers[j]));
                }
            }
        }
    }

    private static Vector3 RemoveInto(Vector3 x, Vector3 nf, float nf2)
    {
        var dn = Vector3.Dot(x, nf);
        if (dn >= 0f)
        {
            return x;
        }

        // Along a single free axis the motion into the surface is all of it: zero it exactly, not to a rounding.
        if (nf.X == 0f && nf.Z == 0f)
        {
            return new Vector3(x.X, 0f, x.Z);
        }

        if (nf.Y == 0f && nf.Z == 0f)
        {
            return new Vector3(0f, x.Y, x.Z);
        }

        if (nf.X == 0f && nf.Y == 0f)
        {
            return new Vector3(x.X, x.Y, 0f);
        }

        return x - (nf * (dn / nf2));
    }

    private static Vector3 FreePosition(RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    private static Vector3 FreeRotation(RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);
}
