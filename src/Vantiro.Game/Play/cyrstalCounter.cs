using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Spins its object steadily, 60 degrees per second the negative way about its own vertical axis.</summary>
public sealed class cyrstalCounter : Behaviour
{
    public override void FixedUpdate() => transform.Rotate(Vector3.UnitY, -60f * Time.fixedDeltaTime, Space.Self);
}
