namespace Vantiro.Engine;

/// <summary>Something drawn; switched off with <see cref="Behaviour.enabled"/>.</summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    private Material? _instance;

    /// <summary>The material this renderer shares with others.</summary>
    public Material? sharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use.</summary>
    public Material material
    {
        get
        {
            if (_instance is null)
            {
                _instance = _shared is null ? new Material("Default", Color.white) : new Material(_shared);
            }

            return _instance;
        }
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>Whether this renderer has its own copy.</summary>
    public bool HasOwnMaterial => _instance is not null;
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }
}
