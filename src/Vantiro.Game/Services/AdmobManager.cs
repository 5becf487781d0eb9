using Vantiro.Engine;

namespace Vantiro.Game;

// Placeholder: rewarded videos come with their own work; until then no video is ever available. It already
// lives as the game relies on: the first one outlives scene loads, later copies remove themselves.
public sealed class AdmobManager : Behaviour
{
    public static AdmobManager? instance;

    public override void Awake()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Destroy(gameObject);
            return;
        }

        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void Init() => ServiceCalls.Record("AdmobManager.Init");

    public bool IsIncentivizedAdAvailable() => false;

    public void PlayIncentivizedAd() => ServiceCalls.Record("AdmobManager.PlayIncentivizedAd");
}
