using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The tower's object templates: the ring, its pieces and trap pieces, the gem, the rocket pickup and the
/// ball's effects. Each builds a fresh tree with the materials of its scene copy.
/// </summary>
internal static class TowerTemplates
{
    private const float MidRadius = (TowerGeometry.InnerRadius + TowerGeometry.OuterRadius) * 0.5f;

    public static Template Ring() => new("Helix", () =>
    {
        var ring = new GameObject("Helix") { tag = "HelixPlatform" };
        ring.AddComponent<Helix>();
        var volume = ring.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        var height = TowerGeometry.RingTriggerTop - TowerGeometry.RingTriggerBottom;
        volume.center = new Vector3(0f, TowerGeometry.RingTriggerBottom + (height * 0.5f), 0f);
        volume.size = new Vector3(2f * TowerGeometry.OuterRadius, height, 2f * TowerGeometry.OuterRadius);
        return ring;
    });

    public static Template Piece(TowerMaterials materials) => new("PiecePrefab", () =>
    {
        var piece = new GameObject("Piece") { tag = "Piece" };
        Kinematic(piece);
        Renderer(piece, Meshes.Piece, materials.Piece);

        // Two boxes, one for each half of the sector, whose long edges meet the sector's at the ball's line.
        var quarter = TowerGeometry.SectorSweep * 0.25f;
        var width = 2f * TowerGeometry.BallLine * SimMath.Sin(quarter * MathF.PI / 180f);
        var size = new Vector3(width, TowerGeometry.OuterRadius - TowerGeometry.InnerRadius, TowerGeometry.PieceThickness);
        Half(piece, "Cube1", TowerGeometry.SectorStart + quarter, size);
        Half(piece, "Cube2", TowerGeometry.SectorStart + (3f * quarter), size);

        // The shatter burst is made when the piece is smashed, so the many pieces never smashed cost nothing.
        var fx = Child(piece, "ExplodeFX", SectorPoint(TowerGeometry.SectorMiddle, MidRadius) + new Vector3(0f, 0f, -0.05f));
        fx.AddComponent<TowerShatter>();
        fx.SetActive(false);
        return piece;
    });

    public static Template Trap(string templateName, string objectName, TowerMaterials materials) => new(templateName, () =>
    {
        var trap = new GameObject(objectName) { tag = "Fail" };
        Kinematic(trap);
        Renderer(trap, Meshes.Trap, materials.Trap);
        trap.AddComponent<MeshCollider>().sharedMesh = Meshes.TrapHull;
        return trap;
    });

    /// <summary>A gem for the middle of a piece: its pose is taken relative to the piece, upright over the top face.</summary>
    public static Template Gem(TowerMaterials materials) => new("Gem", () =>
    {
        var gem = new GameObject("Gem");
        gem.transform.localPosition = SectorPoint(TowerGeometry.SectorMiddle, TowerGeometry.BallLine) + new Vector3(0f, 0f, -(Meshes.GemHalfHeight + 0.03f));
        gem.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        Kinematic(gem);
        Renderer(gem, Meshes.Gem, materials.Gem);
        var volume = gem.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(0.42f, 2f * Meshes.GemHalfHeight, 0.42f);

        var sparkle = ParticleEmitters.Stream(Child(gem, "Sparkle", Vector3.Zero), 5f, 0.25f, 0.12f, 0.8f, new Color(1f, 1f, 0.85f, 0.9f));
        var burst = ParticleEmitters.Burst(Child(gem, "Burst", Vector3.Zero), 22, 2.6f, 0.14f, 0.55f, color: materials.Gem.color, playOnAwake: false);

        var component = gem.AddComponent<Gem>();
        component.idleParticle = sparkle;
        component.collectedParticle = burst;
        return gem;
    });

    /// <summary>The rocket pickup: a holder with the pickup as its child, pivot on the tower's axis.</summary>
    public static Template Rocket(TowerMaterials materials) => new("Rocket", () =>
    {
        var holder = new GameObject("RocketHolder");
        var pickup = Child(holder, "Rocket", Vector3.Zero);
        Renderer(pickup, Meshes.Rocket, materials.Rocket);
        var volume = pickup.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.center = Meshes.RocketOffset;
        volume.size = new Vector3(0.5f, 0.8f, 0.5f);
        pickup.AddComponent<Rocket>();
        return holder;
    });

    private static readonly Sprite SplatImage = new("circle");

    /// <summary>The contact splash: the "Bolt" splat and its drops in the ball's colour, lying in the splash's plane.</summary>
    public static Template Splash() => new("SplashFX", () =>
    {
        var splash = new GameObject("SplashFX");
        var bolt = Child(splash, "Bolt", Vector3.Zero);
        var drops = ParticleEmitters.Burst(bolt, 9, 2.2f, 0.12f, 0.4f, gravity: 0.5f);
        var splat = bolt.AddComponent<SpriteRenderer>();
        splat.sprite = SplatImage;
        splat.size = 0.62f;
        var component = bolt.AddComponent<Bolt>();
        component.BoltParticle = drops;
        component.BoltSprite = splat;
        return splash;
    });

    /// <summary>The death burst; the ball gives it its own colour unless it drowned.</summary>
    public static Template Flooded() => new("FloodedFX", () =>
    {
        var fx = new GameObject("FloodedFX");
        ParticleEmitters.Burst(fx, 48, 4.5f, 0.2f, 0.9f, gravity: 0.35f, color: new Color(0.75f, 0.9f, 1f, 0.95f));
        return fx;
    });

    private static void Kinematic(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
    }

    private static void Renderer(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = localPosition;
        return child;
    }

    // A box along the bisector at local angle a, between the sector's radii, hanging below the top face.
    private static void Half(GameObject piece, string name, float degrees, Vector3 size)
    {
        var half = Child(piece, name, SectorPoint(degrees, MidRadius) + new Vector3(0f, 0f, TowerGeometry.PieceThickness * 0.5f));
        half.transform.localEulerAngles = new Vector3(0f, 0f, degrees);
        half.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>The point at a sector's local angle and radius (angles from +y towards −x, as the mesh builder measures them).</summary>
    internal static Vector3 SectorPoint(float degrees, float radius)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector3(-SimMath.Sin(a), SimMath.Cos(a), 0f) * radius;
    }
}
