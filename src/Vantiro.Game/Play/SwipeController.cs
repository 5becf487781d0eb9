using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>A callback that receives a copy of the tracked finger.</summary>
public delegate void FingerEventHandler(ActiveFinger finger);

/// <summary>
/// Follows one finger from the touch at index 0 until it lifts, reporting each frame it is seen and its
/// removal. Stand-alone: play does not depend on it.
/// </summary>
/// <remarks>Idle while <c>activeFinger.Status</c> is false, Tracking while it is true.</remarks>
public sealed class SwipeController : Behaviour
{
    public ActiveFinger activeFinger;

    private FingerEventHandler? _fingerMoved;
    private FingerEventHandler? _fingerRemoved;

    /// <summary>Raised every frame the tracked finger is seen, with the touch as seen that frame.</summary>
    /// <remarks>Adding and removing are atomic: the list is swapped by compare-and-swap until it holds.</remarks>
    public event FingerEventHandler? FingerMoved
    {
        add => Swap(ref _fingerMoved, value, true);
        remove => Swap(ref _fingerMoved, value, false);
    }

    /// <summary>Raised when the tracked finger has lifted, been cancelled, or all touches are gone.</summary>
    /// <remarks>Adding and removing are atomic: the list is swapped by compare-and-swap until it holds.</remarks>
    public event FingerEventHandler? FingerRemoved
    {
        add => Swap(ref _fingerRemoved, value, true);
        remove => Swap(ref _fingerRemoved, value, false);
    }

    public override void Start() => ClearActiveFinger();

    public override void Update()
    {
        if (activeFinger.Status)
        {
            if (Input.touchCount > 0)
            {
                var touch = FindTracked(activeFinger.Touch.fingerId);
                activeFinger.Touch = touch;
                activeFinger.finalX = touch.position.X;
                activeFinger.finalY = touch.position.Y;
                OnFingerMoved();
                if (touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    return;
                }
            }

            OnFingerRemoved();
            return;
        }

        if (Input.touchCount > 0)
        {
            var first = Input.GetTouch(0);
            if (first.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                activeFinger.Touch = first;
                activeFinger.initialX = first.position.X;
                activeFinger.initialY = first.position.Y;
                activeFinger.Status = true;
            }
        }
    }

    /// <summary>Back to Idle: every field zero.</summary>
    public void ClearActiveFinger() => activeFinger = default;

    /// <summary>Raises <see cref="FingerMoved"/> with a copy of the tracked finger.</summary>
    public void OnFingerMoved() => _fingerMoved?.Invoke(activeFinger);

    /// <summary>Raises <see cref="FingerRemoved"/> with a copy of the tracked finger, then goes back to Idle.</summary>
    public void OnFingerRemoved()
    {
        _fingerRemoved?.Invoke(activeFinger);
        ClearActiveFinger();
    }

    // The first current touch of the finger, or an all-zero touch when it is not among them.
    private static Touch FindTracked(int fingerId)
    {
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.fingerId == fingerId)
            {
                return touch;
            }
        }

        return default;
    }

    private static void Swap(ref FingerEventHandler? field, FingerEventHandler? value, bool add)
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var next = (FingerEventHandler?)(add ? Delegate.Combine(current, value) : Delegate.Remove(current, value));
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }
}
