/*
 * Checks the rotation convention and the parent and child arithmetic of Transform. Expected
 * directions come from System.Numerics or are worked out by hand, and AssertNear compares them
 * within a small distance to absorb rounding. Objects are made directly, without loading a scene.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Engine.Tests.Objects;

public sealed class TransformTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A positive turn about up takes x towards -z: 90 degrees turns (1, 0, 0) into (0, 0, -1).
    /// </summary>
    private static Vector3 Turned(float degreesAboutUp, Vector3 v) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesAboutUp * MathF.PI / 180f));

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(165f)]
    [InlineData(570f)]
    [InlineData(-45f)]
    public void ChildWithEuler90_0_Theta_LiesFlat_TurnedByMinusThetaAboutTheVerticalAxis(float theta)
    {
        using var engine = new EngineFixture();
        var ring = new GameObject("Ring");
        ring.transform.Rotate(Vector3.UnitY, 20f, Space.World);
        var piece = new GameObject("Piece");
        piece.transform.SetParent(ring.transform, false);
        // The z turn spins the piece in its own plane before x lays it flat. For theta 30 its x
        // axis becomes (cos 30, 0, sin 30), a turn of -30 about up, and the ring's 20 makes that
        // -10.
        piece.transform.localEulerAngles = new Vector3(90f, 0f, theta);

        // Flat: the piece's own z (its thickness) points straight down or up.
        AssertNear(new Vector3(0, -1, 0), piece.transform.forward);

        // Its own x axis is the world x turned by the ring's turn minus theta about up.
        AssertNear(Turned(20f - theta, Vector3.UnitX), piece.transform.right);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f)]
    [InlineData(0f, 359.5f, 0f)]
    [InlineData(0f, 720f + 15f, 0f)]
    [InlineData(89f, 45f, 10f)]
    public void EulerAngles_ReadBackInZeroTo360_AndRebuildTheSameRotation(float x, float y, float z)
    {
        using var engine = new EngineFixture();
        var t = new GameObject("T").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var read = t.localEulerAngles;

        foreach (var a in new[] { read.X, read.Y, read.Z })
        {
            Assert.InRange(a, 0f, 359.99999f);
        }

        var rebuilt = Transform.FromEuler(read);
        // A quaternion and its negative are the same rotation, hence the absolute value. Rotations
        // are compared, not angles, because several angle triples can describe one rotation; -10
        // may read back as 350.
        Assert.True(MathF.Abs(Quaternion.Dot(rebuilt, t.localRotation)) > 0.99999f);
    }

    [Fact]
    public void EulerConvention_AppliesZThenXThenY()
    {
        var q = Transform.FromEuler(new Vector3(90f, 90f, 0f));
        // z forward turned by x 90 points down; then y 90 leaves down as down.
        AssertNear(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // x right: x 90 leaves it; y 90 turns it clockwise seen from above, to -z.
        AssertNear(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void WorldPose_FollowsTheParent_AndSettingItBackIsExact()
    {
        using var engine = new EngineFixture();
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(0, 10, 0);
        parent.Rotate(Vector3.UnitY, 90f, Space.World);
        var child = new GameObject("C").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);

        // The parent's quarter turn takes local (1, 0, 0) to (0, 0, -1), and its height adds 10.
        AssertNear(new Vector3(0, 10, -1), child.position);
        child.position = new Vector3(3, 4, 5);
        AssertNear(new Vector3(3, 4, 5), child.position);
        // Moving the parent shows that the world position set above was stored relative to it: the
        // child rises by 1 along with it.
        parent.Translate(new Vector3(0, 1, 0), Space.World);
        AssertNear(new Vector3(3, 5, 5), child.position);
    }
}
