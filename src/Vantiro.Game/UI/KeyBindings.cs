using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>What a rebindable key does.</summary>
public enum KeyAction
{
    TurnLeft,
    TurnRight,
    Pause,
}

/// <summary>
/// The player's keys for turning and pausing, stored in the settings. A letter or a digit can be bound; the
/// arrows, Space, Enter, Tab and Escape keep their fixed meaning beside them (the menus move with them). Binding
/// a key another action holds swaps the two, so no key ever does two things.
/// </summary>
public static class KeyBindings
{
    private static readonly string[] Keys = ["keyTurnLeft", "keyTurnRight", "keyPause"];
    private static readonly KeyCode[] Defaults = [KeyCode.A, KeyCode.D, KeyCode.P];

    // Read every frame by the turning and pause keys: a table, not a name per call.
    private static readonly bool[] BindableTable = [.. Enum.GetValues<KeyCode>().Select(static k => k.ToString() is { Length: 1 } || k is >= KeyCode.Alpha0 and <= KeyCode.Alpha9)];

    /// <summary>The keys that can be bound, in the order a listener asks for them.</summary>
    public static readonly KeyCode[] Bindable = [.. Enum.GetValues<KeyCode>().Where(IsBindable)];

    public static bool IsBindable(KeyCode k) => (uint)k < (uint)BindableTable.Length && BindableTable[(int)k];

    /// <summary>The key bound to <paramref name="action"/>; a missing or unusable stored value reads as the default.</summary>
    public static KeyCode Get(KeyAction action)
    {
        var stored = (KeyCode)PlayerPrefs.GetInt(Keys[(int)action], (int)Defaults[(int)action]);
        return IsBindable(stored) ? stored : Defaults[(int)action];
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; false (and nothing changes) for a key that cannot be bound.</summary>
    public static bool Set(KeyAction action, KeyCode key)
    {
        if (!IsBindable(key))
        {
            return false;
        }

        var old = Get(action);
        foreach (var other in Enum.GetValues<KeyAction>())
        {
            if (other != action && Get(other) == key)
            {
                PlayerPrefs.SetInt(Keys[(int)other], (int)old);
            }
        }

        PlayerPrefs.SetInt(Keys[(int)action], (int)key);
        return true;
    }

    /// <summary>How a key is written on the settings screen.</summary>
    public static string Name(KeyCode k) => k is >= KeyCode.Alpha0 and <= KeyCode.Alpha9 ? ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture) : k.ToString();
}
