using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The free gift: a gift of gems falls due at growing intervals measured against the network time. While
/// the gift panel is shown, a tap bursts the box open and a second tap collects the prize and goes home.
/// </summary>
/// <remarks>
/// The per-frame step runs whether or not the panel is shown: <see cref="now"/> runs on by game time between
/// state queries, and the home panel's countdown reads it. A state query reads the network time kept from the
/// last answer and never waits (see <see cref="Helpers.GetNetworkTime"/>). The gift counts as handed out when the panel is prepared with
/// a gift due, before any tap: leaving then uses it up.
/// </remarks>
public sealed class GiftManager : Behaviour, INeedsWiring
{
    /// <summary>A gift is due: the closed box waits for a tap.</summary>
    public const int GIFT_DUE = 0;

    /// <summary>The box is bursting open.</summary>
    public const int GIFT_OPENING = 1;

    /// <summary>The box is open and shows the prize; a tap collects it.</summary>
    public const int GIFT_OPEN = 2;

    /// <summary>No gift is due yet.</summary>
    public const int GIFT_NOT_DUE = 3;

    /// <summary>No valid network time.</summary>
    public const int NO_NETWORK_TIME = 4;

    private const string GivenGiftCountKey = "givenGiftCount";
    private const string LastGivenGiftDateKey = "lastGivenGiftDate";
    private const string GiftCanvasOpenedKey = "giftCanvasOpened";
    private const float OpeningSeconds = 1f;
    private const float CloseRefusedSeconds = 0.5f;
    private const float ExplosionForce = 3300f;
    private const float BobSpeed = 0.55f;
    private const float SpinDegreesPerSecond = 60f;

