namespace Vantiro.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (to the background) and depth: the picture starts afresh.</summary>
    SolidColor,

    /// <summary>Depth only: the camera draws over what is already there.</summary>
    Depth,
}

/// <summary>The view into the scene: a perspective camera at its object's transform, looking along +z.</summary>
/// <remarks>
/// Cameras draw in order of <see cref="depth"/>: those not above the main camera's depth before the UI canvas,
/// the others after it, so a camera above the main one can put 3D content over the UI.
/// </remarks>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = [];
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

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float depth { get; set; }

    /// <summary>The layers this camera draws, one bit per <see cref="GameObject.layer"/>; all by default.</summary>
    public int cullingMask { get; set; } = -1;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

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

    /// <summary>Whether this camera draws objects of <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Fills <paramref name="into"/> with the enabled cameras, lowest <see cref="depth"/> first (equal depths in order of enabling).</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var c in Enabled)
        {
            if (!c.IsDestroyed && c.isActiveAndEnabled)
            {
                var i = into.Count;
                while (i > 0 && into[i - 1].depth > c.depth)
                {
                    i--;
                }

                into.Insert(i, c);
            }
        }
    }

    public override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    public override void OnDisable() => Enabled.Remove(this);
}

/// <summary>The scene's one directional light.</summary>
public sealed class Light : Behaviour
{
    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    public Color ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
}
