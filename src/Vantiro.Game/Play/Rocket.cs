using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// A rocket pickup between two rings. It turns with the drag at the default sensitivity, whatever the rings take; the ball touching it
/// starts a rocket flight, and when it stands more than a storey above the last scoring height it is scored
/// like a passed ring. Then its holder is switched off.
/// </summary>
/// <remarks>Its pivot is on the tower's axis, so turning it carries it round the tower.</remarks>
public sealed class Rocket : Behaviour
{
    private DragSubscription? _drag;
    private GameManager _gm = null!;

    public override void Awake() => _gm = GameManager.LiveFor(this);

    public override void OnEnable() => (_drag ??= new DragSubscription(Move)).Set(true);

    public override void OnDisable() => _drag?.Set(false);

    public void Move()
    {
        if (Ball.IsGameOver || _gm.currentBall.isRocketing)
        {
            return;
        }

        transform.Rotate(Vector3.UnitY, TurnRule.Degrees(MouseHelper.mouseDelta.X, TurnRule.DefaultSensitivity), Space.World);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name != "Ball")
        {
            return;
        }

        var gm = _gm;
        gm.soundManager.Play_Sound("win", 0.3f);
        if (GetComponent<MeshRenderer>() is { } shown)
        {
            shown.enabled = false;
        }

        var ball = gm.currentBall;
        ball.SetRocketMode(true);
        if (transform.position.Y > gm.lastScoreHeight + HelixManager.HELIX_OFFSETY)
        {
            gm.helixManager.CreateFemaleHelix(-1f);
            gm.AddPoint();
            gm.helixManager.scoredHelixCount++;
            RunStats.ringsScored++;
            gm.lastScoreHeight = ball.transform.position.Y;
        }

        transform.parent?.gameObject.SetActive(false);
    }
}
