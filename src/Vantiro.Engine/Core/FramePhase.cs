namespace Vantiro.Engine;

/// <summary>The parts of one frame, in the order <see cref="EngineHost.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>The clocks advance and the backend's input is sampled (after any wait for the frame's time).</summary>
    Input,

    /// <summary>Start of behaviours enabled since the last frame.</summary>
    Start,

    /// <summary>Every fixed step of the frame: FixedUpdate, the physics step, then contact and trigger callbacks.</summary>
    FixedSteps,

    /// <summary>UI pointer events, <see cref="EngineHost.BeforeUpdate"/>, Update, due coroutines and the main-thread queue.</summary>
    Update,

    /// <summary>LateUpdate, then particles and audio.</summary>
    LateUpdate,

    /// <summary>Drawing and presenting the picture.</summary>
    Render,

    /// <summary>Deferred destroys, a requested scene load and the store's timed save.</summary>
    EndOfFrame,
}
