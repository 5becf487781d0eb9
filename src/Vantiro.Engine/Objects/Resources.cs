namespace Vantiro.Engine;

/// <summary>Templates registered under names, loaded by name at run time.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Template> Registered = new(StringComparer.Ordinal);

    public static void Register(string name, Template template) => Registered[name] = template;

    /// <summary>The template registered under <paramref name="name"/>, or null.</summary>
    public static Template? Load(string name) => Registered.TryGetValue(name, out var t) ? t : null;

    internal static void Clear() => Registered.Clear();
}
