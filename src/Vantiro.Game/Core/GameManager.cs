using System.Globalization;
using Vantiro.Engine;
using Vantiro.Sdk;

namespace Vantiro.Game;

/// <summary>
/// The directory of the game and the run's lifecycle. <see cref="Current"/> is the one live instance; its
/// fields hold every other manager. It keeps the persisted counters (level, score, gems, the second-chance
/// mark, the lost-run streak), derives the difficulty values from them, and starts, ends and reloads runs.
/// </summary>
/// <remarks>
/// Order per application start: every Awake of the first scene, every OnEnable, then
/// <see cref="OnRuntimeMethodLoad"/>, then Start. Reloaded scenes get Awake, OnEnable and Start only.
/// States of one scene copy: Home (neither flag), Playing (<see cref="isPlay"/>), Lost (<see cref="isDead"/>),
/// Won (neither flag, after <see cref="Win"/>).
/// </remarks>
public sealed class GameManager : Behaviour, INeedsWiring
{
    public const string GAME_NAME = "Vantiro";
    public const string GAME_IDENTIFIER = "com.quorbel.vantiro";

    private const string CurrentLevelKey = "CurrentLevel";
    private const string CurrentScoreKey = "CurrentScore";
    private const string GemCountKey = "GemCount";
    private const string SecondChanceKey = "isSecondChance";
    private const string LostCountKey = "consecutiveLostCount";
    private const int MaxScoreMultiplier = 100;
    private const int MaxLevelEasing = 5;

    private DragSubscription? _startGame;

    // The score when the current run began; null once its end has been counted for the achievements.
    private int? _runStartScore;

    /// <summary>The live game manager; the first one of a scene copy wins.</summary>
    public static GameManager? Current { get; set; }

    /// <summary>The live game manager, for an object made during play (a template's) to keep from its Awake on.</summary>
    /// <exception cref="InvalidOperationException">No scene with a game manager is live.</exception>
    public static GameManager LiveFor(Behaviour maker) =>
        Current is { IsDestroyed: false } gm ? gm : throw new InvalidOperationException(maker.GetType().Name + " on \"" + maker.gameObject.name + "\" needs a live game manager.");

    // The screens, sound, tower and ball are laid out by builders of their own; the scene checks once that
    // each is set (see CheckWiring), so they are trusted here.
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

    /// <summary>The level being played, from 1; a write is reported to the levels leaderboard.</summary>
    /// <remarks>A stored level below 1 (which no run could win or lose) reads as 1.</remarks>
    public int CurrentLevel
    {
        get => AtLeast(dataManager.GetInt(CurrentLevelKey, 1), 1, 1);
        set
        {
            dataManager.SetInt(CurrentLevelKey, value, false);
            statsManager.ReportScore(value, LeaderBoardType.Levels);
        }
    }

    /// <summary>The score of the current game; a write refreshes the heads-up display.</summary>
    public int score
    {
        get => AtLeast(dataManager.GetInt(CurrentScoreKey, 0), 0, 0);
        set
        {
            dataManager.SetInt(CurrentScoreKey, value, false);
            panelManager.RefreshInGamePanel();
        }
    }

    /// <summary>Gems owned; a write shows the count on the screens. A negative stored count reads as 0.</summary>
    public int GemCount
    {
        get => AtLeast(dataManager.GetInt(GemCountKey, 0), 0, 0);
        set
        {
            dataManager.SetInt(GemCountKey, value, false);
            if (panelManager.gemCountText is { } text)
            {
                text.text = PanelManager.GemCountText(value);
            }
        }
    }

    /// <summary>Set from taking the second chance until the next restart or application start.</summary>
    public bool isSecondChance
    {
        get => dataManager.GetBool(SecondChanceKey, false);
        set => dataManager.SetBool(SecondChanceKey, value, false);
    }

    /// <summary>Points per ring: the level, at most 100.</summary>
    public int ScoreMultiplier => Math.Min(CurrentLevel, MaxScoreMultiplier);

    /// <summary>The level eased by the lost-run streak (at most 5 levels), never below 1; it drives difficulty.</summary>
    public int CurrentRelativeLevel =>
        Math.Max(1, CurrentLevel - Math.Min(AtLeast(dataManager.GetInt(LostCountKey, 0), 0, 0), MaxLevelEasing));

    /// <summary>The time scale of play: the remote value <c>rc_ts</c>.</summary>
    public float CurrentTimeScaleByLevel => remoteConfigs.rc_ts;

    public override void Awake()
    {
        if (Current is null || Current.IsDestroyed)
        {
            Current = this;
        }
        else if (Current != this)
        {
            Destroy(gameObject);
        }

        FrameCap.Apply();
    }

    public override void OnEnable() => (_startGame ??= new DragSubscription(StartGame)).Set(true);

    public override void OnDisable() => _startGame?.Set(false);

    public void CheckWiring(Wiring wiring)
    {
        wiring.Require(this, helixManager);
        wiring.Require(this, colorManager);
        wiring.Require(this, costumeManager);
        wiring.Require(this, panelManager);
        wiring.Require(this, dataManager);
        wiring.Require(this, soundManager);
        wiring.Require(this, admobManager);
        wiring.Require(this, statsManager);
        wiring.Require(this, rateManager);
        wiring.Require(this, giftManager);
        wiring.Require(this, remoteConfigs);
        wiring.Require(this, currentBall);
    }

