using System.Globalization;
using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The local service's video: a full-screen card over the game with a short animated clip, a countdown to the
/// reward and a close control shown from the start. Watching to the end earns the reward, then an end card
/// stays a moment and the video closes itself; closing earlier earns nothing.
/// </summary>
/// <remarks>
/// It counts real time, whatever the game's time scale, and outlives scene loads. Its backdrop catches the
/// pointer, so nothing under it is pressed or dragged while it plays.
/// </remarks>
public sealed class RewardedVideoOverlay : Behaviour
{
    /// <summary>The name of the video's root object.</summary>
    public const string ObjectName = "RewardedVideo";

    private static readonly Color Backdrop = new(0.02f, 0.02f, 0.05f, 1f);
    private static readonly Color Screen = new(0.10f, 0.13f, 0.30f, 1f);
    private static readonly Color Glow = new(0.35f, 0.25f, 0.75f, 0.55f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.18f);
    private static readonly Color Ground = new(0.18f, 0.62f, 0.42f, 1f);
    private static readonly Color Fill = new(1.00f, 0.80f, 0.24f, 1f);
    private static readonly Color Pill = new(0f, 0f, 0f, 0.55f);
    private static readonly Color[] OrbColors =
    [
        new(0.94f, 0.33f, 0.54f, 1f),
        new(0.16f, 0.62f, 0.96f, 1f),
        new(0.18f, 0.78f, 0.42f, 1f),
        new(1.00f, 0.50f, 0.20f, 1f),
    ];

    private const float ClipSize = 900f;
    private const float BarWidth = 860f;
    private const float OrbitY = 170f;
    private const float GroundY = -330f;

    private readonly Transform[] _orbs = new Transform[OrbColors.Length];
    private float _videoSeconds;
    private float _endCardSeconds;
    private Action _onRewarded = null!;
    private Action _onClosed = null!;
    private Transform _ball = null!;
    private Transform _shadow = null!;
    private Transform _star = null!;
    private Image _barFill = null!;
    private UIText _countdown = null!;
    private UIText _caption = null!;
    private int _shownSeconds = -1;

    /// <summary>Real seconds since the video began.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Whether the reward has been earned.</summary>
    public bool IsRewarded { get; private set; }

    /// <summary>Whether the video has been closed (its object goes at the end of the frame).</summary>
    public bool IsClosed { get; private set; }

    /// <summary>The close control.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>The countdown label ("Reward in 5", then "Reward earned!").</summary>
    public UIText Countdown => _countdown;

    /// <summary>The video now playing, or null.</summary>
    public static RewardedVideoOverlay? Current { get; private set; }

    /// <summary>Builds and starts a video; <paramref name="onRewarded"/> and <paramref name="onClosed"/> run on the main thread.</summary>
    public static RewardedVideoOverlay Open(float videoSeconds, float endCardSeconds, Action onRewarded, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(onRewarded);
        ArgumentNullException.ThrowIfNull(onClosed);
        var root = OverlayKit.Root(ObjectName, OverlayKit.VideoOrder);
        var overlay = root.AddComponent<RewardedVideoOverlay>();
        overlay._videoSeconds = Math.Max(0f, videoSeconds);
        overlay._endCardSeconds = Math.Max(0f, endCardSeconds);
        overlay._onRewarded = onRewarded;
        overlay._onClosed = onClosed;
        overlay.Build(root.transform);
        Current = overlay;
        return overlay;
    }

    /// <summary>Closes the video now; the reward is earned only if the countdown had already run out.</summary>
    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        if (Current == this)
        {
            Current = null;
        }

