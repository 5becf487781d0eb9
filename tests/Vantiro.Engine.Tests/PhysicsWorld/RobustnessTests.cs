/*
 * Runs long bouncing scenes and checks after every step that the ball has not sunk into a piece.
 * Both tests turn the rings directly through their transforms, step once, and then measure the
 * ball against all the boxes with GapTo, which does its own geometry instead of asking the
 * physics. The full ring also checks the rhythm of landings, and the tower checks that the ball
 * really gets down through the gaps.
 */
using System.Numerics;
using static Vantiro.Engine.Tests.PhysicsWorld.PhysicsScene;

namespace Vantiro.Engine.Tests.PhysicsWorld;

public sealed class RobustnessTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(11f)]
    public void Ball_BouncingOnAFullRingTurnedEveryStep_NeverSinksInAndBeginsOnceALanding(float degreesPerStep)
    {
        using var engine = new EngineFixture();
        Physics.gravity = new Vector3(0f, -20f, 0f);
        var ring = Ring("Ring", 0f);
        for (var p = 0; p < 12; p++)
        {
            Piece("Piece" + p, ring, 30f * p);
        }

        var ball = Ball(1f);
        ball.gameObject.AddComponent<Bouncer>();
        // Collected once, after the scene is complete; nothing adds or removes boxes during the
        // run.
        var boxes = GameObject.FindObjectsOfType<BoxCollider>();
        for (var step = 1; step <= 1500; step++)
        {
            ring.Rotate(Vector3.UnitY, degreesPerStep);
            Step();
            var deepest = boxes.Min(b => GapTo(b, ball.position));
            Assert.True(deepest >= -1e-3f, $"the ball is {-deepest} inside a box after step {step}");
            // Half the thickness plus the radius is 0.1 + 0.25 = 0.35, the lowest the centre may
            // be on a closed ring. This catches a ball that slipped through without ending a step
            // inside a box.
            Assert.True(ball.position.Y >= (Thickness / 2f) + BallRadius - 1e-3f, $"the ball fell to {ball.position.Y} after step {step}");
        }

        // Two pieces may be met at once on a seam; otherwise landings are a bounce period apart.
        var steps = ball.GetComponent<ContactLog>()!.Begins.Select(b => b.Step).ToArray();
        // Distinct counts a landing on a seam once although two pieces begin together. A period of
        // about 55 steps gives 26 to 28 landings in 1500.
        Assert.InRange(steps.Distinct().Count(), 1500 / 56, (1500 / 55) + 1);
        for (var i = 1; i < steps.Length; i++)
        {
            var apart = steps[i] - steps[i - 1];
            Assert.True(apart == 0 || apart >= 54, $"begins at steps {steps[i - 1]} and {steps[i]}");
        }
    }

    [Fact]
    public void Ball_BouncingDownATurningTowerWithGaps_NeverEndsAStepInsideAPiece()
    {
        using var engine = new EngineFixture();
        Physics.gravity = new Vector3(0f, -20f, 0f);
        var rings = new Transform[8];
        for (var r = 0; r < rings.Length; r++)
        {
            rings[r] = Ring("Ring" + r, -2.5f * r);
            for (var p = 0; p < 10; p++)
            {
                // The 37° offset per ring keeps the 60° gaps from lining up at the start, and the
                // alternating turns below keep moving them against each other.
                Piece($"Piece{r}.{p}", rings[r], (37f * r) + (30f * p));
            }
        }

        var ball = Ball(1f);
        ball.gameObject.AddComponent<Bouncer>().Speed = 8f;
        var boxes = GameObject.FindObjectsOfType<BoxCollider>();
        var lowest = float.PositiveInfinity;
        for (var step = 1; step <= 2000; step++)
        {
            for (var r = 0; r < rings.Length; r++)
            {
                rings[r].Rotate(Vector3.UnitY, r % 2 == 0 ? 2.3f : -1.7f);
            }

            Step();
            lowest = MathF.Min(lowest, ball.position.Y);
            var deepest = boxes.Min(b => GapTo(b, ball.position));
            Assert.True(deepest >= -1e-3f, $"the ball is {-deepest} inside a box after step {step}");
        }

        // The third ring lies at -5, so a centre below that has passed three rings.
        Assert.True(lowest < -5f, "the ball should have found its way down through some gaps");
    }

    /// <summary>The gap between the ball and a box, worked out from the box's own transform.</summary>
    private static float GapTo(BoxCollider box, Vector3 centre)
    {
        // In the box's own space it is axis-aligned, so clamping gives the nearest point. Lengths
        // there equal world lengths because these scenes scale nothing.
        var local = Vector3.Transform(centre, box.transform.worldToLocalMatrix) - box.center;
        var half = box.size / 2f;
        var nearest = Vector3.Clamp(local, -half, half);
        if (nearest != local)
        {
            return Vector3.Distance(local, nearest) - BallRadius;
        }

        // Here the centre itself is inside, so the gap is minus the way to the nearest face, less
        // the radius: 0.06 under the top face gives -0.06 - 0.25 = -0.31.
        var inside = Vector3.Min(half - Vector3.Abs(local), new Vector3(float.PositiveInfinity));
        return -MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z)) - BallRadius;
    }
}
