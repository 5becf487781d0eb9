namespace Vantiro.Engine;

/// <summary>
/// Pictures the player takes with the screenshot key. The backend takes the picture and writes it off the
/// frame thread; the outcome is raised here on the main thread, so the game can say so.
/// </summary>
public static class ScreenCapture
{
    /// <summary>A picture was written; the argument is its full path.</summary>
    public static event Action<string>? Saved;

    /// <summary>A picture could not be written; the argument says why.</summary>
    public static event Action<string>? Failed;

    /// <summary>Raises <see cref="Saved"/> on the main thread (call from any thread).</summary>
    public static void ReportSaved(string path) => MainThreadQueue.Enqueue(() => Saved?.Invoke(path));

    /// <summary>Raises <see cref="Failed"/> on the main thread (call from any thread).</summary>
    public static void ReportFailed(string reason) => MainThreadQueue.Enqueue(() => Failed?.Invoke(reason));

    internal static void Reset()
    {
        Saved = null;
        Failed = null;
    }
}
