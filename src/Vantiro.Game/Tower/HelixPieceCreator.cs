using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// A platform ring of twelve pieces built at run time with random gaps and traps, turned by the drag.
/// Marked as the start piece it builds nothing and only turns. It rebuilds itself at the "Down" object when
/// a collider tagged "Up" leaves its trigger volume, or when its <see cref="UpLimit"/> asks.
/// </summary>
/// <remarks>Its turn follows the "Mouse X" axis, not the rings' rule, so platform and tower need not turn alike.</remarks>
public sealed class HelixPieceCreator : Behaviour
{
    private Template? _piecePrefab;
    private Template? _deadPiecePrefab;
    private Transform? _downTransform;
    private readonly List<GameObject> _pieceList = [];

    /// <summary>The start platform: no pieces are built at start.</summary>
    public bool IsStartPiece;

    private DragSubscription? _drag;

    /// <summary>The twelve normal pieces of the current build (destroyed ones stay listed).</summary>
    internal IReadOnlyList<GameObject> Pieces => _pieceList;

    public override void OnEnable() => (_drag ??= new DragSubscription(Move)).Set(true);

    public override void OnDisable() => _drag?.Set(false);

    public override void Start()
    {
        _piecePrefab = Resources.Load("PiecePrefab");
        _deadPiecePrefab = Resources.Load("DeadPiecePrefab");
        _downTransform = GameObject.FindWithTag("Down")?.transform;
        if (IsStartPiece)
        {
            return;
        }

        CreatePieces();
        transform.rotation = Transform.FromEuler(new Vector3(0f, GameRandom.Range(0f, 180f), 0f));
    }

    public void Move()
    {
        if (Ball.IsGameOver)
        {
            return;
        }

        transform.Rotate(Vector3.UnitY, -10f * Input.GetAxis("Mouse X"), Space.World);
    }

    public void CreatePieces()
    {
        for (var k = 0; k < 12; k++)
        {
            var piece = _piecePrefab!.Instantiate(transform);
            piece.transform.rotation = Transform.FromEuler(new Vector3(90f, 0f, 30f * k));
            _pieceList.Add(piece);
        }

        RemovePiece(GameRandom.RangeInclusive(0, 4));
    }

    /// <summary>Opens the gaps of pattern <paramref name="value"/> (0 to 4; any other opens none), then adds traps.</summary>
    public void RemovePiece(int value)
    {
        ReadOnlySpan<int> gaps = value switch
        {
            0 => [0, 1],
            1 => [0, 1, 2, 3],
            2 => [0, 1, 2, 3, 4, 5],
            3 => [0, 1, 4, 5, 8, 9],
            4 => [0, 1, 2, 6, 7, 8],
            _ => [],
        };
        foreach (var index in gaps)
        {
            if (index < _pieceList.Count)
            {
                Destroy(_pieceList[index]);
            }
        }

        CreateDeadPice();
    }

    /// <summary>Adds one trap piece, then more while the count is below a fresh draw from 1 to 3.</summary>
    public void CreateDeadPice()
    {
        var created = 0;
        do
        {
            var trap = _deadPiecePrefab!.Instantiate(transform);
            trap.transform.rotation = Transform.FromEuler(new Vector3(90f, 0f, 30f * GameRandom.RangeInclusive(0, 11)));
            created++;
        }
        while (created < GameRandom.RangeInclusive(1, 3));
    }

    public void DestroyAllPieces()
    {
        for (var i = 0; i < transform.childCount; i++)
        {
            _pieceList.Clear();
            Destroy(transform.GetChild(i).gameObject);
        }
    }

    public void ResetNewPiece()
    {
        DestroyAllPieces();
        if (_downTransform is not null)
        {
            transform.position = _downTransform.position;
        }

        CreatePieces();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Up"))
        {
            ResetNewPiece();
        }
    }
}
