using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The directory of the game and the run's lifecycle. (Skeleton: the spine work completes it.)
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string GAME_NAME = "Vantiro";
    public const string GAME_IDENTIFIER = "com.quorbel.vantiro";

    public static GameManager? Current { get; set; }

    public HelixManager helixManager = null!;
    public ColorManager colorManager = null!;
    public CostumeManager costumeManager = null!;
    public PanelManager panelManager = null!;
    public DataManager dataManager = null!;
    public SoundManager soundManager = null!;
    public AdmobManager admobManager = null!;
    public StatsManager statsManager = null!;
    public RateManager rateManager = null!;
    public GiftManager giftManager = null!;
    public RemoteConfigs remoteConfigs = null!;
    public Ball currentBall = null!;

    public bool isPlay;
    public bool isDead;
    public bool isFirstOpen;
    public float lastScoreHeight;

    public int CurrentLevel { get; set; } = 1;

    public int score { get; set; }

    public int GemCount { get; set; }

    public bool isSecondChance { get; set; }

    public int ScoreMultiplier => Math.Min(CurrentLevel, 100);

    public int CurrentRelativeLevel => CurrentLevel;

    public float CurrentTimeScaleByLevel => 1f;

    public static void OnRuntimeMethodLoad()
    {
    }

    public void StartGame()
    {
    }

    public void AddPoint()
    {
    }

    public void GameOver(bool isFlooded)
    {
    }

    public void Win()
    {
    }

    public void LevelCompletedClose()
    {
    }

    public void ReloadScene()
    {
    }

    public void RestartGame()
    {
    }

    public void ReviveGame()
    {
    }
}
