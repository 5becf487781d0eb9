using Vantiro.Engine;

namespace Vantiro.Game;

// Placeholder: the free gift comes with its own work; until then it reports "no network time" (state 4).
public sealed class GiftManager : Behaviour
{
    public int GetCurrentStateFlag() => 4;

    public string GetNextGiftTimerText() => "00:00:00";

    public void Show()
    {
    }
}
