using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Rebuilds its platform when a ray cast backwards from beside it meets nothing.</summary>
/// <remarks>It belongs on an object with a <see cref="HelixPieceCreator"/>; elsewhere it does nothing.</remarks>
public sealed class UpLimit : Behaviour
{
    private HelixPieceCreator? _creator;

    public override void Start() => _creator = GetComponent<HelixPieceCreator>();

    public override void Update()
    {
        var p = transform.position;
        var origin = new Vector3(p.X, p.Y + 0.1f, p.Z + 2f);
        if (!Physics.Raycast(origin, -transform.forward, out _))
        {
            _creator?.ResetNewPiece();
            Debug.Log("Change pos");
        }
    }
}
