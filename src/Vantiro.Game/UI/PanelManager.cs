using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The screens and the heads-up display. One main panel shows at a time (plus the flash overlay); the panel
/// manager switches them, fills their texts from the game state, runs the timed steps after a won or lost
/// run, decides whether the continue button is offered, keeps the level bar current, drives the home
/// panel's gift button and spawns the floating "+N" texts.
/// </summary>
/// <remarks>
/// Every scene load begins on the home panel. The waits after a won or lost run count real time; the flash
/// counts game time. A steady frame allocates nothing: texts are written only when their number changes.
/// </remarks>
public sealed partial class PanelManager : Behaviour, INeedsWiring
{
    private const string ClickSound = "butonClick";
    private const float ClickVolume = 0.3f;
    private const float ResultDelay = 0.5f;
    private const float LevelCompletedHold = 1.5f;
    private const float FlashDuration = 0.5f;

    /// <summary>The colour of the floating gem text.</summary>
    public static readonly Color GemTextColor = new(0.247f, 0.8274f, 0.247f, 1f);

    private static readonly Vector3 PointTextPosition = new(0f, 670f, 0f);
    private static readonly Vector3 GemTextPosition = new(0f, 470f, 0f);
    private static readonly Vector3 FloatingTextScale = new(0.5f, 0.5f, 0.5f);

    public GameObject HomePanel = null!;
    public GameObject InGamePanel = null!;
    public GameObject LevelCompletedPanel = null!;
    public GameObject GameOverPanel = null!;
    public GameObject GameOverEffectPanel = null!;
    public GameObject TutorialPanel = null!;
    public GameObject ShopPanel = null!;
    public GameObject GiftPanel = null!;
    public GameObject StartFadeInPanel = null!;
    public GameObject SettingsPanel = null!;
    public SettingsScreen settingsScreen = null!;

    /// <summary>The accessibility switches, shown and hidden with the rest of the settings group.</summary>
    public GameObject accessibilityGroupObject = null!;

    public UIText BestScoreText = null!;
    public UIText CurrentScoreTextInHome = null!;
    public UIText CurrentScoreTextInInGame = null!;
    public UIText CompletedLevelText = null!;
    public UIText CompletedScoreText = null!;
    public UIText CompletedText = null!;
    public Slider levelSlider = null!;
    public UIText fromLevelText = null!;
    public UIText toLevelText = null!;
    public UIText? gemCountText;
    public Button freeGiftButton = null!;
    public UIText freeGiftText = null!;
    public UIText freeGiftTimerText = null!;
    public GameObject continueButtonObject = null!;
    public GameObject secondChanceTextObject = null!;
    public GameObject settingsButtonObject = null!;
    public GameObject shopButtonObject = null!;
    public GameObject soundButtonObject = null!;
    public GameObject leadersButtonObject = null!;
    public GameObject tutorialSliderObject = null!;
    public Template newPointPrefab = null!;
    public Sprite soundOnSprite = BuiltinSprites.SoundOn;
    public Sprite soundOffSprite = BuiltinSprites.SoundOff;

    /// <summary>The image on the sound button that shows <see cref="soundOnSprite"/> or <see cref="soundOffSprite"/>.</summary>
    public Image soundButtonImage = null!;

    /// <summary>The pause card's controller, which the back key resumes.</summary>
    public PauseController? pauseController;

    /// <summary>The settings screen is open.</summary>
    public bool isSettingsButtonsOpen;

    private bool _settingsFromPause;

    private int _shownLevel = int.MinValue;

    public void CheckWiring(Wiring wiring)
    {
        wiring.Require(this, HomePanel);
        wiring.Require(this, InGamePanel);
        wiring.Require(this, LevelCompletedPanel);
        wiring.Require(this, GameOverPanel);
        wiring.Require(this, GameOverEffectPanel);
        wiring.Require(this, TutorialPanel);
        wiring.Require(this, ShopPanel);
        wiring.Require(this, GiftPanel);
        wiring.Require(this, StartFadeInPanel);
        wiring.Require(this, SettingsPanel);
        wiring.Require(this, settingsScreen);
        wiring.Require(this, BestScoreText);
        wiring.Require(this, CurrentScoreTextInHome);
        wiring.Require(this, CurrentScoreTextInInGame);
        wiring.Require(this, CompletedLevelText);
        wiring.Require(this, CompletedScoreText);
        wiring.Require(this, CompletedText);
        wiring.Require(this, levelSlider);
        wiring.Require(this, fromLevelText);
        wiring.Require(this, toLevelText);
        wiring.Require(this, freeGiftButton);
        wiring.Require(this, freeGiftText);
        wiring.Require(this, freeGiftTimerText);
        wiring.Require(this, continueButtonObject);
        wiring.Require(this, secondChanceTextObject);
        wiring.Require(this, settingsButtonObject);
        wiring.Require(this, shopButtonObject);
        wiring.Require(this, soundButtonObject);
        wiring.Require(this, leadersButtonObject);
        wiring.Require(this, tutorialSliderObject);
        wiring.Require(this, newPointPrefab);
        wiring.Require(this, soundButtonImage);
        wiring.Require(this, shopPanelGemCountText);
    }

