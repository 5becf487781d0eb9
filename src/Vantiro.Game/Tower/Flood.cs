using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The water below the tower. While a run is on it rises at a speed fixed per scene copy by the relative
/// level; the ball entering it drowns; rings (tagged "HelixPlatform") that leave it are removed.
/// </summary>
/// <remarks>It is a child of the camera, which carries it up and holds it back (see <see cref="CameraFollow"/>).</remarks>
public sealed class Flood : Behaviour
{
    /// <summary>The water's local position when it started.</summary>
    public Vector3 basePosition;

    private float speed;

    /// <summary>Rising speed in units per second: 0 below the remote level <c>rc_ffl</c>, else <c>rc_fs</c>.</summary>
    public float speedByLevel
    {
        get
        {
            if (GameManager.Current is not { remoteConfigs: var rc } gm)
            {
                return 0f;
            }

            return gm.CurrentRelativeLevel < rc.rc_ffl ? 0f : rc.rc_fs;
        }
    }

    /// <summary>The speed read at start, in world units per second of game time.</summary>
    internal float Speed => speed;

    public override void Start()
    {
        speed = speedByLevel;
        basePosition = transform.localPosition;
    }

    public override void Update()
    {
        if (GameManager.Current is { isPlay: true })
        {
            transform.Translate(new Vector3(0f, speed * Time.deltaTime, 0f), Space.World);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name == "Ball")
        {
            GameManager.Current!.GameOver(true);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("HelixPlatform"))
        {
            Destroy(other.gameObject);
        }
    }
}
