using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game.Tests.Play;

/// <summary>Staging for the ball, its contacts and the water: levels, rings, pieces, a contact handed to the ball.</summary>
internal static class BallPlay
{
    /// <summary>Loads a fresh scene copy at <paramref name="level"/> after <paramref name="lost"/> lost runs in a row, and lets it start.</summary>
    public static void LoadLevel(this GameHarness game, int level, int lost = 0, Action<RemoteConfigs>? remote = null)
    {
        var gm = game.GameManager;
        gm.CurrentLevel = level;
        gm.dataManager.SetInt("consecutiveLostCount", lost, false);
        remote?.Invoke(gm.remoteConfigs);
        gm.ReloadScene();
        game.Step(2);
    }

    /// <summary>A fresh game with a run started by one drag on the home screen.</summary>
    public static GameHarness StartedRun()
    {
        var game = new GameHarness();
        game.StartRun();
        return game;
    }

    /// <summary>Lets the scene start, then starts a run with one drag on the home screen.</summary>
    public static void StartRun(this GameHarness game)
    {
        game.Step(2);
        game.DragOnce();
    }

    public static Ball Ball(this GameHarness game) => game.GameManager.currentBall;

    public static Transform Camera(this GameHarness game) => game.Find("Main Camera")!.transform;

    public static Flood Water(this GameHarness game) => game.FindComponent<Flood>()!;

    /// <summary>The ring made <paramref name="id"/>-th (1 is the lowest).</summary>
    public static Helix Ring(this GameHarness game, int id) =>
        GameObject.FindObjectsOfType<Helix>().Single(h => h.id == id);

    /// <summary>A normal piece of the ring, the object a contact names.</summary>
    public static GameObject Piece(this Helix ring, int index = 0) =>
        ring.Pieces.Where(p => p.CompareTag("Piece")).ElementAt(index);

    /// <summary>The collider a contact with a normal piece reports: one of its two halves.</summary>
    public static Collider Half(this GameObject piece) => piece.transform.Find("Cube1")!.gameObject.GetComponent<BoxCollider>()!;

    /// <summary>Puts the ball on its line at height <paramref name="y"/>, at rest.</summary>
    public static void PlaceBall(this GameHarness game, float y)
    {
        var ball = game.Ball();
        ball.transform.position = new Vector3(0f, y, -TowerGeometry.BallLine);
        ball.BallRB.velocity = Vector3.Zero;
    }

    /// <summary>Hands the ball a contact with <paramref name="other"/> through <paramref name="collider"/> (a normal piece's half by default).</summary>
    public static void Touch(this GameHarness game, GameObject other, Collider? collider = null) =>
        game.Ball().OnCollisionEnter(new Collision(other, collider ?? other.Half(), other.transform.position, Vector3.UnitY));

    /// <summary>Turns the ring so that its piece <paramref name="piece"/> lies under the ball's line.</summary>
    public static void TurnUnderBall(this Helix ring, GameObject piece)
    {
        var ballLine = new Vector3(0f, ring.transform.position.Y + 1f, -TowerGeometry.BallLine);
        for (var turn = 0; turn < 360; turn += 5)
        {
            ring.transform.rotation = Transform.FromEuler(new Vector3(0f, turn, 0f));
            if (Physics.Raycast(ballLine, -Vector3.UnitY, out var hit, 2f, hitTriggers: false)
                && hit.collider.attachedRigidbody?.gameObject == piece)
            {
                return;
            }
        }

        throw new InvalidOperationException("No turn of the ring puts the piece under the ball.");
    }
}