    public override void Start()
    {
        CloseAllPanels();
        OpenHomePanel(false);
        BuildCostumeButtonLists();
    }

    public override void Update()
    {
        // On the home screen and in a run the arrows turn the tower; elsewhere they move the focus.
        UIFocus.horizontalKeysFree = HomePanel.activeSelf || (InGamePanel.activeSelf && pauseController is not { IsPaused: true });
        RefreshLevelSlider(false);
        UpdateShopMessage();

        // The network time answers in the background: the home screen shows the gift in the frame it arrives.
        if (GameServices.NetworkTime.TakeArrival() && HomePanel.activeSelf && GameManager.Current is { } home
            && home.statsManager.GamesPlayedCount >= 1)
        {
            ShowGiftState(home);
        }

        if (HomePanel.activeSelf && freeGiftTimerText.gameObject.activeInHierarchy && GameManager.Current is { } gm)
        {
            freeGiftTimerText.text = gm.giftManager.GetNextGiftTimerText();

            // Not when the countdown first reads zero (it cuts the last second): a press then would find no gift yet.
            if (gm.giftManager.IsDueByRunningTime)
            {
                SetGiftReady();
            }
        }
    }

    /// <summary>Hides every main panel; the flash overlay is left as it is.</summary>
    public void CloseAllPanels()
    {
        TutorialPanel.SetActive(false);
        GameOverPanel.SetActive(false);
        GameOverEffectPanel.SetActive(false);
        HomePanel.SetActive(false);
        InGamePanel.SetActive(false);
        LevelCompletedPanel.SetActive(false);
        ShopPanel.SetActive(false);
        GiftPanel.SetActive(false);
        SettingsPanel.SetActive(false);
        isSettingsButtonsOpen = false;
    }

    /// <summary>Shows the home panel with the best score, the score, the level bar and the gem count, optionally with a flash.</summary>
    public void OpenHomePanel(bool isFlash)
    {
        var gm = GameManager.Current;
        CloseAllPanels();

        if (gm is null)
        {
            HomePanel.SetActive(true);
            return;
        }

        BestScoreText.text = "BEST: " + Number(gm.statsManager.HighScore);
        CurrentScoreTextInHome.text = Number(gm.score);
        RefreshLevelSlider(true);
        if (gemCountText is not null)
        {
            gemCountText.text = GemCountText(gm.GemCount);
        }

        if (isFlash)
        {
            StartCoroutine(Flash());
        }

        HomePanel.SetActive(true);
        if (gm.statsManager.GamesPlayedCount < 1)
        {
            tutorialSliderObject.SetActive(true);
            settingsButtonObject.SetActive(false);
            shopButtonObject.SetActive(false);
        }
        else
        {
            tutorialSliderObject.SetActive(false);
            ShowGiftState(gm);
        }

        // A fresh answer for the next time; the one kept so far is what the gift reads now.
        GameServices.NetworkTime.Refresh();
        ShowSoundState();
    }

    private void ShowGiftState(GameManager gm)
    {
        switch (gm.giftManager.GetCurrentStateFlag())
        {
            case GiftManager.GIFT_DUE:
                SetGiftReady();
                break;
            case GiftManager.NO_NETWORK_TIME:
                freeGiftButton.gameObject.SetActive(false);
                break;
            default:
                freeGiftButton.gameObject.SetActive(true);
                freeGiftButton.interactable = false;
                freeGiftText.gameObject.SetActive(false);
                freeGiftTimerText.gameObject.SetActive(true);
                freeGiftTimerText.text = gm.giftManager.GetNextGiftTimerText();
                break;
        }
    }

