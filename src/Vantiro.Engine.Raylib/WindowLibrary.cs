namespace Vantiro.Engine.Raylib;

/// <summary>
/// Starts the window library before raylib opens its window. When the X server refuses the connection (seen
/// now and then under a loaded server, after the display check passed), raylib's window opening goes on
/// regardless and crashes the process; started here first, a refusal is tried again and then reported.
/// </summary>
internal static unsafe class WindowLibrary
{
    private const int Attempts = 3;

    /// <summary>False when the window library could not be started; true when it started, or cannot be started ahead here.</summary>
    public static bool Start()
    {
        var init = (delegate* unmanaged[Cdecl]<int>)RaylibInternals.Find("glfwInit");
        if (init == null)
        {
            return true;
        }

        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            // Started once, the library answers raylib's own start at once.
            if (init() != 0)
            {
                return true;
            }

            Thread.Sleep(150 * attempt);
        }

        return false;
    }
}
