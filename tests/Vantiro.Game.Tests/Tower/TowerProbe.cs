using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Tower;

/// <summary>
/// Builds towers with a fresh builder inside a booted scene, so that one launch can try many seeds and levels.
/// The scene's own tower is cleared first; the fresh builder takes the scene builder's templates and becomes
/// the game manager's <c>helixManager</c>, as the rings expect.
/// </summary>
internal sealed class TowerProbe
{
    private readonly GameHarness _game;
    private readonly HelixManager _template;

    public TowerProbe(GameHarness game)
    {
        _game = game;
        _template = game.GameManager.helixManager;
        Builder = _template;
        Clear();
    }

    public HelixManager Builder { get; private set; }

    /// <summary>The live rings, bottom first (by <c>id</c>).</summary>
    public List<Helix> Rings => [.. GameObject.FindObjectsOfType<Helix>().Where(h => !h.gameObject.IsDestroyed).OrderBy(h => h.id)];

    /// <summary>The live rocket pickups' holders.</summary>
    public List<GameObject> Rockets => [.. GameObject.FindObjectsOfType<Rocket>(includeInactive: true)
        .Select(r => r.transform.parent!.gameObject)
        .Where(h => !h.IsDestroyed)];

    /// <summary>Sets the stored level and lost-run streak (the relative level follows from them).</summary>
    public void SetLevel(int level, int losses = 0)
    {
        _game.Data.SetInt("CurrentLevel", level, false);
        _game.Data.SetInt("consecutiveLostCount", losses, false);
    }

    /// <summary>Seeds the generator and runs <c>CreateHelixes</c> on a fresh builder; <paramref name="requests"/> more <c>CreateHelix(-1)</c> follow.</summary>
    public List<Helix> Build(int seed, int requests = 0)
    {
        Clear();
        var go = new GameObject("HelixManager (probe)");
        var builder = go.AddComponent<HelixManager>();
        builder.HelixPrefab = _template.HelixPrefab;
        builder.rocketPrefab = _template.rocketPrefab;
        builder.gemPrefab = _template.gemPrefab;
        builder.finalPieceMat = _template.finalPieceMat;
        _game.GameManager.helixManager = builder;
        Builder = builder;

        GameRandom.Seed(seed);
        builder.CreateHelixes();
        for (var i = 0; i < requests; i++)
        {
            builder.CreateHelix(-1f);
        }

        return Rings;
    }

    /// <summary>Builds and then asks for rings until the level's count is reached.</summary>
    public List<Helix> BuildAll(int seed)
    {
        Build(seed);
        while (Builder.totalHelixCount < Builder.maxHelixCountForLevel)
        {
            Builder.CreateHelix(-1f);
        }

        return Rings;
    }

    /// <summary>Destroys every ring, rocket pickup and probe builder, and lets the frame end so they are gone.</summary>
    public void Clear()
    {
        foreach (var ring in Rings)
        {
            GameObject.Destroy(ring.gameObject);
        }

        foreach (var holder in Rockets)
        {
            GameObject.Destroy(holder);
        }

        if (Builder != _template)
        {
            GameObject.Destroy(Builder.gameObject);
        }

        _game.Step();
    }
}

/// <summary>What a piece of a ring shows: its kind and its piece angle (mod 360).</summary>
internal static class Pieces
{
    /// <summary>Whether the object's local pose is the piece pose (90, 0, <paramref name="pieceAngle"/>).</summary>
    public static bool HasPieceAngle(GameObject piece, float pieceAngle)
    {
        var expected = Transform.FromEuler(new Vector3(90f, 0f, pieceAngle));
        return MathF.Abs(Quaternion.Dot(piece.transform.localRotation, expected)) > 0.99999f;
    }

    /// <summary>The piece angle, in [0, 360), that gives the object's local pose.</summary>
    public static float PieceAngle(GameObject piece)
    {
        // Laid flat, the pose is a turn by −θ about the tower's axis: the local y axis comes out at heading −θ.
        var down = Vector3.Transform(Vector3.UnitY, piece.transform.localRotation);
        var heading = MathF.Atan2(down.X, down.Z) * 180f / MathF.PI;
        return Wrap(-heading);
    }

    /// <summary>The world heading (degrees from +z towards +x, in [0, 360)) of the object's turn about the axis.</summary>
    public static float WorldHeading(GameObject piece)
    {
        var down = Vector3.Transform(Vector3.UnitY, piece.transform.rotation);
        return Wrap(MathF.Atan2(down.X, down.Z) * 180f / MathF.PI);
    }

    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>The difference of two angles, folded into [0, 180].</summary>
    public static float Gap(float a, float b)
    {
        var d = Wrap(a - b);
        return MathF.Min(d, 360f - d);
    }

    public static bool IsTrap(GameObject piece) => piece.CompareTag("Fail");
}
