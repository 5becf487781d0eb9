namespace Vantiro.Engine;

/// <summary>
/// An image by name: an icon the game paints in code (<see cref="paint"/>), or the picture the backend draws of
/// a model (<see cref="picture"/>), kept under this name.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, ModelPicture? picture = null)
    {
        this.name = name;
        this.picture = picture;
    }

    public Sprite(string name, Action<PixelCanvas> paint)
    {
        this.name = name;
        this.paint = paint;
    }

    public string name { get; }

    /// <summary>The model this sprite shows, drawn by the backend; null for a painted icon.</summary>
    public ModelPicture? picture { get; }

    /// <summary>Paints the icon, once, the first time a backend draws it; null for a model's picture.</summary>
    public Action<PixelCanvas>? paint { get; }

    public override string ToString() => name;
}

/// <summary>A flat image in the world, facing along its object's forward axis.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    /// <summary>World size of the image.</summary>
    public float size { get; set; } = 1f;
}

/// <summary>Text drawn in the world.</summary>
public sealed class TextMesh : Renderer
{
    public string text { get; set; } = string.Empty;

    public Color color { get; set; } = Color.white;

    /// <summary>Height of a line in world units.</summary>
    public float characterSize { get; set; } = 0.5f;
}

/// <summary>Receives named triggers for the animations of its object.</summary>
public sealed class Animator : Behaviour
{
    private readonly List<string> _fired = new(17);

    /// <summary>Triggers fired, newest last (the visual reads and clears them).</summary>
    public IReadOnlyList<string> FiredTriggers => _fired;

    /// <summary>Count of triggers fired since start.</summary>
    public int TriggerCount { get; private set; }

    /// <summary>Game time of the last trigger.</summary>
    public float LastTriggerTime { get; private set; } = float.NegativeInfinity;

    public string? LastTrigger { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        LastTriggerTime = Time.time;
        TriggerCount++;
        if (_fired.Count > 16)
        {
            _fired.RemoveAt(0);
        }

        _fired.Add(name);
    }
}
