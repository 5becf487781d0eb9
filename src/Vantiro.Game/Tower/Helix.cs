using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// One storey of the tower: a male platform of two pieces or a female ring of ten with a 60-degree gap.
/// It lays out its pieces, traps and gem once, turns with the drag, scores itself when the ball flies out
/// of it in rocket flight, and as the final ring cycles its colour.
/// </summary>
/// <remarks>
/// A piece at piece angle θ is a child at the ring's origin with local Euler angles (90, 0, θ): laid flat and
/// turned by −θ about the tower's axis. Angles are degrees and are never reduced modulo 360.
/// </remarks>
public sealed class Helix : Behaviour
{
    private const string BallName = "Ball";

    private readonly List<GameObject> pieceList = [];
    private Template? piecePrefab;
    private Template? maleTrapPiecePrefab;
    private Template? femaleTrapPiecePrefab;
    public int zAngleValue;
    public float yValue;
    public HelixType type;
    public bool isTrapped;
    public bool isLastStep;
    public bool isScored;
    private MeshRenderer? rend;
    private MeshRenderer? rend2;
    private Template? gemPrefab;
    public int id;

    private DragSubscription? _drag;

    /// <summary>Every piece and trap piece this ring made, in the order made.</summary>
    internal IReadOnlyList<GameObject> Pieces => pieceList;

    public override void OnEnable() => (_drag ??= new DragSubscription(Move)).Set(true);

    public override void OnDisable() => _drag?.Set(false);

    /// <summary>Stores the ring's values and builds its pieces; the builder has set the trap and final flags.</summary>
    public void Init(Template? gemPrefab, int zAngle, float y, HelixType type, float direction)
    {
        this.gemPrefab = gemPrefab;
        this.type = type;
        zAngleValue = zAngle;
        yValue = y;
        piecePrefab = Resources.Load("PiecePrefab");
        maleTrapPiecePrefab = Resources.Load("DeadPiecePrefab");
        femaleTrapPiecePrefab = Resources.Load("femaleDeadPiecePrefab");
        CreatePieces(direction);
        if (isLastStep)
        {
            var material = GameManager.Current?.helixManager.finalPieceMat;
            rend = transform.GetChild(0).gameObject.GetComponent<MeshRenderer>();
            rend2 = transform.GetChild(1).gameObject.GetComponent<MeshRenderer>();
            if (rend is not null)
            {
                rend.sharedMaterial = material;
            }

            if (rend2 is not null)
            {
                rend2.sharedMaterial = material;
            }
        }
    }

    public override void Update()
    {
        if (!isLastStep || rend is null)
        {
            return;
        }

        var color = Color.HSVToRGB(PingPong(Time.time * 0.9f), 1f, 1f);
        rend.material.SetColor("_Color", color);
        rend2?.material.SetColor("_Color", color);
    }

    public override void OnTriggerExit(Collider other)
    {
        var gm = GameManager.Current;
        if (other.gameObject.name != BallName || gm?.currentBall is not { isRocketing: true } ball || isScored)
        {
            return;
        }

        isScored = true;
        gm.helixManager.scoredHelixCount++;
        RunStats.ringsScored++;
        ball.rocketedHelixCount++;
        var n = ball.rocketedHelixCount;
        if (n == 6)
        {
            gm.helixManager.CreateMaleHelix(-1f, true);
        }
        else if (n < 6)
        {
            gm.helixManager.CreateFemaleHelix(-1f);
        }
        else
        {
            gm.helixManager.CreateMaleHelix(-1f, false);
        }

        gm.AddPoint();
        gm.lastScoreHeight = other.transform.position.Y;
        if (n == 10)
        {
            ball.SetRocketMode(false);
        }
    }

    // The triangle wave between 0 and 1: up over one unit, down over the next.
    private static float PingPong(float t)
    {
        var x = t % 2f;
        return x <= 1f ? x : 2f - x;
    }

    private void CreatePieces(float direction)
    {
        var a = (float)zAngleValue;
        if (type == HelixType.Female)
        {
            Span<int> traps = stackalloc int[3];
            var trapCount = 0;
            if (isTrapped)
            {
                var wanted = GameRandom.RangeInclusive(1, 3);
                for (var k = 0; k < wanted; k++)
                {
                    var index = GameRandom.RangeInclusive(1, 9);
                    while (traps[..trapCount].Contains(index))
                    {
                        index = GameRandom.RangeInclusive(1, 9);
                    }

                    traps[trapCount++] = index;
                }
            }

            for (var i = 0; i < 10; i++)
            {
                if (traps[..trapCount].Contains(i))
                {
                    AddPiece(femaleTrapPiecePrefab, a + 180f + 60f + 5f);
                }

                AddPiece(piecePrefab, a + 180f + 60f);
                a += 30f;
            }

            return;
        }

        var trapIndex = -1;
        if (isTrapped)
        {
            var relative = GameManager.Current?.CurrentRelativeLevel ?? 1;
            trapIndex = relative > 999 ? GameRandom.RangeInclusive(0, 1) : (direction == -1f ? 0 : 1);
        }

        for (var i = 0; i < 2; i++)
        {
            if (i == trapIndex)
            {
                AddPiece(maleTrapPiecePrefab, i == 0 ? a + 180f - 15f : a + 180f + 5f);
            }

            var piece = AddPiece(piecePrefab, a + 180f);
            if (i == 1 && GameRandom.RangeInclusive(0, 100) <= 33 && gemPrefab is not null && piece is not null)
            {
                gemPrefab.Instantiate(piece.transform);
            }

            a += 30f;
        }
    }

    private GameObject? AddPiece(Template? template, float pieceAngle)
    {
        if (template is null)
        {
            return null;
        }

        var piece = template.Instantiate(transform);
        piece.transform.localPosition = Vector3.Zero;
        piece.transform.localEulerAngles = new Vector3(90f, 0f, pieceAngle);
        pieceList.Add(piece);
        return piece;
    }

    private void Move()
    {
        var gm = GameManager.Current;
        if (Ball.IsGameOver || (gm?.currentBall is { isRocketing: true }))
        {
            return;
        }

        transform.Rotate(Vector3.UnitY, TurnRule.Degrees(MouseHelper.mouseDelta.X, TurnRule.Sensitivity), Space.World);
    }
}
