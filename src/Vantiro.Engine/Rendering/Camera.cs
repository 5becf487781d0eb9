namespace Vantiro.Engine;

/// <summary>The view into the scene: a perspective camera at its object's transform, looking along +z.</summary>
public sealed class Camera : Behaviour
{
    private static Camera? _main;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            if (_main is null || _main.IsDestroyed || !_main.isActiveAndEnabled)
            {
                _main = null;
                foreach (var c in GameObject.FindObjectsOfType<Camera>())
                {
                    if (c.CompareTag("MainCamera") && c.isActiveAndEnabled)
                    {
                        _main = c;
                        break;
                    }
                }
            }

            return _main;
        }
    }

    public Color backgroundColor { get; set; } = new(0.2f, 0.3f, 0.45f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    /// <summary>Width over height of the projection; 0 follows the screen.</summary>
    public float aspect { get; set; }

    public float nearClipPlane { get; set; } = 0.5f;

    public float farClipPlane { get; set; } = 400f;

    /// <summary>
    /// Distance at which fog towards <see cref="backgroundColor"/> begins; by default far parts of the tower
    /// fade gently into the background.
    /// </summary>
    public float fogStart { get; set; } = 16f;

    /// <summary>Distance at which everything is background colour; 0 (or not beyond the start) turns fog off.</summary>
    public float fogEnd { get; set; } = 70f;
}

/// <summary>The scene's one directional light.</summary>
public sealed class Light : Behaviour
{
    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    public Color ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
}