    /// <summary>Plays the click, then opens the home panel.</summary>
    public void OpenHomePanelWithSound(bool isFlash)
    {
        PlayClick();
        OpenHomePanel(isFlash);
    }

    /// <summary>Shows the heads-up display.</summary>
    public void OpenInGamePanel()
    {
        RefreshInGamePanel();
        CloseAllPanels();
        InGamePanel.SetActive(true);
    }

    /// <summary>Writes the score on both score texts and raises the high score when the score passes it.</summary>
    public void RefreshInGamePanel()
    {
        if (GameManager.Current is not { } gm)
        {
            return;
        }

        var score = gm.score;
        var text = Number(score);
        CurrentScoreTextInHome.text = text;
        CurrentScoreTextInInGame.text = text;
        gm.statsManager.RaiseBest(score);
    }

    /// <summary>Shows the tutorial panel.</summary>
    public void OpenTutorialPanel()
    {
        CloseAllPanels();
        TutorialPanel.SetActive(true);
    }

    /// <summary>Opens the free gift.</summary>
    public void OpenGiftPanel()
    {
        PlayClick();
        CloseAllPanels();
        GameManager.Current!.giftManager.Show();
        GiftPanel.SetActive(true);
    }

    /// <summary>After a won run: the bar full, the level named, then (in real time) the screen and the next level.</summary>
    public void OpenLevelCompletedPanel()
    {
        var gm = GameManager.Current;
        levelSlider.value = 1f;
        CompletedLevelText.text = "Level " + Number(gm?.CurrentLevel ?? 1);
        StartCoroutine(LevelCompletedSequence());
        gm?.statsManager.RaiseBest(gm.score);
    }

    /// <summary>After a lost run: the score, then (in real time) the game-over screen with the progress and maybe the continue button.</summary>
    public void OpenGameOverPanel()
    {
        CompletedScoreText.text = Number(GameManager.Current?.score ?? 0);
        StartCoroutine(GameOverSequence());
    }

    /// <summary>
    /// The back key on a screen opened from another: the shop, the how-to, the gift go back home, the settings
    /// screen back to where it was opened (a key row that listens stops listening first), the pause menu resumes. False where there is no screen to go back to (home, a run).
    /// </summary>
    public bool Back()
    {
        if (SettingsPanel.activeSelf)
        {
            if (!settingsScreen.CancelListening())
            {
                CloseSettingsPanel();
            }

            return true;
        }

        if (pauseController is { IsPaused: true } pause)
        {
            pause.Resume();
            return true;
        }

        if (ShopPanel.activeSelf || TutorialPanel.activeSelf)
        {
            OpenHomePanelWithSound(false);
            return true;
        }

        if (GiftPanel.activeSelf)
        {
            GameManager.Current!.giftManager.Back();
            return true;
        }

        return false;
    }

    /// <summary>The home screen's settings button: opens the settings screen.</summary>
    public void ToogleSettingsButtons() => OpenSettingsPanel();

    /// <summary>Shows the settings screen, over the home screen's place or, from the pause menu, over the paused run.</summary>
    public void OpenSettingsPanel(bool fromPause = false)
    {
        PlayClick();
        _settingsFromPause = fromPause;
        if (!fromPause)
        {
            CloseAllPanels();
        }

        SettingsPanel.SetActive(true);
        isSettingsButtonsOpen = true;
    }

    /// <summary>Leaves the settings screen for where it was opened from.</summary>
    public void CloseSettingsPanel()
    {
        PlayClick();
        SettingsPanel.SetActive(false);
        isSettingsButtonsOpen = false;
        if (_settingsFromPause && pauseController is { IsPaused: true } pause)
        {
            pause.CloseSettings();
        }
        else
        {
            OpenHomePanel(false);
        }
    }

    /// <summary>One press switches both the sound effects and the music.</summary>
    public void SoundButton_Click()
    {
        if (GameManager.Current is { soundManager: var sound })
        {
            sound.ToggleMute(false);
            sound.ToggleMusic(false);
        }

        ShowSoundState();
    }

