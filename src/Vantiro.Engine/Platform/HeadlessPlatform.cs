namespace Vantiro.Engine;

/// <summary>
/// No window, no sound: every frame advances by a fixed step and input comes from <see cref="Input"/>'s
/// state as tests or the autopilot set it. Frames run as fast as the machine allows.
/// </summary>
public sealed class HeadlessPlatform(double frameStep = 1.0 / 120.0, int width = 1080, int height = 1620) : IPlatform
{
    /// <summary>The fixed real-time step of one frame.</summary>
    public double FrameStep { get; set; } = frameStep;

    public bool IsHeadless => true;

    public bool CloseRequested => false;

    public IAudioDevice Audio { get; } = new NullAudioDevice();

    public void Initialize() => Screen.Set(width, height);

    public double BeginFrame(int targetFrameRate) => FrameStep;

    /// <summary>Whether the (imagined) window has the focus; tests take it away.</summary>
    public bool Focused { get; set; } = true;

    public void PollInput(InputState input)
    {
        // Tests and the autopilot write into the input state directly.
        Application.isFocused = Focused;
    }

    public void Render()
    {
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
