namespace Vantiro.Engine;

/// <summary>
/// The frame clocks. Game time is scaled by <see cref="timeScale"/>; real time is not.
/// Inside a fixed step <see cref="deltaTime"/> reads the fixed step, as behaviours expect.
/// </summary>
public static class Time
{
    /// <summary>Game seconds per fixed step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The longest frame step taken; a stall runs at most this much game time.</summary>
    public const float MaximumDeltaTime = 0.3333333f;

    /// <summary>Fixed steps run in one frame at most; what is left over is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 16;

    private static float _timeScale = 1f;

    /// <summary>Scaled game time since start, in seconds.</summary>
    public static float time { get; internal set; }

    /// <summary>Scaled game time of this frame (the fixed step inside a fixed step).</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Real time since start, in seconds, unaffected by the time scale.</summary>
    public static float unscaledTime { get; internal set; }

    /// <summary>Real duration of this frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Real time since start; the same clock as <see cref="unscaledTime"/>.</summary>
    public static float realtimeSinceStartup => unscaledTime;

    /// <summary>The fixed step's duration in game time.</summary>
    public static float fixedDeltaTime => FixedStep;

    /// <summary>Game time at the start of the current fixed step.</summary>
    public static float fixedTime { get; internal set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Fixed steps run in the current frame so far.</summary>
    public static int fixedStepsThisFrame { get; internal set; }

    /// <summary>Whether the code running now is inside a fixed step.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Scale of game time against real time; negative values read as 0.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    internal static float FrameDeltaTime { get; set; }

    internal static void Reset()
    {
        time = 0f;
        deltaTime = 0f;
        unscaledTime = 0f;
        unscaledDeltaTime = 0f;
        fixedTime = 0f;
        frameCount = 0;
        fixedStepsThisFrame = 0;
        inFixedTimeStep = false;
        FrameDeltaTime = 0f;
        _timeScale = 1f;
    }
}