    /// <summary>Keeps the level bar and its two level numbers current (see the branches below, first match wins).</summary>
    public void RefreshLevelSlider(bool isForceRefresh)
    {
        if (GameManager.Current is not { } gm)
        {
            return;
        }

        if (gm.isPlay)
        {
            if (gm.helixManager is { } hm)
            {
                levelSlider.value = hm.scoredHelixCount / (float)hm.maxHelixCountForLevel;
            }

            RefreshLevelTexts(gm);
        }
        else if (isForceRefresh)
        {
            levelSlider.value = 0f;
            RefreshLevelTexts(gm);
        }
        else if (LevelCompletedPanel.activeSelf && !gm.isDead)
        {
            levelSlider.value = 1f;
        }
        else
        {
            // The bar keeps its value: after a lost run it shows the progress at the moment of death.
            RefreshLevelTexts(gm);
        }
    }

    /// <summary>A floating "+N" for points, rising from above the score.</summary>
    public void CreateNewPointText(int point) => CreateFloatingText(point, PointTextPosition);

    /// <summary>A green floating "+N" for gems, rising from below the score.</summary>
    public void CreateNewGemText(int point)
    {
        if (CreateFloatingText(point, GemTextPosition) is { } text)
        {
            text.color = GemTextColor;
        }
    }

    /// <summary>How a count of gems reads on the screens: the gem sprite, then "x" and the number.</summary>
    public static string GemCountText(int gems) => "<sprite=0>x" + Number(gems);

    /// <summary>Whether the continue button is offered: each condition is asked only when the ones before it hold.</summary>
    internal static bool ShouldOfferSecondChance(bool isSecondChance, int level, int score, Func<bool> isAdAvailable) =>
        !isSecondChance && level >= 2 && score >= 2 && isAdAvailable();

    /// <summary>The whole percentage of the level bar, truncated toward zero (0.999 shows 99).</summary>
    internal static int CompletedPercent(float sliderValue) => (int)(sliderValue * 100f);

    private UIText? CreateFloatingText(int point, Vector3 localPosition)
    {
        var go = newPointPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, InGamePanel.transform);
        go.transform.localScale = FloatingTextScale;
        go.transform.localPosition = localPosition;
        var text = go.GetComponent<UIText>();
        if (text is not null)
        {
            text.text = "+" + Number(point);
        }

        return text;
    }

    private IEnumerator LevelCompletedSequence()
    {
        yield return new WaitForSecondsRealtime(ResultDelay);
        CloseAllPanels();
        LevelCompletedPanel.SetActive(true);
        yield return new WaitForSecondsRealtime(LevelCompletedHold);
        if (GameManager.Current is { } gm)
        {
            gm.LevelCompletedClose();
            gm.ReloadScene();
        }
    }

    private IEnumerator GameOverSequence()
    {
        yield return new WaitForSecondsRealtime(ResultDelay);
        CloseAllPanels();
        CompletedText.text = Number(CompletedPercent(levelSlider.value)) + "% Completed";
        var gm = GameManager.Current;
        var offer = gm is not null && ShouldOfferSecondChance(gm.isSecondChance, gm.CurrentLevel, gm.score, gm.admobManager.IsIncentivizedAdAvailable);
        if (offer)
        {
            SecondChanceStats.offered++;
        }

        continueButtonObject.SetActive(offer);
        secondChanceTextObject.SetActive(offer);
        GameOverPanel.SetActive(true);
        Debug.Log(offer ? "Game over: continue offered." : "Game over.");
    }

    private IEnumerator Flash()
    {
        StartFadeInPanel.SetActive(true);
        yield return new WaitForSeconds(FlashDuration);
        StartFadeInPanel.SetActive(false);
    }

    private void SetGiftReady()
    {
        freeGiftButton.gameObject.SetActive(true);
        freeGiftButton.interactable = true;
        freeGiftText.gameObject.SetActive(true);
        freeGiftTimerText.gameObject.SetActive(false);
    }

    private void RefreshLevelTexts(GameManager gm)
    {
        var level = gm.CurrentLevel;
        if (level == _shownLevel)
        {
            return;
        }

        _shownLevel = level;
        fromLevelText.text = Number(level);
        toLevelText.text = Number(Helpers.AddSaturating(level, 1));
    }

    private void ShowSoundState()
    {
        var muted = GameManager.Current?.soundManager.isMute ?? false;
        soundButtonImage.sprite = muted ? soundOffSprite : soundOnSprite;
    }

    private static void PlayClick() => GameManager.Current!.soundManager.Play_Sound(ClickSound, ClickVolume);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
