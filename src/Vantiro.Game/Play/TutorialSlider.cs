using System.Numerics;
using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// The first-run hint: slides the hand (the child "Image") left and right like the drag that turns the tower,
/// and hides the hint for good once play starts.
/// </summary>
public sealed class TutorialSlider : Behaviour
{
    /// <summary>The hand that moves: the child named "Image", found at start.</summary>
    public GameObject? handObject;

    /// <summary>Sliding speed in world units per second.</summary>
    public float speed = 100f;

    /// <summary>How far the hand travels to each side of the centre of travel, in the hand's local units.</summary>
    public float oneSideRange = 250f;

    /// <summary>Local x of the centre of travel.</summary>
    public float handTouchPointOffset = 72.3f;

    /// <summary>The current direction; the hand starts moving right.</summary>
    public bool isDirectionLeft;

    public override void Start() => handObject = transform.Find("Image")?.gameObject;

    public override void Update()
    {
        if (handObject is { IsDestroyed: false } hand)
        {
            var step = speed * Time.deltaTime;
            hand.transform.position += Vector3.UnitX * (isDirectionLeft ? -step : step);

            // The turn comes after the step, so the hand may pass a bound by up to one step.
            var x = hand.transform.localPosition.X;
            if (isDirectionLeft && x <= handTouchPointOffset - oneSideRange)
            {
                isDirectionLeft = false;
            }
            else if (!isDirectionLeft && x >= oneSideRange + handTouchPointOffset)
            {
                isDirectionLeft = true;
            }
        }

        if (GameManager.Current is { isPlay: true })
        {
            gameObject.SetActive(false);
        }
    }
}
