using Vantiro.Engine;

namespace Vantiro.Game;

/// <summary>
/// Plays every effect once, half a second apart, from one second after the first scene starts, so the effects
/// can be heard (or recorded) without playing. Added to the scene only when the environment variable
/// <c>VANTIRO_SOUND_CHECK</c> is set to 1; the effects go through <see cref="SoundManager.Play_Sound"/> and
/// obey the mute switch like any other.
/// </summary>
public sealed class SoundCheck : Behaviour
{
    /// <summary>The environment variable that asks for the check.</summary>
    public const string EnvironmentVariable = "VANTIRO_SOUND_CHECK";

    private static readonly string[] Effects = ["butonClick", "bounce", "gemPick", "win", "buy", "gameOver", "score", "spawn", "move"];
    private static bool _played;

    /// <summary>Whether this process was asked to play the check.</summary>
    public static bool Requested => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    public override void Start()
    {
        // Once per process: the scene reloads at every level and restart.
        if (_played || GetComponent<SoundManager>() is not { } sound)
        {
            return;
        }

        _played = true;
        Debug.Log("Sound check: playing every effect once.");
        for (var i = 0; i < Effects.Length; i++)
        {
            sound.PlaySoundWithDelay(1f + (0.5f * i), Effects[i], 0.3f);
        }
    }
}
