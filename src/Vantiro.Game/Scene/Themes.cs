using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The colour themes, one entry per theme in each parallel array: light pastel skies, pieces in one clear
/// colour, traps in a strong red or near-black that no piece colour comes close to, and a ball that stands
/// apart from both.
/// </summary>
internal static class Themes
{
    public static Color[] Background =>
    [
        Color.FromHex("#D6F2E9"),
        Color.FromHex("#CFE9FF"),
        Color.FromHex("#E9E3FF"),
        Color.FromHex("#FFF4CC"),
        Color.FromHex("#FFE3EC"),
        Color.FromHex("#FFE6D2"),
    ];

    public static Color[] Ball =>
    [
        Color.FromHex("#FF6B6B"),
        Color.FromHex("#FF9F1C"),
        Color.FromHex("#FFC93C"),
        Color.FromHex("#FF2E88"),
        Color.FromHex("#7B2CBF"),
        Color.FromHex("#1FB5A8"),
    ];

    public static Color[] Piece =>
    [
        Color.FromHex("#2EC4B6"),
        Color.FromHex("#FDFDFD"),
        Color.FromHex("#8F7AF0"),
        Color.FromHex("#3A86FF"),
        Color.FromHex("#2CD3A0"),
        Color.FromHex("#FFFFFF"),
    ];

    public static Color[] FailPiece =>
    [
        Color.FromHex("#26283B"),
        Color.FromHex("#E5383B"),
        Color.FromHex("#E01E37"),
        Color.FromHex("#1C1C24"),
        Color.FromHex("#D00000"),
        Color.FromHex("#2B2140"),
    ];

    public static Color[] Cylinder =>
    [
        Color.FromHex("#FFFFFF"),
        Color.FromHex("#6CB4EE"),
        Color.FromHex("#FFFFFF"),
        Color.FromHex("#FFFFFF"),
        Color.FromHex("#FFFFFF"),
        Color.FromHex("#F4A261"),
    ];
}
