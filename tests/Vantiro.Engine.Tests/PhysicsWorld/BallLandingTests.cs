/*
 * Sends a ball or sphere at ring pieces, thin slabs and a floor, and checks where it stops and
 * which contacts are reported. Each scene gets its own EngineFixture and gravity, is built mostly
 * with the PhysicsScene helpers, and then runs in physics steps of 0.02 s before positions,
 * velocities or ContactLog entries are read. Pieces are centred on height 0, so a ball resting on
 * one has its centre at Top + BallRadius.
 */
using System.Numerics;
using static Vantiro.Engine.Tests.PhysicsWorld.PhysicsScene;

namespace Vantiro.Engine.Tests.PhysicsWorld;

public sealed class BallLandingTests
{
    private const float Top = Thickness / 2f;
    private static readonly Vector3 Gravity = new(0f, -20f, 0f);

    /// <summary>
    /// From -2 at speed 11 the ball would climb 11² / 40 = 3.025, up to 1.025, so it has to meet
    /// the underside on its way.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 1f)]
    [InlineData(-2f, 11f, -1f)]
    public void Ball_MeetingATurningPieceFromAboveOrBelow_ReportsOneBeginNamingThePieceAndItsBox(float startY, float vy, float side)
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var ring = Ring("Ring", 0f);
        var piece = Piece("Piece", ring, -7.5f);
        var ball = Ball(startY, vy);

        for (var step = 1; step <= 60; step++)
        {
            ring.Rotate(Vector3.UnitY, 0.1f);
            Step();
            // The absolute height lets one check serve both cases, as the gap is measured from the
            // face nearest the ball.
            var gap = MathF.Abs(ball.position.Y) - Top - BallRadius;
            Assert.True(gap >= -1e-3f, $"the ball is {-gap} inside the piece after step {step}");
        }

