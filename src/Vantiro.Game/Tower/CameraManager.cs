using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Makes its camera project at a fixed width-to-height ratio whatever the screen's shape.</summary>
public sealed class CameraManager : Behaviour
{
    public float targetRatio = 2f / 3f;

    public override void Start()
    {
        if (GetComponent<Camera>() is { } cam)
        {
            cam.aspect = targetRatio;
        }
    }
}
