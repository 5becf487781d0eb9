using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Keeps the camera level with the climbing ball: it only moves up, stays on the tower's axis 8 units back,
/// and holds the water (its child) back so the water keeps its own pace while the camera climbs.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    public Ball? CurrentBall;
    public Flood? flood;

    /// <summary>Height of the camera above the ball.</summary>
    public float _offset;

    public override void Start() => transform.Find("StartScreen")?.gameObject.SetActive(false);

    public override void LateUpdate()
    {
        if (CurrentBall is null)
        {
            return;
        }

        var target = CurrentBall.transform.position.Y + _offset;
        var height = transform.position.Y;
        if (height >= target)
        {
            return;
        }

        var d = target - height;
        transform.position = new Vector3(0f, target, -8f);
        if (flood is not null && flood.transform.localPosition.Y > flood.basePosition.Y)
        {
            flood.transform.Translate(new Vector3(0f, -d, 0f), Space.World);
        }
    }
}
