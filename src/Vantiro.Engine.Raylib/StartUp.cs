using System.Diagnostics;

namespace Vantiro.Engine.Raylib;

/// <summary>How long the process has been running, for start-up figures.</summary>
public static class StartUp
{
    /// <summary>Milliseconds from the operating system's start of this process to now.</summary>
    public static double MillisecondsSinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }
}
