/*
 * Checks what a ray reports against box, sphere and mesh colliders: whether it hits, which
 * collider, how far away, and the surface normal there. Each test builds its colliders and casts
 * straight up or down, so the expected distances follow from simple heights. Apart from the test
 * that moves a cube after a step, the rays are cast without stepping the physics at all, so a
 * query has to work from the colliders' present state.
 */
using System.Numerics;

namespace Vantiro.Engine.Tests.PhysicsWorld;

public sealed class RaycastTests
{
    /// <summary>
    /// The ray starts at y = 5 and default shapes reach 0.5 from their centre, hence 4.5. At x =
    /// 0.3 the sphere's surface is at height 0.4, giving 4.6 and the normal (0.6, 0.8). The box
    /// turned by 45° has its edge at 0.7071, so at x = 0.2 the surface is at 0.5071, giving 4.4929.
    /// A NaN distance marks an expected miss.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, true, 4.5f, 0f, 1f)]
    [InlineData("turned box", 0.2f, true, 4.492893f, 0.70711f, 0.70711f)]
    [InlineData("scaled box", 0f, true, 4f, 0f, 1f)]
    [InlineData("sphere", 0f, true, 4.5f, 0f, 1f)]
    [InlineData("sphere", 0.3f, true, 4.6f, 0.6f, 0.8f)]
    [InlineData("mesh", 0f, true, 4.5f, 0f, 1f)]
    [InlineData("trigger", 0f, true, 4.5f, 0f, 1f)]
    [InlineData("trigger", 0f, false, float.NaN, 0f, 0f)]
    [InlineData("disabled box", 0f, true, float.NaN, 0f, 0f)]
    [InlineData("box", 2f, true, float.NaN, 0f, 0f)]
    public void Raycast_DownOntoAShape_ReportsItWithTheDistanceAndNormalWhereItMeetsIt(
        string shape, float x, bool hitTriggers, float distance, float nx, float ny)
    {
        using var engine = new EngineFixture();
        var target = Make(shape);

        // The direction has length 2 on purpose: the distance must come back in world units, not
        // in multiples of the direction.
        var met = Physics.Raycast(new Vector3(x, 5f, 0f), new Vector3(0f, -2f, 0f), out var hit, float.PositiveInfinity, hitTriggers);

        if (float.IsNaN(distance))
        {
            Assert.False(met);
            return;
        }

        Assert.True(met);
        Assert.Same(target, hit.collider);
        Assert.Equal(distance, hit.distance, 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(x, 5f - distance, 0f), hit.point) < 1e-4f, $"the ray met at {hit.point}");
        Assert.Equal(nx, hit.normal.X, 4);
        Assert.Equal(ny, hit.normal.Y, 4);
    }

    /// <summary>
    /// The cubes span 1.5 to 2.5 and -2.5 to -1.5. A ray from y = 2 starts inside the upper one,
    /// passes it over and meets the lower at 2 + 1.5 = 3.5. A reach of 2.5 still counts a hit at
    /// exactly 2.5, while 2 falls short.
    /// </summary>
    [Theory]
    [InlineData(5f, -1f, float.PositiveInfinity, "Upper", 2.5f)]
    [InlineData(-5f, 1f, float.PositiveInfinity, "Lower", 2.5f)]
    [InlineData(2f, -1f, float.PositiveInfinity, "Lower", 3.5f)]
    [InlineData(5f, -1f, 2.5f, "Upper", 2.5f)]
    [InlineData(5f, -1f, 2f, null, 0f)]
    public void Raycast_SeveralColliders_ReportsTheFirstWithinReachAndNotOneItStartsInside(
        float fromY, float dirY, float maxDistance, string? expected, float distance)
    {
        using var engine = new EngineFixture();
        Cube("Upper", 2f);
        Cube("Lower", -2f);

        var met = Physics.Raycast(new Vector3(0f, fromY, 0f), new Vector3(0f, dirY, 0f), out var hit, maxDistance);

        Assert.Equal(expected is not null, met);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.collider.name);
            Assert.Equal(distance, hit.distance, 1e-5f);
        }
    }

    [Fact]
    public void Raycast_ColliderJustMoved_MeetsItWhereItIsNowNotWhereTheLastStepLeftIt()
    {
        using var engine = new EngineFixture();
        var cube = Cube("Cube", 0f);
        Physics.Step(Time.FixedStep);
        // No step follows this move, so the casts below see the new place only if the query reads
        // the transform itself.
        cube.transform.position = new Vector3(3f, 0f, 0f);

        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));
        Assert.True(Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.distance, 1e-5f);
    }

    private static Collider Make(string shape)
    {
        var go = new GameObject(shape);
        // Sphere and mesh return their own collider; the other names leave the switch and share
        // the box below, differing in rotation, scale or flags.
        switch (shape)
        {
            case "sphere":
                return go.AddComponent<SphereCollider>();
            case "mesh":
                go.AddComponent<MeshCollider>().sharedMesh = PhysicsScene.BoxMesh(Vector3.One);
                return go.GetComponent<MeshCollider>()!;
            case "turned box":
                go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
                break;
            case "scaled box":
                go.transform.localScale = new Vector3(2f);
                break;
        }

        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = shape == "trigger";
        box.enabled = shape != "disabled box";
        return box;
    }

    private static BoxCollider Cube(string name, float y)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, y, 0f);
        return go.AddComponent<BoxCollider>();
    }
}