        var begin = Assert.Single(ball.GetComponent<ContactLog>()!.Begins);
        Assert.Equal(("Piece", "Right"), (begin.Body, begin.Collider));
        Assert.Equal(side, begin.Normal.Y, 3);
        Assert.Equal(side * (Top + BallRadius), begin.Where.Y, 1e-3f);
        // Both sides hear of the same contact, each with the normal pointing towards itself, so
        // the piece sees the opposite sign.
        var seen = Assert.Single(piece.GetComponent<ContactLog>()!.Begins);
        Assert.Equal(("Ball", "Ball"), (seen.Body, seen.Collider));
        Assert.Equal(-side, seen.Normal.Y, 3);
    }

    [Fact]
    public void Ball_ThrownUpAt11FromEachLanding_RisesV2Over40AndLandsOncePerBounce()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        Rigidbody ball = null!;
        engine.Load("Bounce", () =>
        {
            var ring = Ring("Ring", 0f);
            ring.gameObject.AddComponent<Turner>();
            Piece("Piece", ring, -7.5f);
            ball = Ball(2f);
            ball.gameObject.AddComponent<Bouncer>();
        });

        var peak = float.NegativeInfinity;
        for (var frame = 0; frame < 480; frame++)
        {
            engine.Step();
            peak = MathF.Max(peak, ball.position.Y);
            Assert.True(ball.position.Y >= Top + BallRadius - 1e-3f, $"the ball sank into the piece in frame {frame}");
        }

        // Landings at 0.41 s, then one bounce period (2 · 11 / 20 = 1.1 s, 55 steps) apart.
        var begins = ball.GetComponent<ContactLog>()!.Begins;
        // The landings come at about 0.41, 1.51, 2.61 and 3.71 s; a fifth would need about 4.81 s.
        Assert.Equal(4, begins.Count);
        Assert.All(begins, b => Assert.Equal("Piece", b.Body));
        for (var i = 1; i < begins.Count; i++)
        {
            // A landing can fall between two steps, so the distance counted in whole steps may
            // come out one above 55.
            Assert.InRange(begins[i].Step - begins[i - 1].Step, 55, 56);
        }

        // The path is exact; sampling it at steps misses the peak by at most g·dt²/8.
        Assert.Equal(begins[0].Where.Y + (11f * 11f / 40f), peak, 0.01f);
    }

    /// <summary>
    /// One piece at 0 puts the ball over the joint between its own Left and Right boxes, which must
    /// still give a single begin. Pieces at -15 and 15 meet under the ball and give one each.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f }, 1)]
    [InlineData(new[] { -15f, 15f }, 2)]
    public void Ball_LandingOnASeam_GetsOneBeginPerPieceInTheSameOrderEveryRun(float[] pieceAngles, int pieces)
    {
        var first = LandOnSeam(pieceAngles);
        var second = LandOnSeam(pieceAngles);

        Assert.Equal(pieces, first.Count);
        Assert.Equal(pieces, first.Select(b => b.Body).Distinct().Count());
        Assert.Single(first.Select(b => b.Step).Distinct());
        Assert.All(first, b => Assert.Contains(b.Collider, new[] { "Left", "Right" }));
        // Contacts compare by value, so order, step, normal and position must match exactly
        // between the runs.
        Assert.Equal(first, second);
    }

    /// <summary>
    /// At 200 the ball covers 200 · 0.02 = 4 units in one step, so a test for overlap at step ends
    /// alone could miss the slab.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 0f)]
    [InlineData(50f, false, 0f)]
    [InlineData(200f, false, 0f)]
    [InlineData(200f, true, 0f)]
    [InlineData(50f, false, 0.3f)]
    [InlineData(200f, true, 0.3f)]
    public void Ball_FallingFastOntoAThinSlab_NeverPassesThroughAndRestsOnIt(float speed, bool mesh, float offset)
    {
        using var engine = new EngineFixture();
        Physics.gravity = Vector3.Zero;
        var slab = new GameObject("Piece");
        slab.AddComponent<Rigidbody>().isKinematic = true;
        var surface = new GameObject("Surface");
        surface.transform.SetParent(slab.transform, false);
        surface.transform.localPosition = new Vector3(offset, 0f, LineRadius);
        var size = new Vector3(0.4f, Thickness, 1f);
        if (mesh)
        {
            surface.AddComponent<MeshCollider>().sharedMesh = BoxMesh(size);
        }
        else
        {
            surface.AddComponent<BoxCollider>().size = size;
        }

        // Offset, the ball's line passes 0.1 beside the slab and the ball rests on its rounded edge.
        var edge = MathF.Max(0f, offset - (size.X / 2f));
        // For offset 0.3 the edge is 0.3 - 0.2 = 0.1 away, giving Top + √(BallRadius² - 0.01); for
        // offset 0 this is plain Top + BallRadius.
        var rest = Top + MathF.Sqrt((BallRadius * BallRadius) - (edge * edge));
        var ball = Ball(6f, -speed);
        for (var step = 1; step <= 100; step++)
        {
            Step();
            Assert.True(ball.position.Y >= rest - 1e-3f, $"the ball reached {ball.position.Y} after step {step}");
        }

        var begin = Assert.Single(ball.GetComponent<ContactLog>()!.Begins);
        Assert.Equal(("Piece", "Surface"), (begin.Body, begin.Collider));
        Assert.Equal(rest, ball.position.Y, 1e-3f);
        Assert.Equal(Vector3.Zero, ball.velocity);
    }

    [Fact]
    public void Ball_AHairInsideAPieceThatRoseIntoIt_IsNotHeldWhenThrownUp()
    {
        using var engine = new EngineFixture();
        Physics.gravity = new Vector3(0f, -20f, 0f);
        var ring = Ring("Ring", 0f);
        Piece("Piece", ring, -7.5f);
        var ball = Ball(1f);
        // 30 steps are 0.6 s, enough for the ball to fall from 1 and come to rest before the ring
        // is raised.
        Step(30);

        // Less than the push-out tolerance, so the ball is left where it is, just overlapping.
        ring.position = new Vector3(0f, 3e-4f, 0f);
        Step();
        ball.velocity = new Vector3(0f, 11f, 0f);
        Step(10);

        // A free throw gains 11 · 0.2 - 10 · 0.2² = 1.8 in ten steps, while a held ball would stay
        // near its resting height, below its start at 1.
        Assert.True(ball.position.Y > 1.5f, $"the ball only got to {ball.position.Y}");
    }

    [Fact]
    public void FreeSphere_MeetingAFloorAtASlant_KeepsSlidingAlongIt()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Vector3.Zero;
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        var sphere = new GameObject("Sphere");
        // The floor's top is at 0.5, so a sphere of radius 0.5 centred at 1 starts just touching
        // it.
        sphere.transform.position = new Vector3(0f, 1f, 0f);
        sphere.AddComponent<SphereCollider>().radius = 0.5f;
        var body = sphere.AddComponent<Rigidbody>();
        body.velocity = new Vector3(5f, -10f, 0f);

        Step(50);

        // It lands within the first step (0.2 down, 0.1 along) and slides on at 5 for the rest of the second.
        Assert.Equal(new Vector3(5f, 0f, 0f), body.velocity);
        Assert.Equal(1f, sphere.transform.position.Y, 1e-3f);
        Assert.Equal(5f, sphere.transform.position.X, 1e-3f);
    }

    /// <summary>
    /// Begins returns a new list of value records, so the result stays readable after the engine is
    /// disposed on return.
    /// </summary>
    private static List<Contact> LandOnSeam(float[] pieceAngles)
    {
        using var engine = new EngineFixture();
        Physics.gravity = Gravity;
        var ring = Ring("Ring", 0f);
        for (var i = 0; i < pieceAngles.Length; i++)
        {
            Piece("Piece" + i, ring, pieceAngles[i]);
        }

        var ball = Ball(2f);
        Step(60);
        return ball.GetComponent<ContactLog>()!.Begins;
    }

    private sealed class Turner : Behaviour
    {
        public override void FixedUpdate() => transform.Rotate(Vector3.UnitY, 0.05f);
    }
}
