using Vantiro.Engine;

namespace Vantiro.Game;

public static partial class MainScene
{
    /// <summary>
    /// The game manager and the managers the core provides. The screens, sound, tower, colour theme and ball
    /// are laid out by their own builders, which set their fields of the game manager themselves.
    /// </summary>
    static partial void BuildCore(SceneRefs refs)
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.dataManager = new GameObject("DataManager").AddComponent<DataManager>();
        gm.remoteConfigs = new GameObject("RemoteConfigs").AddComponent<RemoteConfigs>();
        gm.statsManager = BuildStats(GameServices.Stats);
        gm.rateManager = new GameObject("RateManager").AddComponent<RateManager>();
        gm.giftManager = new GameObject("GiftManager").AddComponent<GiftManager>();
        gm.costumeManager = new GameObject("CostumeManager").AddComponent<CostumeManager>();
        // The first copy outlives scene loads; the game manager re-binds to it after each reload.
        gm.admobManager = new GameObject("AdmobManager").AddComponent<AdmobManager>();

        var holder = new GameObject("StaticVariables") { tag = StaticVariables.DontDestroyTag };
        holder.AddComponent<StaticVariables>();

        // The back key; nothing else listens to Escape.
        new GameObject("AndroidQuit").AddComponent<AndroidQuit>();

        refs.GameManager = gm;
    }

    /// <summary>The statistics manager with both back-ends beside it, set up from the settings.</summary>
    private static StatsManager BuildStats(StatsSettings settings)
    {
        var go = new GameObject("StatsManager");
        var stats = go.AddComponent<StatsManager>();
        stats.backEnd = settings.BackEnd;
        stats.androidStatsManager = go.AddComponent<AndroidStatsManager>();
        stats.androidStatsManager.identifiers = settings.StepsIdentifiers;
        stats.iosStatsManager = go.AddComponent<IOSStatsManager>();
        stats.iosStatsManager.identifiers = settings.PercentIdentifiers;
        return stats;
    }
}
