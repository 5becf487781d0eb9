namespace Vantiro.Engine;

/// <summary>What a coroutine waits for before it is resumed.</summary>
internal enum CoroutineWait
{
    /// <summary>A later frame (<c>yield return null</c> or any other value).</summary>
    NextFrame,

    /// <summary>Scaled game time (<see cref="WaitForSeconds"/>).</summary>
    GameTime,

    /// <summary>Real time (<see cref="WaitForSecondsRealtime"/>).</summary>
    RealTime,
}
