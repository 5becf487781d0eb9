using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The seven remote tuning values. (Skeleton: the spine work completes it.)</summary>
public sealed class RemoteConfigs : Behaviour
{
    public int rc_fal { get; set; } = 3;

    public float rc_ts { get; set; } = 1f;

    public float rc_rs { get; set; } = 1.35f;

    public float rc_fc { get; set; }

    public int rc_re { get; set; }

    public int rc_ffl { get; set; } = 20;

    public float rc_fs { get; set; } = 1.5f;

    public void Init()
    {
    }
}
