using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Shows the selected costume on the ball and keeps the selection. Each field is one costume's visual, a
/// child of the ball; exactly one is shown at a time, or none once the ball has died.
/// </summary>
/// <remarks>The scene sets all twelve fields (checked once, at build time); <see cref="DressPlayer"/> runs once when the scene starts.</remarks>
public sealed class CostumeManager : Behaviour, INeedsWiring
{
    private const string CurrentCostumeKey = "CurrentCostume";

    public GameObject Sphere = null!;
    public GameObject Cube = null!;
    public GameObject CubeWithHoles = null!;
    public GameObject Rocket = null!;
    public GameObject Spinner = null!;
    public GameObject Lego = null!;
    public GameObject Dumbell = null!;
    public GameObject Acordion = null!;
    public GameObject Plus = null!;
    public GameObject Plier = null!;
    public GameObject Gadget = null!;
    public GameObject Star = null!;

    /// <summary>The selected costume's number (1 to 12 as the shop writes it).</summary>
    public int CurrentCostume
    {
        get => GameManager.Current!.dataManager.GetInt(CurrentCostumeKey, 1);
        set => GameManager.Current!.dataManager.SetInt(CurrentCostumeKey, value, false);
    }

    public void CheckWiring(Wiring wiring)
    {
        wiring.Require(this, Sphere);
        wiring.Require(this, Cube);
        wiring.Require(this, CubeWithHoles);
        wiring.Require(this, Rocket);
        wiring.Require(this, Spinner);
        wiring.Require(this, Lego);
        wiring.Require(this, Dumbell);
        wiring.Require(this, Acordion);
        wiring.Require(this, Plus);
        wiring.Require(this, Plier);
        wiring.Require(this, Gadget);
        wiring.Require(this, Star);
    }

    public override void Start() => DressPlayer();

    /// <summary>Shows the selected costume alone; a number outside 1 to 12 shows none.</summary>
    public void DressPlayer()
    {
        GetNaked();
        if (Costume((CostumeType)CurrentCostume) is { } worn)
        {
            worn.SetActive(true);
        }
    }

    /// <summary>Hides every costume object on the ball.</summary>
    public void GetNaked()
    {
        Cube.SetActive(false);
        CubeWithHoles.SetActive(false);
        Sphere.SetActive(false);
        Rocket.SetActive(false);
        Spinner.SetActive(false);
        Lego.SetActive(false);
        Dumbell.SetActive(false);
        Acordion.SetActive(false);
        Plus.SetActive(false);
        Plier.SetActive(false);
        Gadget.SetActive(false);
        Star.SetActive(false);
    }

    /// <summary>The visual of <paramref name="type"/>; null for a number that names no costume.</summary>
    public GameObject? Costume(CostumeType type) => type switch
    {
        CostumeType.Sphere => Sphere,
        CostumeType.Cube => Cube,
        CostumeType.CubeWithHoles => CubeWithHoles,
        CostumeType.Rocket => Rocket,
        CostumeType.Spinner => Spinner,
        CostumeType.Lego => Lego,
        CostumeType.Dumbell => Dumbell,
        CostumeType.Acordion => Acordion,
        CostumeType.Plus => Plus,
        CostumeType.Plier => Plier,
        CostumeType.Gadget => Gadget,
        CostumeType.Star => Star,
        _ => null,
    };
}
