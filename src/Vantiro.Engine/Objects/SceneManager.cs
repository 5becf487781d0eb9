namespace Vantiro.Engine;

/// <summary>
/// Scenes are registered builders. A load requested during a frame happens at the end of that frame:
/// every object not kept across loads is destroyed, the builder runs, then every Awake, then every
/// OnEnable, then (on the first load of the process only) the start-up hooks; each Start runs before
/// that behaviour's first Update.
/// </summary>
/// <remarks>
/// A builder that throws on the first load fails the start: the exception reaches the caller (see
/// <see cref="EngineHost.LoadFirstScene"/>). On later loads it is reported and the frame goes on.
/// </remarks>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static readonly List<Action> StartupHooks = [];
    private static string? _pending;
    private static bool _hooksRun;

    /// <summary>The name of the scene loaded last.</summary>
    public static string? ActiveSceneName { get; private set; }

    /// <summary>Scene loads done since start.</summary>
    public static int LoadCount { get; private set; }

    /// <summary>Raised after a load has finished its enable steps (and the start-up hooks).</summary>
    public static event Action<string>? SceneLoaded;

    public static void RegisterScene(string name, Action build) => Builders[name] = build;

    /// <summary>Runs once, after the enable steps of the first scene load of the process.</summary>
    public static void RegisterStartupHook(Action hook) => StartupHooks.Add(hook);

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Debug.LogError("Scene '" + name + "' is not registered.");
            return;
        }

        _pending = name;
    }

    internal static bool HasPendingLoad => _pending is not null;

    internal static void Reset()
    {
        Builders.Clear();
        StartupHooks.Clear();
        _pending = null;
        _hooksRun = false;
        ActiveSceneName = null;
        LoadCount = 0;
        SceneLoaded = null;
    }

    internal static void CommitPendingLoad()
    {
        var name = _pending;
        if (name is null)
        {
            return;
        }

        _pending = null;
        LoadNow(name);
    }

    internal static void LoadNow(string name)
    {
        World.DestroySceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        World.BeginBuild();
        try
        {
            Builders[name]();
        }
        catch (Exception e) when (_hooksRun)
        {
            // A scene that built once is broken only by its own state now: report it and keep the game running.
            World.Report(e);
        }
        finally
        {
            World.EndBuild();
        }

        if (!_hooksRun)
        {
            _hooksRun = true;
            foreach (var hook in StartupHooks)
            {
                try
                {
                    hook();
                }
                catch (Exception e)
                {
                    World.Report(e);
                }
            }
        }

        SceneLoaded?.Invoke(name);
    }
}
