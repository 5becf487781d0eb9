using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>The player's ball. (Skeleton: the tower work completes it.)</summary>
public sealed class Ball : Behaviour
{
    public static bool IsGameOver { get; set; }

    public float ForceValue = 10f;
    public bool isRocketing;
    public int rocketedHelixCount;

    public void Win()
    {
    }

    public void Fail(bool isFlooded)
    {
    }

    public void SetRocketMode(bool isActive) => isRocketing = isActive;

    public void Restert() => SceneManager.LoadScene("Main");
}
