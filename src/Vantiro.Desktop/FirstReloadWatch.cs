using System.Diagnostics;
using Vantiro.Engine;

namespace Vantiro.Desktop;

/// <summary>
/// The stall a player feels at the first scene reload: the frame that reloads the scene plus the next one,
/// where the new scene's behaviours start (first use of their code is what makes it slow).
/// </summary>
internal sealed class FirstReloadWatch
{
    private int _state;

    /// <summary>Milliseconds of the two frames, or 0 until they have run.</summary>
    public double Milliseconds { get; private set; }

    /// <summary>Called after each frame with the timestamp taken just before it.</summary>
    public void AfterFrame(long frameStart)
    {
        switch (_state)
        {
            case 0 when SceneManager.LoadCount >= 2:
                Milliseconds = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                _state = 1;
                break;
            case 1:
                Milliseconds += Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                _state = 2;
                break;
        }
    }
}
