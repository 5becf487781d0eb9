namespace Vantiro.Engine;

/// <summary>The ears of the scene. Find it with <see cref="GameObject.FindObjectOfType{T}(bool)"/>.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The global pause of all audio (see <see cref="AudioSystem.pause"/>).</summary>
    public static bool pause
    {
        get => AudioSystem.pause;
        set => AudioSystem.pause = value;
    }
}
