namespace Kickstand.Engine;

/// <summary>An engine subsystem (physics, UI, audio, drawing) that the frame loop calls at fixed points.</summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;
    /// <summary>Lower runs first within each hook.</summary>
    public virtual int Order => 0;
    /// <summary>After input is latched: pointer dispatch and the like.</summary>
    public virtual void BeginFrame() { }
    /// <summary>After every component's physics tick: step the simulation by <paramref name="dt"/>.</summary>
    public virtual void PhysicsStep(float dt) { }
    /// <summary>After the step: contact callbacks.</summary>
    public virtual void AfterPhysicsStep() { }
    /// <summary>After frame ticks and routines, before late ticks: animation and rigging pose the bones here.</summary>
    public virtual void PoseFrame() { }
    /// <summary>After late ticks, before deferred destroys.</summary>
    public virtual void LateFrame() { }
    /// <summary>At the very end of the frame, after destroys and scene loads.</summary>
    public virtual void EndFrame() { }
    public virtual void ComponentActivated(Behaviour component) { }
    public virtual void ComponentDeactivated(Behaviour component) { }
    public virtual void ComponentDestroyed(Behaviour component) { }
    public virtual void Disposed() { }
}
