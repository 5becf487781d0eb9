/*
 * Checks how a physics step separates a resting ball from solid boxes that overlap it. Gravity is
 * zero and the ball is held to a vertical line, so its final height comes from the push alone. One
 * test turns a blade through the ball over sixteen steps, the other starts the ball inside a stack
 * of two slabs, and both then read its ContactLog for the contacts that began.
 */
using System.Numerics;
using static Vantiro.Engine.Tests.PhysicsWorld.PhysicsScene;

namespace Vantiro.Engine.Tests.PhysicsWorld;

public sealed class PushOutTests
{
    /// <summary>
    /// The expected height is the blade's nearer end, moved out by the ball's radius of 0.25: a
    /// blade from -1 to 0.1 gives 0.35 going up, against -1.25 going down.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.1f, false, 0.35f)]
    [InlineData(-0.1f, 1f, false, -0.35f)]
    [InlineData(-1f, 0.1f, true, 0.35f)]
    [InlineData(-0.1f, 1f, true, -0.35f)]
    public void RestingBall_BladeTurnsIntoIt_MovesToTheNearerSideAlongItsLineWithOneBegin(
        float bottom, float top, bool moveRotation, float expectedY)
    {
        using var engine = new EngineFixture();
        Physics.gravity = Vector3.Zero;
        var pivot = new GameObject("Pivot");
        pivot.transform.rotation = Yaw(40f);
        var body = moveRotation ? pivot.AddComponent<Rigidbody>() : null;
        if (body is not null)
        {
            body.isKinematic = true;
        }

        var blade = new GameObject("Blade");
        blade.transform.SetParent(pivot.transform, false);
        blade.transform.localPosition = new Vector3(0f, (bottom + top) / 2f, LineRadius);
        blade.AddComponent<BoxCollider>().size = new Vector3(0.6f, top - bottom, 0.6f);
        var ball = Ball(0f);

        // The blade sweeps through the ball's line and on past it.
        for (var step = 1; step <= 16; step++)
        {
            // The angle runs from 35° to -40° and crosses the ball's line at step 8, so the ball
            // must also stay put once the blade has gone.
            var turned = Yaw(40f - (5f * step));
            if (body is not null)
            {
                body.MoveRotation(turned);
            }
            else
            {
                pivot.transform.rotation = turned;
            }

            Step();
        }

        Assert.Equal(expectedY, ball.position.Y, 1e-3f);
        Assert.Equal(0f, ball.position.X);
        Assert.Equal(LineRadius, ball.position.Z);
        var begin = Assert.Single(ball.GetComponent<ContactLog>()!.Begins);
        // A collider with no Rigidbody above it is reported under its own object's name as the
        // body.
        Assert.Equal((moveRotation ? "Pivot" : "Blade", "Blade"), (begin.Body, begin.Collider));
        Assert.Equal(MathF.Sign(expectedY), MathF.Sign(begin.Normal.Y));
    }

    [Fact]
    public void Ball_PushedOutOfOneBoxIntoTheOneAbove_LeavesBothByTheNearerEnd()
    {
        using var engine = new EngineFixture();
        Physics.gravity = Vector3.Zero;
        var ball = Ball(0f);

        // Up out of the lower box the ball would land in the upper one; clear of both, down is nearer.
        Slab("Lower", -0.6f, 0.1f);
        Slab("Upper", 0.1f, 1.2f);
        Step();

        // Down ends at -0.6 - 0.25 = -0.85, up only at 1.2 + 0.25 = 1.45.
        Assert.Equal(-0.85f, ball.position.Y, 1e-3f);
        Assert.Equal(["Lower", "Upper"], ball.GetComponent<ContactLog>()!.Begins.Select(b => b.Collider).Order());
    }

    private static void Slab(string name, float bottom, float top)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, (bottom + top) / 2f, LineRadius);
        go.AddComponent<BoxCollider>().size = new Vector3(1f, top - bottom, 1f);
    }
}