    /// <summary>Once per application start, after the first scene's enable steps and before its Start steps.</summary>
    public static void OnRuntimeMethodLoad()
    {
        Debug.Log("RuntimeMethodLoad: After first Scene loaded");
        var gm = Current ?? throw new InvalidOperationException("The first scene has no game manager.");
        gm.isFirstOpen = true;
        gm.statsManager.ApplicationOpenedCount = Helpers.AddSaturating(gm.statsManager.ApplicationOpenedCount, 1);
        WorldPlay.Start();
        gm.score = 0;
        gm.isSecondChance = false;
        gm.admobManager.Init();
        gm.remoteConfigs.Init();
        gm.statsManager.Init();
    }

    public override void Start()
    {
        if (!isFirstOpen)
        {
            // The ads manager of the first scene outlives reloads; the copy this scene brought removes itself.
            if (GameObject.Find("AdmobManager")?.GetComponent<AdmobManager>() is { } kept)
            {
                admobManager = kept;
            }
        }

        Time.timeScale = CurrentTimeScaleByLevel;
        isPlay = false;
        helixManager.CreateHelixes();
        lastScoreHeight = 0f;
        if (isFirstOpen)
        {
            rateManager.TryOpeningRatePopup();
        }

        GameServices.Ads.ExecuteInUpdate(AfterStart);
    }

    /// <summary>Starts a run on the first drag on the home screen; every other drag is ignored here.</summary>
    public void StartGame()
    {
        if (isPlay || isDead || !IsHomePanelShown())
        {
            return;
        }

        statsManager.GamesPlayedCount = Helpers.AddSaturating(statsManager.GamesPlayedCount, 1);
        _runStartScore = score;
        WorldPlay.OnRunStarted(score, CurrentLevel);
        isPlay = true;
        panelManager.OpenInGamePanel();
        SendProgression(ProgressionStatus.Start, CurrentLevel);
    }

    /// <summary>Awards the points of one ring.</summary>
    public void AddPoint()
    {
        score = Helpers.AddSaturating(score, ScoreMultiplier);
        panelManager.CreateNewPointText(ScoreMultiplier);
    }

    /// <summary>Ends the run as lost (a trap, or the water when <paramref name="isFlooded"/>). Not guarded: every call counts.</summary>
    public void GameOver(bool isFlooded)
    {
        soundManager.Play_Sound("gameOver", 0.3f);
        dataManager.SetInt(LostCountKey, Helpers.AddSaturating(dataManager.GetInt(LostCountKey, 0), 1), false);
        isPlay = false;
        isDead = true;
        currentBall.Fail(isFlooded);
        statsManager.ReportGameScore(score);
        panelManager.OpenGameOverPanel();
        SendProgression(ProgressionStatus.Fail, CurrentLevel);
        CountRunForAchievements();
    }

    /// <summary>Ends the run as won; the ball has already ended play and goes on to the level-completed screen.</summary>
    public void Win()
    {
        isPlay = false;
        soundManager.Play_Sound("buy", 0.3f);
        dataManager.SetInt(LostCountKey, 0, false);
        CountRunForAchievements();
    }

    /// <summary>Advances the level when the level-completed screen closes; the score carries over.</summary>
    public void LevelCompletedClose()
    {
        var level = CurrentLevel;
        SendProgression(ProgressionStatus.Complete, level);
        CurrentLevel = Helpers.AddSaturating(level, 1);
    }

    /// <summary>Loads the scene "Main" afresh at the end of this frame.</summary>
    public void ReloadScene() => SceneManager.LoadScene("Main");

    /// <summary>A new game from score 0 at the same level.</summary>
    public void RestartGame()
    {
        WorldPlay.OnNewGameChosen(score, CurrentLevel);
        score = 0;
        isSecondChance = false;
        panelManager.CloseAllPanels();
        ReloadScene();
    }

    /// <summary>Takes the second chance: the reloaded scene asks for the rewarded video.</summary>
    public void ReviveGame()
    {
        SecondChanceStats.taken++;
        isSecondChance = true;
        ReloadScene();
    }

    // A stored value outside the counter's range (edited by hand, or wrapped by an older build) reads as the default.
    private static int AtLeast(int stored, int minimum, int fallback) => stored < minimum ? fallback : stored;

    // Once per run, with the points this run scored: the score carries over levels and a second chance, and
    // counting it whole at every end would award each point again and a medal for what earlier runs scored.
    private void CountRunForAchievements()
    {
        if (_runStartScore is not int start)
        {
            return;
        }

        _runStartScore = null;
        statsManager.RefreshLocalAchievements(score - start);
    }

    private static void SendProgression(ProgressionStatus status, int level) =>
        GameServices.Analytics.ProgressionEvent(status, "Level" + level.ToString(CultureInfo.InvariantCulture));

    private bool IsHomePanelShown() => panelManager.HomePanel.activeSelf;

    // Handed to the main-thread queue at scene start, so it runs during the next frame's update.
    private void AfterStart()
    {
        if (isSecondChance)
        {
            admobManager.PlayIncentivizedAd();
        }
    }
}