    // The failure answer and a zero timestamp (1900) both fall before this.
    private static readonly DateTime EarliestNetworkTime = new(1950, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly Vector3 TopExplosionOffset = new(0.6f, -1f, 1.1f);
    private static readonly Vector3 DownExplosionOffset = new(0.1f, 1111f, 1.1f);
    private static readonly int[] Prizes = [100, 150, 200, 250];

    public UIText openText = null!;
    public UIText continueText = null!;

    /// <summary>The line that promises a present: shown only while a gift is due.</summary>
    public GameObject? subtitleObject;
    public Rigidbody giftTopRb = null!;
    public Rigidbody giftDownRb = null!;
    public Rigidbody giftsRb = null!;
    public ParticleSystem konfetiParticle = null!;
    public ParticleSystem shineParticle = null!;
    public ParticleSystem giftCollectParticle = null!;
    public List<GameObject> GiftList = [];

    /// <summary>Amplitude parameter of the bobbing.</summary>
    public float moveRange = 0.65f;

    public float currentMovement;
    public int direction = 1;
    public int stateFlag;
    public int selectedGiftIndex = -1;

    /// <summary>The shown prize has been collected (or there is none).</summary>
    public bool giftGiven = true;

    /// <summary>The network time of the last state query, run on by game time since.</summary>
    public DateTime now;

    /// <summary>Seconds of game time since the panel was shown.</summary>
    public float showTime;

    private long _timerSeconds = -1;
    private string _timerText = "00:00:00";

    /// <summary>Free gifts given so far; chooses the wait before the next one.</summary>
    public int givenGiftCount
    {
        get => Data.GetInt(GivenGiftCountKey, 0);
        set => Data.SetInt(GivenGiftCountKey, value, false);
    }

    /// <summary>UTC time of the last gift; an absent or unreadable value becomes the device's time now, saved at once.</summary>
    public DateTime lastGivenGiftDate
    {
        get
        {
            var date = Data.GetDate(LastGivenGiftDateKey, DateTime.MinValue);
            if (date == DateTime.MinValue)
            {
                date = DeviceClock.UtcNow;
                Data.SetDate(LastGivenGiftDateKey, date, true);
            }

            return date;
        }

        set => Data.SetDate(LastGivenGiftDateKey, value, true);
    }

    /// <summary>Set each time the gift panel is prepared.</summary>
    public bool giftCanvasOpened
    {
        get => Data.GetBool(GiftCanvasOpenedKey, false);
        set => Data.SetBool(GiftCanvasOpenedKey, value, false);
    }

    /// <summary>The wait after the last gift: 10 s, then 1, 3, 5 and from then on 10 minutes.</summary>
    public TimeSpan NextGiftInterval => givenGiftCount switch
    {
        0 => TimeSpan.FromSeconds(10),
        1 => TimeSpan.FromMinutes(1),
        2 => TimeSpan.FromMinutes(3),
        3 => TimeSpan.FromMinutes(5),
        _ => TimeSpan.FromMinutes(10),
    };

    private static DataManager Data => GameManager.Current!.dataManager;

    public void CheckWiring(Wiring wiring)
    {
        wiring.Require(this, openText);
        wiring.Require(this, continueText);
        wiring.Require(this, giftTopRb);
        wiring.Require(this, giftDownRb);
        wiring.Require(this, giftsRb);
        wiring.Require(this, konfetiParticle);
        wiring.Require(this, shineParticle);
        wiring.Require(this, giftCollectParticle);
        // The first gift is always the third prize.
        wiring.Require(this, GiftList.Count >= 3 ? GiftList : null, "GiftList (three prizes or more)");
    }

    /// <summary>Asks the network time, keeps it in <see cref="now"/>, and answers <see cref="GIFT_DUE"/>, <see cref="GIFT_NOT_DUE"/> or <see cref="NO_NETWORK_TIME"/>.</summary>
    public int GetCurrentStateFlag()
    {
        now = Helpers.GetNetworkTime();
        if (now < EarliestNetworkTime)
        {
            return NO_NETWORK_TIME;
        }

        return now > lastGivenGiftDate + NextGiftInterval ? GIFT_DUE : GIFT_NOT_DUE;
    }

    /// <summary>Whether a gift is due by <see cref="now"/> as it runs on since the last state query (the same rule as <see cref="GetCurrentStateFlag"/>, without asking).</summary>
    public bool IsDueByRunningTime => now >= EarliestNetworkTime && now > lastGivenGiftDate + NextGiftInterval;

    /// <summary>The time left until the next gift as "hh:mm:ss" (seconds cut, never below zero).</summary>
    public string GetNextGiftTimerText()
    {
        var remaining = lastGivenGiftDate + NextGiftInterval - now;
        if (remaining <= TimeSpan.Zero)
        {
            remaining = TimeSpan.Zero;
        }

        // The first eight characters hold whole seconds only: format again only when they change.
        var seconds = remaining.Ticks / TimeSpan.TicksPerSecond;
        if (seconds != _timerSeconds)
        {
            _timerSeconds = seconds;
            var text = remaining.ToString("c", CultureInfo.InvariantCulture);
            _timerText = text.Length > 8 ? text[..8] : text;
        }

        return _timerText;
    }

    /// <summary>Prepares the gift panel before it is shown.</summary>
    public void Show()
    {
        Init();
        showTime = 0f;
    }

    /// <summary>The back key on the gift: an opened box gives its prize as a click would; a closed one stays closed.</summary>
    public void Back()
    {
        if (stateFlag == GIFT_OPEN)
        {
            CollectGiftPrice();
        }

        Close();
    }

    public override void Update()
    {
        showTime += Time.deltaTime;
        // The panel has no buttons: a click anywhere, or Enter, Space or the pad's A, opens the box and then takes the prize.
        var press = Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetGamepadButtonDown(GamepadButton.A);
        if (GameManager.Current!.panelManager.GiftPanel.activeSelf && press)
        {
            switch (stateFlag)
            {
                case GIFT_NOT_DUE:
                case NO_NETWORK_TIME:
                    Close();
                    break;
                case GIFT_OPEN:
                    CollectGiftPrice();
                    Close();
                    break;
                case GIFT_DUE:
                    OpenBox();
                    break;
            }
        }

        now = now.AddTicks((long)(Time.deltaTime * (double)TimeSpan.TicksPerSecond));
    }

    public override void FixedUpdate()
    {
        var d = Time.fixedDeltaTime;
        currentMovement += ((moveRange * direction) - currentMovement) * Math.Clamp(d * BobSpeed, 0f, 1f);
        if (MathF.Abs(currentMovement) >= moveRange * 0.5f)
        {
            direction = -direction;
        }

        giftsRb.transform.localPosition = new Vector3(0f, (currentMovement * 80f) - 40f, 0f);
        if (stateFlag == GIFT_DUE)
        {
            Bob(giftTopRb.transform, d);
            Bob(giftDownRb.transform, d);
        }
    }

    private void Bob(Transform half, float d)
    {
        half.localPosition = new Vector3(0f, currentMovement, 0f);
        half.localEulerAngles = new Vector3(0f, half.localEulerAngles.Y + (SpinDegreesPerSecond * d), 0f);
    }

    private void Init()
    {
        giftCanvasOpened = true;
        currentMovement = 0f;
        direction = 1;
        selectedGiftIndex = -1;
        ResetHalf(giftTopRb);
        ResetHalf(giftDownRb);
        openText.gameObject.SetActive(false);
        continueText.gameObject.SetActive(false);
        stateFlag = GetCurrentStateFlag();
        ClearGifts();
        subtitleObject?.SetActive(stateFlag == GIFT_DUE);
        if (stateFlag == GIFT_DUE)
        {
            giftTopRb.gameObject.SetActive(true);
            giftDownRb.gameObject.SetActive(true);
            openText.gameObject.SetActive(true);
            shineParticle.Play();
            giftGiven = false;
            SelectGift();
        }
        else
        {
            continueText.gameObject.SetActive(true);
            shineParticle.Stop();
            shineParticle.Clear();
        }
    }

    private static void ResetHalf(Rigidbody half)
    {
        half.gameObject.SetActive(false);
        half.useGravity = false;
        half.velocity = Vector3.Zero;
        half.angularVelocity = Vector3.Zero;
        half.transform.localEulerAngles = Vector3.Zero;
    }

    private void ClearGifts()
    {
        foreach (var gift in GiftList)
        {
            gift.SetActive(false);
        }
    }

    private void SelectGift()
    {
        var index = givenGiftCount == 0 ? 2 : GameRandom.RangeInclusive(2, GiftList.Count - 1);
        selectedGiftIndex = index;
        GiftList[index].SetActive(true);

        // The prize's amount would poke out above the closed lid: it shows once the box bursts.
        ShowAmount(index, false);
        givenGiftCount++;
        lastGivenGiftDate = now;
    }

    private void OpenBox()
    {
        stateFlag = GIFT_OPENING;
        giftTopRb.useGravity = true;
        giftDownRb.useGravity = true;
        giftTopRb.AddExplosionForce(ExplosionForce, giftTopRb.position + TopExplosionOffset, 0f, 1f);
        giftDownRb.AddExplosionForce(ExplosionForce, giftDownRb.position + DownExplosionOffset, 0f, 1f);
        openText.gameObject.SetActive(false);
        if (selectedGiftIndex >= 0)
        {
            ShowAmount(selectedGiftIndex, true);
        }

        if (!giftCollectParticle.isPlaying)
        {
            giftCollectParticle.Play();
        }

        konfetiParticle.Play();
        StartCoroutine(AnimationDelay(OpeningSeconds));
        GameManager.Current!.soundManager.Play_Sound("buy", 0.25f);
    }

    private IEnumerator AnimationDelay(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        lastGivenGiftDate = now;
        stateFlag = GIFT_OPEN;
        continueText.gameObject.SetActive(true);
    }

    private void ShowAmount(int index, bool shown)
    {
        if (GiftList[index].transform.Find("Amount") is { } amount)
        {
            amount.gameObject.SetActive(shown);
        }
    }

    private void CollectGiftPrice()
    {
        if (giftGiven)
        {
            return;
        }

        giftGiven = true;
        if (selectedGiftIndex >= 0 && selectedGiftIndex < Prizes.Length)
        {
            GameManager.Current!.GemCount += Prizes[selectedGiftIndex];
        }
    }

    private void Close()
    {
        if (showTime < CloseRefusedSeconds)
        {
            return;
        }

        showTime = -31f;
        if (giftCollectParticle.isPlaying)
        {
            giftCollectParticle.Stop();
        }

        konfetiParticle.Stop();
        GameManager.Current!.panelManager.OpenHomePanel(false);
    }
}
