using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The colour themes, one entry per theme in each parallel array: light pastel skies a shade deeper than white,
/// pieces in one clear colour that is never the gems' green, traps in a strong red or near-black far from
/// every piece colour, and a ball that stands apart from pieces and sky.
/// </summary>
internal static class Themes
{
    public static Color[] Background =>
    [
        Color.FromHex("#D6F2E9"),
        Color.FromHex("#BDE0FF"),
        Color.FromHex("#E9E3FF"),
        Color.FromHex("#FFF4CC"),
        Color.FromHex("#FFE3EC"),
        Color.FromHex("#FFDCC2"),
    ];

    public static Color[] Ball =>
    [
        Color.FromHex("#3A86FF"),
        Color.FromHex("#8338EC"),
        Color.FromHex("#FFC93C"),
        Color.FromHex("#FF2E88"),
        Color.FromHex("#4361EE"),
        Color.FromHex("#1FB5A8"),
    ];

    public static Color[] Piece =>
    [
        Color.FromHex("#FF7B54"),
        Color.FromHex("#FDFDFD"),
        Color.FromHex("#8F7AF0"),
        Color.FromHex("#3A86FF"),
        Color.FromHex("#FFB703"),
        Color.FromHex("#FFFFFF"),
    ];

    public static Color[] FailPiece =>
    [
        Color.FromHex("#2B2D42"),
        Color.FromHex("#E5383B"),
        Color.FromHex("#E01E37"),
        Color.FromHex("#1C1C24"),
        Color.FromHex("#2B2140"),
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
