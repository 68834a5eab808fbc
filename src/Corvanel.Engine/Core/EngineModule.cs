namespace Corvanel.Engine.Core;

/// <summary>
/// A service plugged into the frame loop (physics, rendering, GUI, audio). Each method runs at its fixed place
/// in the frame; see docs/ARCHITECTURE.md for the order.
/// </summary>
public abstract class EngineModule
{
    /// <summary>The engine this module belongs to.</summary>
    public GameEngine Engine { get; internal set; } = null!;

    /// <summary>The module was just added to <see cref="Engine"/>.</summary>
    protected internal virtual void OnAdded() { }

    /// <summary>One fixed step, after the components' physics-step hooks: advance the simulation and report contacts.</summary>
    protected internal virtual void PhysicsStep(float stepSeconds) { }
    /// <summary>After all fixed steps of the frame (interpolation of shown poses).</summary>
    protected internal virtual void AfterPhysicsSteps(float interpolation) { }
    /// <summary>Pointer enter/exit hooks, before per-frame hooks.</summary>
    protected internal virtual void PointerPhase() { }
    /// <summary>Drawing of the scene.</summary>
    protected internal virtual void Render() { }
    /// <summary>The GUI passes of the frame.</summary>
    protected internal virtual void GuiPasses() { }
    /// <summary>After deferred destroys, before a requested scene load.</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>The engine shuts down.</summary>
    protected internal virtual void Shutdown() { }
}
