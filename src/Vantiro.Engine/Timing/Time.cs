using System.Globalization;

namespace Vantiro.Engine;

/// <summary>
/// The frame clocks. Game time is scaled by <see cref="timeScale"/>; real time is not.
/// Inside a fixed step <see cref="deltaTime"/> reads the fixed step, as behaviours expect.
/// </summary>
/// <remarks>
/// The clocks accumulate in double: a float clock gains a 1/120 s step ever more coarsely and stops
/// for good at 2^18 s (about 73 hours). The float properties are views of them for behaviours.
/// </remarks>
public static class Time
{
    /// <summary>Game seconds per fixed step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The longest frame step taken; a stall runs at most this much game time.</summary>
    public const float MaximumDeltaTime = 0.3333333f;

    /// <summary>Fixed steps run in one frame at most.</summary>
    public const int MaxFixedStepsPerFrame = 16;

    /// <summary>Game seconds the fixed steps of one frame can cover.</summary>
    public const float MaximumFrameStep = MaxFixedStepsPerFrame * FixedStep;

    /// <summary>
    /// The largest time scale: at 120 frames a second the fixed steps still keep up with game time.
    /// Larger values are clamped (with one warning), so a huge scale cannot stall a frame.
    /// </summary>
    public const float MaximumTimeScale = MaximumFrameStep * 120f;

    private static float _timeScale = 1f;
    private static bool _clampWarned;

    /// <summary>Scaled game time since start, in seconds.</summary>
    public static float time => (float)timeAsDouble;

    /// <summary>Scaled game time since start, in seconds, at full precision.</summary>
    public static double timeAsDouble { get; internal set; }

    /// <summary>Scaled game time of this frame (the fixed step inside a fixed step).</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Real time since start, in seconds, unaffected by the time scale.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary>Real time since start, in seconds, at full precision.</summary>
    public static double unscaledTimeAsDouble { get; internal set; }

    /// <summary>Real duration of this frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Real time since start; the same clock as <see cref="unscaledTime"/>.</summary>
    public static float realtimeSinceStartup => unscaledTime;

    /// <summary>The fixed step's duration in game time.</summary>
    public static float fixedDeltaTime => FixedStep;

    /// <summary>Game time at the start of the current fixed step.</summary>
    public static float fixedTime => (float)fixedTimeAsDouble;

    /// <summary>Game time at the start of the current fixed step, at full precision.</summary>
    public static double fixedTimeAsDouble { get; internal set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Fixed steps run in the current frame so far.</summary>
    public static int fixedStepsThisFrame { get; internal set; }

    /// <summary>Whether the code running now is inside a fixed step.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Scale of game time against real time; negative values read as 0, values above <see cref="MaximumTimeScale"/> as that.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value > MaximumTimeScale)
            {
                if (!_clampWarned)
                {
                    _clampWarned = true;
                    Debug.LogWarning($"Time scale {value.ToString(CultureInfo.InvariantCulture)} is more than the physics can follow; using {MaximumTimeScale.ToString(CultureInfo.InvariantCulture)}.");
                }

                value = MaximumTimeScale;
            }

            _timeScale = float.IsNaN(value) || value < 0f ? 0f : value;
        }
    }

    internal static float FrameDeltaTime { get; set; }

    /// <summary>
    /// Starts a frame of <paramref name="realSeconds"/>: advances the clocks and answers the frame's game step,
    /// held to what the fixed steps can cover beyond <paramref name="pendingPhysics"/> game seconds not yet stepped
    /// (less than one fixed step may stay pending, as usual).
    /// </summary>
    internal static float BeginFrame(double realSeconds, double pendingPhysics)
    {
        var real = double.IsFinite(realSeconds) ? Math.Max(0.0, realSeconds) : 0.0;
        frameCount++;
        unscaledDeltaTime = (float)real;
        unscaledTimeAsDouble += real;
        var step = (float)Math.Min(real, MaximumDeltaTime) * _timeScale;
        // Game time never runs ahead of the physics: a frame covers at most the fixed-step budget.
        step = (float)Math.Min(step, Math.Max(0.0, MaximumFrameStep + FixedStep - pendingPhysics - 1e-6));
        FrameDeltaTime = step;
        deltaTime = step;
        timeAsDouble += step;
        return step;
    }

    internal static void Reset()
    {
        timeAsDouble = 0.0;
        deltaTime = 0f;
        unscaledTimeAsDouble = 0.0;
        unscaledDeltaTime = 0f;
        fixedTimeAsDouble = 0.0;
        _clampWarned = false;
        frameCount = 0;
        fixedStepsThisFrame = 0;
        inFixedTimeStep = false;
        FrameDeltaTime = 0f;
        _timeScale = 1f;
    }
}
