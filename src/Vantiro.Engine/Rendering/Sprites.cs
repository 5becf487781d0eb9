namespace Vantiro.Engine;

/// <summary>
/// An image by name; the backend draws the named image (built in code or loaded by it), or, for a sprite with
/// a <see cref="picture"/>, the picture it draws of that model under this name.
/// </summary>
public sealed class Sprite(string name, ModelPicture? picture = null)
{
    public string name { get; } = name;

    /// <summary>The model this sprite shows, drawn by the backend; null for a named image.</summary>
    public ModelPicture? picture { get; } = picture;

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