        Destroy(gameObject);
        _onClosed();
    }

    public override void Update()
    {
        if (IsClosed)
        {
            return;
        }

        Elapsed += Time.unscaledDeltaTime;
        Animate(Elapsed);
        if (!IsRewarded && Elapsed >= _videoSeconds)
        {
            IsRewarded = true;
            _countdown.text = "Reward earned!";
            _caption.text = "Thanks for watching";
            _star.gameObject.SetActive(true);
            _onRewarded();
        }
        else if (!IsRewarded)
        {
            var left = (int)MathF.Ceiling(_videoSeconds - Elapsed);
            if (left != _shownSeconds)
            {
                _shownSeconds = left;
                _countdown.text = "Reward in " + left.ToString(CultureInfo.InvariantCulture);
            }
        }

        if (IsRewarded && Elapsed >= _videoSeconds + _endCardSeconds)
        {
            Close();
        }
    }

    public override void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    private void Animate(float t)
    {
        // The clip: coloured orbs circling a pulsing core while a ball bounces below them.
        for (var i = 0; i < _orbs.Length; i++)
        {
            var a = (t * 1.6f) + (i * MathF.PI * 0.5f);
            _orbs[i].localPosition = new Vector3(SimMath.Cos(a) * 230f, OrbitY + (SimMath.Sin(a) * 95f), 0f);
            var s = 0.8f + (0.2f * SimMath.Sin(a));
            _orbs[i].localScale = new Vector3(s, s, 1f);
        }

        var phase = t * 2.2f % 1f;
        var height = 4f * phase * (1f - phase);
        var x = SimMath.Sin(t * 0.9f) * 260f;
        _ball.localPosition = new Vector3(x, GroundY + 70f + (height * 150f), 0f);
        _shadow.localPosition = new Vector3(x, GroundY + 12f, 0f);
        var spread = 1f - (0.5f * height);
        _shadow.localScale = new Vector3(spread, 1f, 1f);

        var progress = _videoSeconds <= 0f ? 1f : Math.Clamp(t / _videoSeconds, 0f, 1f);
        _barFill.size = new Vector2(BarWidth * progress, _barFill.size.Y);
        _barFill.transform.localPosition = new Vector3(-BarWidth * 0.5f * (1f - progress), 0f, 0f);
    }

    private void Build(Transform root)
    {
        OverlayKit.Rect(OverlayKit.Node("Backdrop", root), Canvas.ReferenceSize.X, Canvas.ReferenceSize.Y, Backdrop, 0f, catchesPointer: true).fillsWindow = true;

        var clip = OverlayKit.Node("Clip", root, 0f, 40f);
        OverlayKit.Rect(clip, ClipSize, ClipSize * 1.25f, Screen, 48f);
        OverlayKit.Rect(OverlayKit.Node("Glow", clip.transform, 0f, OrbitY), 500f, 500f, Glow, 250f);
        OverlayKit.Rect(OverlayKit.Node("Core", clip.transform, 0f, OrbitY), 170f, 170f, Color.white, 85f);
        for (var i = 0; i < _orbs.Length; i++)
        {
            var orb = OverlayKit.Node("Orb" + i.ToString(CultureInfo.InvariantCulture), clip.transform);
            OverlayKit.Rect(orb, 116f, 116f, OrbColors[i], 58f);
            _orbs[i] = orb.transform;
        }

        OverlayKit.Rect(OverlayKit.Node("Ground", clip.transform, 0f, GroundY), 780f, 48f, Ground, 24f);
        var shadow = OverlayKit.Node("Shadow", clip.transform);
        OverlayKit.Rect(shadow, 110f, 22f, new Color(0f, 0f, 0f, 0.3f), 11f);
        _shadow = shadow.transform;
        var ball = OverlayKit.Node("Ball", clip.transform);
        OverlayKit.Rect(ball, 100f, 100f, Fill, 50f);
        _ball = ball.transform;

        OverlayKit.Text(clip.transform, "Title", 0f, 480f, "SAMPLE VIDEO", 72f, 820f, Color.white);
        _caption = OverlayKit.Text(clip.transform, "Caption", 0f, -460f, "A short clip from the local ads service", 38f, 820f, Color.white);
        var star = OverlayKit.Node("Star", clip.transform, 0f, OrbitY);
        star.SetActive(false);
        var starIcon = star.AddComponent<Image>();
        starIcon.sprite = SdkSprites.Star;
        starIcon.size = new Vector2(150f, 150f);
        starIcon.color = Fill;
        starIcon.raycastTarget = false;
        _star = star.transform;

        var top = OverlayKit.Node("CountdownPill", root, -290f, 720f);
        OverlayKit.Rect(top, 440f, 96f, Pill, 48f);
        _countdown = OverlayKit.Text(top.transform, "Countdown", 0f, 0f, "Reward in " + ((int)MathF.Ceiling(_videoSeconds)).ToString(CultureInfo.InvariantCulture), 46f, 420f, Color.white);

        var close = OverlayKit.Node("CloseButton", root, 440f, 720f);
        OverlayKit.Rect(close, 110f, 110f, Pill, 55f);
        OverlayKit.Rect(OverlayKit.Node("Ring", close.transform), 96f, 96f, new Color(1f, 1f, 1f, 0.2f), 48f);
        OverlayKit.Text(close.transform, "Cross", 0f, 0f, "X", 56f, 100f, Color.white);
        CloseButton = close.AddComponent<Button>();
        CloseButton.size = new Vector2(110f, 110f);
        CloseButton.onClick += Close;

        var bar = OverlayKit.Node("Progress", root, 0f, -760f);
        OverlayKit.Rect(bar, BarWidth, 18f, Track, 9f);
        _barFill = OverlayKit.Rect(OverlayKit.Node("Fill", bar.transform), 0f, 18f, Fill, 9f);
        Animate(0f);
    }
}
