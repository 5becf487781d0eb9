using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>Builds the tower of the current level. (Skeleton: the tower work completes it.)</summary>
public sealed class HelixManager : Behaviour
{
    public const int HELIX_COUNT = 5;
    public const int PIECE_COUNT = 12;
    public const float HELIX_OFFSETY = 2.1f;

    public Template? HelixPrefab;
    public Template? rocketPrefab;
    public Template? gemPrefab;
    public Material? finalPieceMat;
    public Helix? lastHelix;
    public int totalHelixCount;
    public int scoredHelixCount;

    public int maxHelixCountForLevel => Math.Min((2 * (GameManager.Current?.CurrentLevel ?? 1)) + 3, 30);

    public void CreateHelixes()
    {
    }

    public void CreateHelix(float yPos)
    {
    }

    public void CreateMaleHelix(float yPos, bool isForRocket)
    {
    }

    public void CreateFemaleHelix(float yPos)
    {
    }

    public void CreateRockets()
    {
    }
}
