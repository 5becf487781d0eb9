namespace Vantiro.Engine;

/// <summary>
/// What a backend gives the frame loop: its clock, the input of each frame, drawing and presenting,
/// and the audio device. The headless backend has no window and a fixed frame step.
/// </summary>
public interface IPlatform : IDisposable
{
    /// <summary>True when nothing is drawn or heard.</summary>
    bool IsHeadless { get; }

    /// <summary>The window (or the user) has asked to close.</summary>
    bool CloseRequested { get; }

    /// <summary>Opens what the backend needs; called once before the first scene loads.</summary>
    void Initialize();

    /// <summary>Real seconds since the previous frame; waits first if a target frame rate asks for it.</summary>
    double BeginFrame(int targetFrameRate);

    /// <summary>Fills <paramref name="input"/> with this frame's pointer, buttons, touches and keys, and sets the screen size.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the world and the UI, then presents the frame.</summary>
    void Render();

    /// <summary>Writes the last presented frame as a PNG; false when there is nothing to write.</summary>
    bool SaveScreenshot(string path);

    /// <summary>The device sounds are played on.</summary>
    IAudioDevice Audio { get; }
}
