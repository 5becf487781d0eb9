using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>What the autopilot has made of one ring: good spots in the ring's own headings.</summary>
internal sealed class RingView
{
    public Helix Ring { get; private set; } = null!;

    public bool Ready { get; set; }

    /// <summary>Bins where the ball's centre can land on a piece with no trap near it.</summary>
    public bool[] Land { get; } = new bool[Headings.Bins];

    /// <summary>Bins where the ball passes the ring without touching a piece.</summary>
    public bool[] Open { get; } = new bool[Headings.Bins];

    /// <summary>The piece renderers shown when the ring was read; one going away means the ring must be read again.</summary>
    public List<MeshRenderer> Shown { get; } = new(16);

    public void Reset(Helix ring)
    {
        Ring = ring;
        Ready = false;
        Shown.Clear();
    }

    public bool LostAPiece()
    {
        for (var i = 0; i < Shown.Count; i++)
        {
            if (!Shown[i].enabled || Shown[i].IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }
}
