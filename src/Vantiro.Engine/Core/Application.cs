namespace Vantiro.Engine;

/// <summary>Process-wide settings and services: frame rate, the data folder, the settings store, quitting.</summary>
public static class Application
{
    /// <summary>Frames per second the loop aims at; 0 or less means as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Vertical sync: 0 off, 1 every refresh.</summary>
    public static int vSyncCount { get; set; }

    /// <summary>The folder of the store, the log and other files this game writes.</summary>
    public static string persistentDataPath { get; internal set; } = Path.Combine(Path.GetTempPath(), "vantiro");

    /// <summary>True on the headless backend.</summary>
    public static bool isHeadless { get; internal set; } = true;

    /// <summary>Whether the window has the keyboard focus and is not minimised; always true headless.</summary>
    public static bool isFocused { get; internal set; } = true;

    /// <summary>Whether the game has been asked to quit.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised once, on the main thread, just before the loop ends.</summary>
    public static event Action? Quitting;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    internal static void RaiseQuitting() => Quitting?.Invoke();

    internal static void Reset()
    {
        IsQuitRequested = false;
        Quitting = null;
        targetFrameRate = -1;
        vSyncCount = 0;
        isFocused = true;
    }
}
