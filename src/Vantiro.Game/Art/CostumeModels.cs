using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The twelve costume visuals, built in code at about the ball's size (its radius is 0.28) and posed to read
/// from the play camera, which looks at the ball from the front and a little above. The surfaces in the ball
/// colour wear the theme's ball material; details keep fixed colours (metal, dark, light).
/// </summary>
/// <remarks>Meshes are built once per process, on first use, one mesh per surface of a costume.</remarks>
internal static class CostumeModels
{
    public static readonly Material Metal = new("CostumeMetal", Color.FromHex("#9AA5B8"));
    public static readonly Material Dark = new("CostumeDark", Color.FromHex("#2B3040"));
    public static readonly Material Light = new("CostumeLight", Color.FromHex("#F4F6FA"));

    private static readonly Lazy<Model>[] Models = Array.ConvertAll(Enum.GetValues<CostumeType>(), t => new Lazy<Model>(() => BuildModel(t)));

    private enum Surface
    {
        Ball,
        Metal,
        Dark,
        Light,
    }

    /// <summary>
    /// The visual of <paramref name="type"/> as an inactive child of <paramref name="ball"/>, named like the
    /// costume: the ball-coloured surface on the object itself, each other surface on a child of its own.
    /// </summary>
    public static GameObject Build(CostumeType type, Transform ball, Material ballMaterial)
    {
        var model = Models[(int)type - 1].Value;
        var go = new GameObject(type.ToString());
        go.transform.SetParent(ball, false);
        go.SetActive(false);
        if (model.Ball is { } body)
        {
            Show(go, body, ballMaterial);
        }

        Detail(go, "Metal", model.Metal, Metal);
        Detail(go, "Dark", model.Dark, Dark);
        Detail(go, "Light", model.Light, Light);
        return go;
    }

