namespace Vantiro.Engine;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>One directional light, ambient and fog.</summary>
    Lit,

    /// <summary>Flat colour, no lighting.</summary>
    Unlit,

    /// <summary>Translucent, lit, with the "_FogColor" blended in with depth (the water).</summary>
    Water,
}

/// <summary>
/// Named colour properties ("_Color" is the main colour). A renderer's shared material may be used by many
/// objects: changing it recolours them all. <see cref="Renderer.material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private bool _stripes;

    public Material(string name, Color color, ShaderKind shader = ShaderKind.Lit)
    {
        this.name = name;
        this.shader = shader;
        _colors["_Color"] = color;
    }

    /// <summary>A copy with the same properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name + " (Instance)";
        shader = source.shader;
        stripes = source.stripes;
        foreach (var kv in source._colors)
        {
            _colors[kv.Key] = kv.Value;
        }
    }

    public string name { get; set; }

    public ShaderKind shader { get; set; }

    /// <summary>Drawn with bold diagonal stripes over its colour, so it reads without telling colours apart.</summary>
    public bool stripes
    {
        get => _stripes;
        set
        {
            _stripes = value;
            Version++;
        }
    }

    /// <summary>The main colour, "_Color".</summary>
    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>Bumped on every change, so a backend can tell when to refresh.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string property) => _colors.ContainsKey(property);

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.white;

    public void SetColor(string property, Color value)
    {
        _colors[property] = value;
        Version++;
    }
}
