namespace Vantiro.Game;

/// <summary>The ball's costumes by number; costume 1 is owned from the start.</summary>
public enum CostumeType
{
    Sphere = 1,
    Cube = 2,
    CubeWithHoles = 3,
    Rocket = 4,
    Spinner = 5,
    Lego = 6,
    Dumbell = 7,
    Acordion = 8,
    Plus = 9,
    Plier = 10,
    Gadget = 11,
    Star = 12,
}
