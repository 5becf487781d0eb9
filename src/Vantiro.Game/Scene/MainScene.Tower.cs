/*
 * Lays out the playable part of the scene: piece and trap templates, light, camera with its water,
 * colour and ring managers, column, start platform and ball. BuildTower makes one set of materials
 * and shares it out, so the renderers and the ColorManager hold the same instances. It links
 * camera and ball once both exist, and leaves the ball and its two managers in refs.Named. Wire,
 * which runs after it, puts them on the game manager. The game manager and the panels must be
 * built earlier, because the costume step uses both.
 */
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The tower, the ball, the camera with the water, the light and the colour themes.</summary>
public static partial class MainScene
{
    /// <summary>The ball's bounce speed: a launch rises 10.8² / 40 ≈ 2.9, a storey of 2.1 with room to spare.</summary>
    internal const float BallForce = 10.8f;

    /// <summary>Height of the camera above the ball's highest point so far.</summary>
    internal const float CameraOffset = 2.8f;

    internal const float CameraPitch = 24f;
    internal const float CameraFieldOfView = 64f;

    /// <summary>Where the water's surface rides below the camera (on the tower's axis) until it rises on its own.</summary>
    internal static readonly Vector3 WaterOffset = new(0f, -11f, 8f);

    /// <summary>
    /// Thickness of the trigger volume under the surface, not of the drawn block, which
    /// Meshes.Water makes 14 deep.
    /// </summary>
    internal const float WaterDepth = 2f;

    /// <summary>The camera's height when the scene starts: framing the start platform and the first rings.</summary>
    internal const float CameraStartHeight = 6f;

    static partial void BuildTower(SceneRefs refs)
    {
        var materials = new TowerMaterials();
        // The entry is there only if an earlier build step put it in Named; without it the link is
        // skipped.
        if (refs.Named.TryGetValue("AccessibilitySettings", out var accessibility))
        {
            ((AccessibilitySettings)accessibility).trapMaterial = materials.Trap;
        }
        Resources.Register("PiecePrefab", TowerTemplates.Piece(materials));
        Resources.Register("DeadPiecePrefab", TowerTemplates.Trap("DeadPiecePrefab", "DeadPiece", materials));
        Resources.Register("femaleDeadPiecePrefab", TowerTemplates.Trap("femaleDeadPiecePrefab", "FemaleDeadPiece", materials));

        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.transform.localEulerAngles = new Vector3(52f, 32f, 0f);
        light.intensity = 1.05f;
        light.ambient = new Color(0.5f, 0.5f, 0.55f);

        var camera = BuildCamera(materials, out var flood);
        refs.Camera = camera.gameObject;

        var colors = new GameObject("ColorManager").AddComponent<ColorManager>();
        colors.BackgroundColors = Themes.Background;
        colors.BallsColors = Themes.Ball;
        colors.PieceColors = Themes.Piece;
        colors.FailPieceColors = Themes.FailPiece;
        colors.CylinderColors = Themes.Cylinder;
        colors.BallMaterila = materials.Ball;
        colors.PieceMaterila = materials.Piece;
        colors.FailPieceMaterila = materials.Trap;
        colors.CylinderMaterila = materials.Cylinder;
        colors.MainCamera = camera;
        colors.waterRenderer = flood.GetComponent<MeshRenderer>();

        var helixes = new GameObject("HelixManager").AddComponent<HelixManager>();
        helixes.HelixPrefab = TowerTemplates.Ring();
        helixes.rocketPrefab = TowerTemplates.Rocket(materials);
        helixes.gemPrefab = TowerTemplates.Gem(materials);
        helixes.finalPieceMat = materials.Final;

        BuildColumn(materials, refs.GameManager);
        BuildStartPlatform(materials);
        var ball = BuildBall(materials);
        if (refs.GameManager is { } gm)
        {
            BuildCostumes(gm, ball.transform, materials.Ball);
        }

        // BuildCamera added this component, so it is not null here; the ball did not exist then,
        // so it is linked now.
        var follow = camera.gameObject.GetComponent<CameraFollow>()!;
        follow.CurrentBall = ball;
        follow.flood = flood;

        // Wire looks these up by the same strings and the dictionary compares ordinally, so if a
        // key changed here, even in case, Wire would pass over it without an error.
        refs.Named["HelixManager"] = helixes;
        refs.Named["ColorManager"] = colors;
        refs.Named["Ball"] = ball;
    }

    static partial void Wire(SceneRefs refs)
    {
        if (refs.GameManager is not { } gm)
        {
            return;
        }

        // Each entry is optional, but one that is present must have the expected type, or the cast
        // throws.
        if (refs.Named.TryGetValue("HelixManager", out var helixes))
        {
            gm.helixManager = (HelixManager)helixes;
        }

        if (refs.Named.TryGetValue("ColorManager", out var colors))
        {
            gm.colorManager = (ColorManager)colors;
        }

        if (refs.Named.TryGetValue("Ball", out var ball))
        {
            gm.currentBall = (Ball)ball;
            gm.currentBall.gameManager = gm;
        }
    }

