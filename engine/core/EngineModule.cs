namespace Wobblecrag.Engine;

/// <summary>Points of the frame at which engine modules (physics, input, UI, tweens, drawing, audio) do their work.</summary>
public enum FramePhase
{
    /// <summary>Step 1: window events, keys, pointer, wheel and text are sampled.</summary>
    Poll,
    /// <summary>Inside each physics step, after the PhysicsStep callbacks: physics-step tweens, the dispatcher's physics queue.</summary>
    PhysicsStepBegin,
    /// <summary>After the physics steps: pointer and UI events, world picking, typing.</summary>
    PointerEvents,
    /// <summary>After sequences and delayed calls: the dispatcher's frame queue.</summary>
    AfterSequences,
    /// <summary>Per-frame tweens, scaled and unscaled.</summary>
    Tweens,
    /// <summary>Keyframe animations.</summary>
    Animations,
    /// <summary>After LateFrame: the dispatcher's late queue.</summary>
    Late,
    /// <summary>After the first teardown of destroyed objects: particles, audio streams.</summary>
    AfterTeardown,
    /// <summary>Drawing: world cameras by depth, then canvases by sorting order. The Gui callbacks follow.</summary>
    Render,
    /// <summary>After each Gui callback: an area the callback left open (by throwing halfway) is closed before the next one draws.</summary>
    GuiCallbackDone,
    /// <summary>After the Gui callbacks: overlays of the stand-in services, then the picture is presented.</summary>
    AfterGui,
    /// <summary>After end-of-frame sequences and the second teardown.</summary>
    EndOfFrame,
    /// <summary>
    /// Step 4, before the frame's first physics step (only in a frame that runs one): the physics module puts what the
    /// frame made (bodies, shapes, joints) into the solver, so the steps themselves make nothing.
    /// </summary>
    BeforePhysicsSteps,
}

/// <summary>
/// A piece of the engine that takes part in the frame. Modules run in the order they were added, at each
/// <see cref="FramePhase"/>; the physics module also does the body of each physics step in <see cref="OnPhysicsSimulate"/>.
/// </summary>
public abstract class EngineModule
{
    /// <summary>The engine this module was added to.</summary>
    public Runtime Runtime { get; internal set; } = null!;

    protected internal virtual void OnAdded() { }

    protected internal virtual void OnPhase(FramePhase phase) { }

    /// <summary>
    /// The body of one physics step of dt seconds: transform → body sync, forces, solve and integrate, locks, joint breaks
    /// (raising OnJointBroken), body → transform write-back, contact and trigger callbacks.
    /// </summary>
    protected internal virtual void OnPhysicsSimulate(float dt) { }

    /// <summary>Before the objects of the old scene are torn down by a scene load.</summary>
    protected internal virtual void OnSceneUnload() { }

    /// <summary>The test host's reset: drop all state.</summary>
    protected internal virtual void OnReset() { }

    /// <summary>The program ends.</summary>
    protected internal virtual void OnShutdown() { }
}
