using Vantiro.Engine;

namespace Vantiro.Game;

// Placeholder: the rate prompt comes with its own work; until then it never opens.
public sealed class RateManager : Behaviour
{
    public void TryOpeningRatePopup() => ServiceCalls.Record("RateManager.TryOpeningRatePopup");
}
