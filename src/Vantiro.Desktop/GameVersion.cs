using System.Reflection;

namespace Vantiro.Desktop;

/// <summary>The version the build stamped into the executable (the build files hold the one true number).</summary>
internal static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>The version without the commit suffix, as archive names carry it.</summary>
    public static string Number => Text.Split('+')[0];
}
