using System.Numerics;
using Vantiro.Engine;
using static Vantiro.Sdk.OverlayKit;

namespace Vantiro.Sdk;

/// <summary>
/// Toasts drawn on a canvas above everything (scene object "Toast"), below the middle of the screen, in the band
/// the game's screens leave free (between the game-over card's buttons, above the home screen's hint and the
/// gift's and level's prompts near the bottom); they never catch the pointer. The time counts real seconds, so a slowed or paused game does not hold a toast on screen.
/// </summary>
public sealed class CanvasToast : IToast
{
    /// <summary>The scene object of the toast.</summary>
    public const string ObjectName = "Toast";

    /// <summary>How long each length stays, in real seconds.</summary>
    public static float Seconds(ToastLength length) => length == ToastLength.Long ? 3.5f : 2f;

    /// <summary>Height of the toast's centre on the canvas.</summary>
    public const float PillY = -238f;

    private ToastView? _view;

    /// <summary>The toast shown now, or null.</summary>
    public string? ShownText => _view is { IsDestroyed: false, isActiveAndEnabled: true } view ? view.Label.text : null;

    /// <inheritdoc/>
    public void Show(string text, ToastLength length)
    {
        if (_view is not { IsDestroyed: false })
        {
            _view = Build();
        }

        _view.Show(text ?? string.Empty, Seconds(length));
    }

    private static ToastView Build()
    {
        var root = Root(ObjectName, ToastOrder);
        var pill = Node("Pill", root.transform, 0f, PillY);
        var back = Rect(pill, 600f, 96f, new Color(0.16f, 0.17f, 0.20f, 0.92f), 48f);
        var label = Text(pill.transform, "Text", 0f, 0f, string.Empty, 40f, 1000f, Color.white);
        var view = root.AddComponent<ToastView>();
        view.Back = back;
        view.Label = label;
        root.SetActive(false);
        return view;
    }

    /// <summary>Shows one text for a while, fading out over its last quarter second.</summary>
    internal sealed class ToastView : Behaviour
    {
        private const float Fade = 0.25f;
        private float _left;

        public Image Back { get; set; } = null!;

        public UIText Label { get; set; } = null!;

        public void Show(string text, float seconds)
        {
            Label.text = text;
            Back.size = new Vector2(MathF.Min(1000f, (text.Length * Label.fontSize * 0.56f) + 96f), Back.size.Y);
            _left = seconds;
            SetAlpha(1f);
            gameObject.SetActive(true);
        }

        public override void Update()
        {
            _left -= Time.unscaledDeltaTime;
            if (_left <= 0f)
            {
                gameObject.SetActive(false);
                return;
            }

            SetAlpha(MathF.Min(1f, _left / Fade));
        }

        private void SetAlpha(float a)
        {
            Back.color = Back.color with { a = 0.92f * a };
            Label.color = Label.color with { a = a };
        }
    }
}
