namespace Vantiro.Engine;

/// <summary>
/// A label with rich text: "&lt;sprite=N&gt;" draws <see cref="inlineSprites"/>[N] inline at the text's height,
/// "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" (or #RRGGBBAA) colours a run, and a line break starts a new line. Unknown
/// tags are shown as written. Not a raycast target unless set.
/// </summary>
public sealed class UIText : UIElement
{
    private readonly List<RichTextRun> _runs = [];
    private string _text = string.Empty;
    private bool _parsed;

    public UIText() => raycastTarget = false;

    /// <summary>The rich text. Writing the same text again costs nothing.</summary>
    public string text
    {
        get => _text;
        set
        {
            var v = value ?? string.Empty;
            if (!string.Equals(_text, v, StringComparison.Ordinal))
            {
                _text = v;
                _parsed = false;
            }
        }
    }

    /// <summary>
    /// A player's text size: every label is drawn this much larger, as far as its box has room (a label that
    /// would overflow is drawn as large as fits, never smaller than its own size).
    /// </summary>
    public static float textScale { get; set; } = 1f;

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize { get; set; } = 64f;

    /// <summary>How each line sits across the element's width.</summary>
    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    /// <summary>Images the text's sprite tags refer to, by index.</summary>
    public List<Sprite> inlineSprites { get; } = [];

    /// <summary>A soft shadow below the glyphs, for legibility over the 3D view.</summary>
    public bool shadow { get; set; } = true;

    /// <summary>The shadow's colour; its alpha is multiplied by the text's.</summary>
    public Color shadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>Width of an outline around the glyphs in canvas units; 0 draws none.</summary>
    public float outlineWidth { get; set; }

    /// <summary>The outline's colour; its alpha is multiplied by the text's.</summary>
    public Color outlineColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Extra space between characters, in canvas units.</summary>
    public float characterSpacing { get; set; }

    /// <summary>The text cut into runs (parsed once per change of the text).</summary>
    internal List<RichTextRun> Runs
    {
        get
        {
            if (!_parsed)
            {
                RichText.Parse(_text, _runs);
                _parsed = true;
            }

            return _runs;
        }
    }
}