    /// <summary>Builds the meshes of <paramref name="type"/> afresh (the scene uses the copies kept per process).</summary>
    internal static Model BuildModel(CostumeType type) => type switch
    {
        CostumeType.Sphere => new Model(Meshes.Ball),
        CostumeType.Cube => BuildCube(),
        CostumeType.CubeWithHoles => BuildCubeWithHoles(),
        CostumeType.Rocket => BuildRocket(),
        CostumeType.Spinner => BuildSpinner(),
        CostumeType.Lego => BuildLego(),
        CostumeType.Dumbell => BuildDumbell(),
        CostumeType.Acordion => BuildAcordion(),
        CostumeType.Plus => BuildPlus(),
        CostumeType.Plier => BuildPlier(),
        CostumeType.Gadget => BuildGadget(),
        CostumeType.Star => BuildStar(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    private static void Detail(GameObject costume, string name, Mesh? mesh, Material material)
    {
        if (mesh is null)
        {
            return;
        }

        var part = new GameObject(name);
        part.transform.SetParent(costume.transform, false);
        Show(part, mesh, material);
    }

    private static void Show(GameObject on, Mesh mesh, Material material)
    {
        var r = on.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }

    // A turn in the engine's Euler convention, as a matrix for the mesh builder.
    private static Matrix4x4 Turn(float x, float y, float z) => Matrix4x4.CreateFromQuaternion(Transform.FromEuler(new Vector3(x, y, z)));

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    // Round parts about the z axis (facing the camera) are built about y and laid over.
    private static readonly Matrix4x4 FaceOn = SimRotation.RotationX(MathF.PI / 2f);

    // Round parts about the x axis.
    private static readonly Matrix4x4 Sideways = SimRotation.RotationZ(MathF.PI / 2f);

    private static Model BuildCube()
    {
        var m = new Parts(Turn(-18f, 36f, 0f));
        m.Add(Surface.Ball, MeshBuilder.Box(0.4f), Matrix4x4.Identity);
        return m.Build("Cube");
    }

    // A cube of twelve edge bars: every face shows a square hole straight through.
    private static Model BuildCubeWithHoles()
    {
        const float edge = 0.44f;
        const float bar = 0.12f;
        const float c = (edge - bar) * 0.5f;
        var m = new Parts(Turn(-18f, 36f, 0f));
        var along = MeshBuilder.Box(new Vector3(edge, bar, bar));
        var between = MeshBuilder.Box(new Vector3(bar, edge - (2f * bar), bar));
        var deep = MeshBuilder.Box(new Vector3(bar, bar, edge - (2f * bar)));
        foreach (var a in (ReadOnlySpan<float>)[-c, c])
        {
            foreach (var b in (ReadOnlySpan<float>)[-c, c])
            {
                m.Add(Surface.Ball, along, At(0f, a, b));
                m.Add(Surface.Ball, between, At(a, 0f, b));
                m.Add(Surface.Ball, deep, At(a, b, 0f));
            }
        }

        return m.Build("CubeWithHoles");
    }

    private static Model BuildRocket()
    {
        var m = new Parts(SimMatrix.Multiply(Matrix4x4.CreateScale(1.15f), Turn(0f, 20f, -12f)));
        m.Add(Surface.Ball, MeshBuilder.Cylinder(0.12f, 0.34f, 24), At(0f, -0.03f, 0f));
        m.Add(Surface.Light, MeshBuilder.Frustum(0.12f, 0f, 0.2f, 24), At(0f, 0.24f, 0f));
        m.Add(Surface.Dark, MeshBuilder.Cylinder(0.05f, 0.03f, 16), SimMatrix.Multiply(FaceOn, At(0f, 0.04f, -0.11f)));
        m.Add(Surface.Light, MeshBuilder.Cylinder(0.065f, 0.02f, 16), SimMatrix.Multiply(FaceOn, At(0f, 0.04f, -0.1f)));
        var fin = MeshBuilder.Box(new Vector3(0.025f, 0.15f, 0.1f));
        foreach (var heading in (ReadOnlySpan<float>)[45f, 135f, 225f, 315f])
        {
            m.Add(Surface.Light, Placed(fin, At(0f, -0.15f, 0.15f), Turn(0f, heading, 0f)));
        }

        m.Add(Surface.Dark, MeshBuilder.Frustum(0.07f, 0.09f, 0.06f, 16), At(0f, -0.23f, 0f));
        return m.Build("Rocket");
    }

    // Three weighted lobes round a bearing, its face turned to the camera.
    private static Model BuildSpinner()
    {
        var m = new Parts(Turn(-58f, 0f, 14f));
        var lobe = MeshBuilder.Cylinder(0.095f, 0.07f, 24);
        var cap = MeshBuilder.Cylinder(0.045f, 0.09f, 16);
        m.Add(Surface.Ball, MeshBuilder.Cylinder(0.1f, 0.07f, 24), Matrix4x4.Identity);
        m.Add(Surface.Dark, cap, Matrix4x4.Identity);
        for (var i = 0; i < 3; i++)
        {
            var a = (MathF.PI / 2f) + (i * 2f * MathF.PI / 3f);
            var x = SimMath.Cos(a) * 0.19f;
            var z = SimMath.Sin(a) * 0.19f;
            m.Add(Surface.Ball, lobe, At(x, 0f, z));
            m.Add(Surface.Metal, cap, At(x, 0f, z));
            m.Add(Surface.Ball, Placed(MeshBuilder.Box(new Vector3(0.09f, 0.06f, 0.19f)), SimRotation.RotationY(MathF.PI / 2f - a), At(x * 0.5f, 0f, z * 0.5f)));
        }

        return m.Build("Spinner");
    }

    // A two-by-two building brick.
    private static Model BuildLego()
    {
        var m = new Parts(Turn(-10f, 32f, 0f));
        m.Add(Surface.Ball, MeshBuilder.Box(new Vector3(0.46f, 0.26f, 0.46f)), At(0f, -0.06f, 0f));
        var stud = MeshBuilder.Cylinder(0.07f, 0.08f, 20);
        foreach (var x in (ReadOnlySpan<float>)[-0.115f, 0.115f])
        {
            foreach (var z in (ReadOnlySpan<float>)[-0.115f, 0.115f])
            {
                m.Add(Surface.Ball, stud, At(x, 0.11f, z));
            }
        }

        return m.Build("Lego");
    }

    private static Model BuildDumbell()
    {
        var m = new Parts(Turn(-12f, 28f, 8f));
        m.Add(Surface.Metal, MeshBuilder.Cylinder(0.035f, 0.66f, 16), Sideways);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            m.Add(Surface.Ball, MeshBuilder.Cylinder(0.17f, 0.09f, 28), SimMatrix.Multiply(Sideways, At(side * 0.17f, 0f, 0f)));
            m.Add(Surface.Ball, MeshBuilder.Cylinder(0.13f, 0.06f, 28), SimMatrix.Multiply(Sideways, At(side * 0.245f, 0f, 0f)));
            m.Add(Surface.Metal, MeshBuilder.Cylinder(0.05f, 0.03f, 16), SimMatrix.Multiply(Sideways, At(side * 0.29f, 0f, 0f)));
        }

        return m.Build("Dumbell");
    }

    // Bellows of square folds between two keyboard ends.
    private static Model BuildAcordion()
    {
        const int folds = 6;
        const float half = 0.19f;
        var m = new Parts(Turn(-12f, 24f, 0f));
        var squareOn = SimMatrix.Multiply(SimRotation.RotationY(MathF.PI / 4f), Sideways);
        var width = (2f * half) / folds;
        for (var i = 0; i < folds; i++)
        {
            var wide = i % 2 == 0;
            var fold = MeshBuilder.Frustum(wide ? 0.23f : 0.19f, wide ? 0.19f : 0.23f, width, 4, smooth: false);
            m.Add(Surface.Ball, fold, SimMatrix.Multiply(squareOn, At(-half + ((i + 0.5f) * width), 0f, 0f)));
        }

        var end = MeshBuilder.Box(new Vector3(0.08f, 0.34f, 0.34f));
        m.Add(Surface.Light, end, At(-half - 0.04f, 0f, 0f));
        m.Add(Surface.Light, end, At(half + 0.04f, 0f, 0f));
        var key = MeshBuilder.Box(new Vector3(0.03f, 0.035f, 0.02f));
        for (var i = 0; i < 4; i++)
        {
            m.Add(Surface.Dark, key, At(half + 0.04f, 0.12f - (i * 0.08f), -0.175f));
            m.Add(Surface.Dark, key, At(-half - 0.04f, 0.12f - (i * 0.08f), -0.175f));
        }

        return m.Build("Acordion");
    }

    private static Model BuildPlus()
    {
        var m = new Parts(Turn(-14f, 26f, 0f));
        m.Add(Surface.Ball, MeshBuilder.Box(new Vector3(0.56f, 0.18f, 0.18f)), Matrix4x4.Identity);
        m.Add(Surface.Ball, MeshBuilder.Box(new Vector3(0.18f, 0.19f, 0.18f)), At(0f, 0.185f, 0f));
        m.Add(Surface.Ball, MeshBuilder.Box(new Vector3(0.18f, 0.19f, 0.18f)), At(0f, -0.185f, 0f));
        return m.Build("Plus");
    }

    // Closed pliers: a tapered metal nose over the pivot, two handles splayed below with grips in the ball colour.
    private static Model BuildPlier()
    {
        var m = new Parts(SimMatrix.Multiply(SimMatrix.Multiply(Matrix4x4.CreateScale(1.1f), At(0f, 0.01f, 0f)), Turn(14f, 16f, -4f)));
        m.Add(Surface.Metal, MeshBuilder.Frustum(0.075f, 0.02f, 0.26f, 4, smooth: false), SimMatrix.Multiply(SimMatrix.Multiply(SimRotation.RotationY(MathF.PI / 4f), Matrix4x4.CreateScale(1f, 1f, 0.55f)), At(0f, 0.2f, 0f)));
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
        foreach (var side in (ReadOnlySpan<Matrix4x4>)[Matrix4x4.Identity, mirror])
        {
            m.Add(Surface.Metal, Bar(new Vector2(0f, 0.07f), new Vector2(0.05f, -0.08f), 0.05f, 0.045f), side);
            m.Add(Surface.Ball, Bar(new Vector2(0.045f, -0.06f), new Vector2(0.14f, -0.33f), 0.075f, 0.07f), side);
        }

        m.Add(Surface.Dark, MeshBuilder.Cylinder(0.04f, 0.07f, 16), SimMatrix.Multiply(FaceOn, At(0f, 0.06f, 0f)));
        return m.Build("Plier");
    }

    // A handheld game controller, its face turned to the camera.
    private static Model BuildGadget()
    {
        var m = new Parts(Turn(24f, 0f, 8f));
        m.Add(Surface.Ball, MeshBuilder.Box(new Vector3(0.36f, 0.2f, 0.11f)), At(0f, 0.01f, 0f));
        var grip = MeshBuilder.Cylinder(0.12f, 0.11f, 28);
        m.Add(Surface.Ball, grip, SimMatrix.Multiply(FaceOn, At(-0.18f, -0.02f, 0f)));
        m.Add(Surface.Ball, grip, SimMatrix.Multiply(FaceOn, At(0.18f, -0.02f, 0f)));
        m.Add(Surface.Dark, MeshBuilder.Box(new Vector3(0.11f, 0.035f, 0.03f)), At(-0.18f, -0.01f, -0.055f));
        m.Add(Surface.Dark, MeshBuilder.Box(new Vector3(0.035f, 0.11f, 0.03f)), At(-0.18f, -0.01f, -0.055f));
        var button = MeshBuilder.Cylinder(0.024f, 0.03f, 14);
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(0.13f, -0.01f), (0.23f, -0.01f), (0.18f, 0.04f), (0.18f, -0.06f)])
        {
            m.Add(Surface.Light, button, SimMatrix.Multiply(FaceOn, At(x, y, -0.06f)));
        }

