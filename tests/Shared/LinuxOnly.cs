namespace Vantiro.Tests;

/// <summary>A fact that needs Linux (named pipes, device links, signals, file-size limits); skipped elsewhere, saying so.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Needs Linux: named pipes, device links, signals or file-size limits.";
        }
    }
}

/// <summary>A theory that needs Linux; skipped elsewhere, saying so.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Needs Linux: named pipes, device links, signals or file-size limits.";
        }
    }
}
