namespace CoinWalk.Engine.Hosting;

/// <summary>The points of a frame where the layers above plug in their work.</summary>
public enum FramePhase
{
    /// <summary>Fill <see cref="EngineContext.Input"/> (backend, script runner).</summary>
    Input,

    /// <summary>Run host commands that arrived since the last frame.</summary>
    Commands,

    /// <summary>Once per physics step, after the components' FixedUpdate: step the world, deliver contacts.</summary>
    PhysicsStep,

    /// <summary>After routines, timers and tweens: the main-thread job queue.</summary>
    Jobs,

    /// <summary>After LateUpdate: draw the frame.</summary>
    Render,

    /// <summary>After drawing and end-of-frame routines, before destroys and scene changes.</summary>
    EndOfFrame,
}
