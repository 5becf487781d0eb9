using Vantiro.Engine;

namespace Vantiro.Game;

// Placeholder: rewarded videos come with their own work; until then no video is ever available.
public sealed class AdmobManager : Behaviour
{
    public void Init()
    {
    }

    public bool IsIncentivizedAdAvailable() => false;

    public void PlayIncentivizedAd()
    {
    }
}
