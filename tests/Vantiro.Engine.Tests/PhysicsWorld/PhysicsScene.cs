using System.Numerics;

namespace Vantiro.Engine.Tests.PhysicsWorld;

/// <summary>
/// Builds the small scenes the physics tests play in: rings of 30° pieces around the vertical axis and a
/// ball held to the vertical line over angle 0 at <see cref="LineRadius"/> from the axis.
/// </summary>
internal static class PhysicsScene
{
    public const float LineRadius = 1.5f;
    public const float BallRadius = 0.25f;
    public const float Thickness = 0.2f;

    public const RigidbodyConstraints OnTheLine =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;

    public static void Step(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Physics.Step(Time.FixedStep);
        }
    }

    /// <summary>A dynamic ball on the line, with a <see cref="ContactLog"/>.</summary>
    public static Rigidbody Ball(float y, float vy = 0f)
    {
        var go = new GameObject("Ball");
        go.transform.position = new Vector3(0f, y, LineRadius);
        go.AddComponent<SphereCollider>().radius = BallRadius;
        go.AddComponent<ContactLog>();
        var body = go.AddComponent<Rigidbody>();
        body.constraints = OnTheLine;
        body.velocity = new Vector3(0f, vy, 0f);
        return body;
    }

    public static Transform Ring(string name, float y)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, y, 0f);
        return go.transform;
    }

    /// <summary>
    /// A 30° sector centred <paramref name="degrees"/> round from the ball's line: a kinematic body whose child
    /// boxes "Left" and "Right" cover 15° each, with a <see cref="ContactLog"/> on the body.
    /// </summary>
    public static GameObject Piece(string name, Transform ring, float degrees, float thickness = Thickness)
    {
        var piece = new GameObject(name);
        piece.transform.SetParent(ring, false);
        piece.transform.localRotation = Yaw(degrees);
        piece.AddComponent<Rigidbody>().isKinematic = true;
        piece.AddComponent<ContactLog>();
        Box("Left", piece.transform, -7.5f, thickness);
        Box("Right", piece.transform, 7.5f, thickness);
        return piece;
    }

    /// <summary>A box lying across the ring at <paramref name="degrees"/> round, as wide as 15° of it on the ball's line.</summary>
    public static BoxCollider Box(string name, Transform parent, float degrees, float thickness = Thickness)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = Vector3.Transform(new Vector3(0f, 0f, LineRadius), Yaw(degrees));
        go.transform.localRotation = Yaw(degrees);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.4f, thickness, 1f);
        return box;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A closed box mesh of the given size, wound counter-clockwise seen from outside.</summary>
    public static Mesh BoxMesh(Vector3 size)
    {
        var h = size * 0.5f;
        var vertices = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            vertices[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }

        int[] triangles =
        [
            2, 6, 7, 2, 7, 3, // top
            0, 1, 5, 0, 5, 4, // bottom
            1, 3, 7, 1, 7, 5, // +x
            0, 4, 6, 0, 6, 2, // -x
            4, 5, 7, 4, 7, 6, // +z
            0, 2, 3, 0, 3, 1, // -z
        ];
        return new Mesh("box", vertices, new Vector3[8], triangles);
    }
}