    private static Camera BuildCamera(TowerMaterials materials, out Flood flood)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, CameraStartHeight, -8f);
        go.transform.localEulerAngles = new Vector3(CameraPitch, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.aspect = 2f / 3f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 120f;
        camera.fogStart = 12f;
        camera.fogEnd = 34f;
        // All layers but the gift's: 1 << 8 is 256, and the complement clears just that bit,
        // leaving the gift to its own camera.
        camera.cullingMask = ~(1 << GiftLayout.GiftLayer);
        go.AddComponent<CameraFollow>()._offset = CameraOffset;
        go.AddComponent<CameraManager>().targetRatio = 2f / 3f;

        new GameObject("StartScreen").transform.SetParent(go.transform, false);

        var water = new GameObject("Water");
        water.transform.SetParent(go.transform, false);
        // Set in world space after parenting, so the camera's pitch does not tilt the surface. At
        // the start it lies at y = 6 - 11 = -5 and z = -8 + 8 = 0; as a child it then moves with
        // the camera.
        water.transform.SetPositionAndRotation(go.transform.position + WaterOffset, Quaternion.Identity);
        var surface = water.AddComponent<MeshRenderer>();
        surface.mesh = Meshes.Water;
        surface.sharedMaterial = materials.Water;
        // The volume is a shallow layer under the surface: the ball meets its top, and what sinks out of its
        // bottom is gone for good. A body of its own lets it meet the rings' volumes, so sunken rings are cleared.
        var volume = water.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // The centre sits half the depth down, so the volume's top coincides with the surface:
        // with a depth of 2 it reaches from 0 to -2 locally.
        volume.center = new Vector3(0f, -WaterDepth * 0.5f, 0f);
        volume.size = new Vector3(60f, WaterDepth, 60f);

        var body = water.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        flood = water.AddComponent<Flood>();
        return camera;
    }

    // The column runs from the water to just above the level's final ring.
    private static void BuildColumn(TowerMaterials materials, GameManager? gm)
    {
        // Without a game manager the column is sized for level 1.
        var level = gm?.CurrentLevel ?? 1;
        // Two more rings per level, capped at 30: level 1 gives 5, level 13 gives 29, and from
        // level 14 (31) the cap holds.
        var rings = Math.Min((2 * level) + 3, 30);
        var top = (rings * HelixManager.HELIX_OFFSETY) + 0.9f;
        const float bottom = -16f;
        var column = new GameObject("Cylinder");
        // The mesh is one unit high about its middle, so midpoint and span fix both ends: a top of
        // 10 would give centre -3 and height 26, from -16 to 10.
        column.transform.position = new Vector3(0f, (top + bottom) * 0.5f, 0f);
        column.transform.localScale = new Vector3(1f, top - bottom, 1f);
        var r = column.AddComponent<MeshRenderer>();
        r.mesh = Meshes.Column;
        r.sharedMaterial = materials.Cylinder;
    }

    private static void BuildStartPlatform(TowerMaterials materials)
    {
        var platform = new GameObject("StartPlatform");
        // The pivot is the disc's middle, so it is lowered by half the thickness to bring the
        // upper face to StartPlatformTop, from which BuildBall measures the ball's height.
        platform.transform.position = new Vector3(0f, TowerGeometry.StartPlatformTop - (TowerGeometry.StartPlatformThickness * 0.5f), 0f);
        var r = platform.AddComponent<MeshRenderer>();
        r.mesh = Meshes.StartDisc;
        r.sharedMaterial = materials.Piece;
        platform.AddComponent<MeshCollider>().sharedMesh = Meshes.StartHull;
        platform.AddComponent<HelixPieceCreator>().IsStartPiece = true;
    }

    private static Ball BuildBall(TowerMaterials materials)
    {
        var go = new GameObject("Ball") { tag = "Player" };
        // One radius above the platform plus 0.001, so the ball starts just clear of the surface
        // instead of overlapping it.
        go.transform.position = new Vector3(0f, TowerGeometry.StartPlatformTop + TowerGeometry.BallRadius + 0.001f, -TowerGeometry.BallLine);
        go.AddComponent<SphereCollider>().radius = TowerGeometry.BallRadius;
        var body = go.AddComponent<Rigidbody>();
        // Physics may move the ball along y alone; a collision can't push it sideways or spin it.
        body.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var animator = go.AddComponent<Animator>();

        var trail = new GameObject("Trail");
        trail.transform.SetParent(go.transform, false);
        ParticleEmitters.Stream(trail, 70f, 0.05f, 0.34f, 0.3f);
        trail.AddComponent<TowerTint>().alpha = 0.45f;

        var smoke = new GameObject("smoke_thick");
        smoke.transform.SetParent(go.transform, false);
        smoke.transform.localPosition = new Vector3(0f, -0.2f, 0f);
        ParticleEmitters.Stream(smoke, 90f, 1.2f, 0.42f, 0.5f, new Color(0.97f, 0.97f, 1f, 0.8f));
        smoke.SetActive(false);

        var ball = go.AddComponent<Ball>();
        ball.BallAnim = animator;
        ball.BallRB = body;
        ball.SplashFX = TowerTemplates.Splash();
        ball.FloodedFX = TowerTemplates.Flooded();
        ball.ForceValue = BallForce;
        return ball;
    }
}
