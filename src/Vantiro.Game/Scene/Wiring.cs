using System.Runtime.CompilerServices;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Checks, once when the scene has been laid out, that every reference a behaviour needs is set, so the
/// behaviours can trust their references afterwards. A miss fails the scene with the object and field named.
/// </summary>
public sealed class Wiring
{
    private readonly List<string> _missing = [];

    /// <summary>The references found missing so far, as "Type.field on object name".</summary>
    public IReadOnlyList<string> Missing => _missing;

    /// <summary>Checks every behaviour of the live scene (inactive ones too) that says what it needs.</summary>
    /// <exception cref="InvalidOperationException">A reference is missing; the message names each one.</exception>
    public static void CheckScene()
    {
        var wiring = new Wiring();
        foreach (var wired in GameObject.FindObjectsOfType<INeedsWiring>(includeInactive: true))
        {
            wired.CheckWiring(wiring);
        }

        if (wiring._missing.Count > 0)
        {
            throw new InvalidOperationException("The scene is not wired: " + string.Join("; ", wiring._missing) + ".");
        }
    }

    /// <summary>Notes <paramref name="field"/> of <paramref name="owner"/> as missing when <paramref name="value"/> is not set.</summary>
    public void Require(Component owner, object? value, [CallerArgumentExpression(nameof(value))] string field = "")
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (value is null)
        {
            _missing.Add(owner.GetType().Name + "." + field + " on \"" + owner.gameObject.name + "\"");
        }
    }
}
