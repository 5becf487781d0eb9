/*
 * Pushes bodies with AddExplosionForce, runs physics steps of 0.02 s and compares velocity,
 * position and rotation with values worked out by hand. The force is added before
 * PhysicsScene.Step and its effect read after it.
 */
using System.Numerics;

namespace Vantiro.Engine.Tests.PhysicsWorld;

public sealed class FreeBodyTests
{
    [Theory]
    [InlineData(true, -2.5f)]
    [InlineData(false, 0f)]
    public void BoxHalves_UnderAnExplosion_FlyApartSpinAndFallOnlyWithGravity(bool useGravity, float expectedY)
    {
        using var engine = new EngineFixture();
        Physics.gravity = new Vector3(0f, -20f, 0f);
        var left = Half("Left", -0.3f, useGravity);
        var right = Half("Right", 0.3f, useGravity);
        left.AddExplosionForce(300f, Vector3.Zero, 0f);
        right.AddExplosionForce(300f, Vector3.Zero, 0f);

        PhysicsScene.Step(25);

        // 300 · 0.02 / 1 kg = 6 units a second each way, for half a second.
        Assert.Equal(6.6f, Vector3.Distance(left.position, right.position), 1e-3f);
        // Free fall for 0.5 s gives 10 · 0.5² = 2.5; adding up the speed step by step would give
        // 2.6 and fail.
        Assert.Equal(expectedY, left.position.Y, 1e-3f);
        Assert.Equal(expectedY, right.position.Y, 1e-3f);
        Assert.True(TurnedBy(left) > 1f, "the left half should tumble");
        Assert.True(TurnedBy(right) > 1f, "the right half should tumble");
    }

    /// <summary>
    /// Within a radius the push shrinks with distance: 6 · (1 - 1/2) = 3, and at distance 3 of
    /// radius 2 nothing is left. Radius 0 means no falloff, even at 100. Upwards 1 pushes as if
    /// from one unit lower, 6 / √2 = 4.24264 on each axis.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 6f, 0f)]
    [InlineData(100f, 0f, 0f, 1f, 6f, 0f)]
    [InlineData(1f, 2f, 0f, 1f, 3f, 0f)]
    [InlineData(3f, 2f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 1f, 4.24264f, 4.24264f)]
    [InlineData(1f, 0f, 0f, 2f, 3f, 0f)]
    public void Explosion_OnABody_ChangesVelocityByForceTimesStepOverMassFallingOffToNothingAtItsRadius(
        float distance, float radius, float upwards, float mass, float vx, float vy)
    {
        using var engine = new EngineFixture();
        Physics.gravity = Vector3.Zero;
        var body = new GameObject("Body").AddComponent<Rigidbody>();
        body.transform.position = new Vector3(distance, 0f, 0f);
        body.mass = mass;

        body.AddExplosionForce(300f, Vector3.Zero, radius, upwards);
        PhysicsScene.Step();

        Assert.Equal(vx, body.velocity.X, 1e-4f);
        Assert.Equal(vy, body.velocity.Y, 1e-4f);
        Assert.Equal(0f, body.velocity.Z);
    }

    [Fact]
    public void KinematicBody_GravityAndExplosions_AreIgnored()
    {
        using var engine = new EngineFixture();
        Physics.gravity = new Vector3(0f, -20f, 0f);
        var body = new GameObject("Body").AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.transform.position = new Vector3(1f, 0f, 0f);

        body.AddExplosionForce(300f, Vector3.Zero, 0f);
        PhysicsScene.Step(10);

        // A body that did react would be 6 · 0.2 = 1.2 further out and 0.4 lower.
        Assert.Equal(new Vector3(1f, 0f, 0f), body.position);
        Assert.Equal(Quaternion.Identity, body.rotation);
    }

    private static Rigidbody Half(string name, float x, bool useGravity)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0f, 0f);
        // Each box reaches 0.25 from its centre, so at -0.3 and 0.3 the two start 0.1 apart.
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = useGravity;
        return body;
    }

    /// <summary>
    /// The angle in radians, from 0 to π, as W is the cosine of half of it. The absolute value
    /// treats q and -q as one rotation, and the clamp keeps rounding above 1 from turning Acos into
    /// NaN.
    /// </summary>
    private static float TurnedBy(Rigidbody body) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(body.rotation.W), 0f, 1f));
}