        m.Add(Surface.Dark, MeshBuilder.Box(new Vector3(0.04f, 0.018f, 0.02f)), At(-0.035f, 0.05f, -0.055f));
        m.Add(Surface.Dark, MeshBuilder.Box(new Vector3(0.04f, 0.018f, 0.02f)), At(0.035f, 0.05f, -0.055f));
        return m.Build("Gadget");
    }

    private static Model BuildStar()
    {
        var outline = new Vector2[10];
        for (var i = 0; i < outline.Length; i++)
        {
            var a = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? 0.34f : 0.15f;
            outline[i] = new Vector2(SimMath.Cos(a) * r, (SimMath.Sin(a) * r) - 0.02f);
        }

        var m = new Parts(Turn(12f, 18f, 0f));
        m.Add(Surface.Ball, MeshBuilder.Bipyramid(outline, 0.12f), Matrix4x4.Identity);
        return m.Build("Star");
    }

    // A box from one point to another in the x-y plane, width across and depth deep.
    private static Mesh Bar(Vector2 from, Vector2 to, float width, float depth)
    {
        var d = to - from;
        var mid = (from + to) * 0.5f;
        return MeshBuilder.Merge("Bar", (MeshBuilder.Box(new Vector3(width, d.Length(), depth)), SimMatrix.Multiply(SimRotation.RotationZ(SimMath.Atan2(-d.X, d.Y)), At(mid.X, mid.Y, 0f))));
    }

    // A mesh placed by several steps, first to last.
    private static (Mesh, Matrix4x4) Placed(Mesh mesh, params ReadOnlySpan<Matrix4x4> steps)
    {
        var m = Matrix4x4.Identity;
        foreach (var step in steps)
        {
            m *= step;
        }

        return (mesh, m);
    }

    /// <summary>A costume's meshes, one per surface (null where it has none).</summary>
    internal sealed record Model(Mesh? Ball, Mesh? Metal = null, Mesh? Dark = null, Mesh? Light = null);

    /// <summary>Collects placed meshes by surface, under one pose for the whole costume.</summary>
    private sealed class Parts(Matrix4x4 pose)
    {
        private readonly Dictionary<Surface, List<(Mesh, Matrix4x4)>> _bySurface = [];

        public void Add(Surface surface, Mesh mesh, Matrix4x4 place) => Add(surface, (mesh, place));

        public void Add(Surface surface, (Mesh Mesh, Matrix4x4 Place) part)
        {
            if (!_bySurface.TryGetValue(surface, out var list))
            {
                list = [];
                _bySurface[surface] = list;
            }

            list.Add((part.Mesh, SimMatrix.Multiply(part.Place, pose)));
        }

        public Model Build(string name) => new(Merge(name, Surface.Ball), Merge(name, Surface.Metal), Merge(name, Surface.Dark), Merge(name, Surface.Light));

        private Mesh? Merge(string name, Surface surface) =>
            _bySurface.TryGetValue(surface, out var list) ? MeshBuilder.Merge(name + surface, [.. list]) : null;
    }
}
