namespace Vantiro.Engine;

/// <summary>What a piece of rich text is.</summary>
public enum RichTextRunKind
{
    /// <summary>Characters of the source, from <see cref="RichTextRun.Start"/> for <see cref="RichTextRun.Length"/>.</summary>
    Text,

    /// <summary>An inline sprite, by <see cref="RichTextRun.SpriteIndex"/>.</summary>
    Sprite,

    /// <summary>The start of a new line.</summary>
    LineBreak,
}

/// <summary>
/// One piece of parsed rich text. Text runs point into the source string rather than copying it, so parsing
/// allocates nothing once the run list has grown. <see cref="HasColor"/> tells whether a colour tag applies.
/// </summary>
public readonly record struct RichTextRun(RichTextRunKind Kind, int Start, int Length, bool HasColor, Color Color, int SpriteIndex);
