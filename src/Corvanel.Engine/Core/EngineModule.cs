namespace Corvanel.Engine.Core;

/// <summary>
/// A service plugged into the frame loop (physics, rendering, GUI, audio). Each method runs at its fixed place
/// in the frame; see docs/ARCHITECTURE.md for the order. Modules run in the order added within each point; an
/// exception in one is logged and the frame goes on. A module belongs to one engine and runs on its thread.
/// </summary>
public abstract class EngineModule
{
    /// <summary>The engine this module belongs to (null until <see cref="GameEngine.AddModule"/>).</summary>
    public GameEngine Engine { get; internal set; } = null!;

    /// <summary>The module was just added to <see cref="Engine"/>.</summary>
    protected internal virtual void OnAdded() { }

    /// <summary>One fixed step of <paramref name="stepSeconds"/> game seconds, after the components' physics-step hooks:
    /// advance the simulation and report contacts.</summary>
    protected internal virtual void PhysicsStep(float stepSeconds) { }
    /// <summary>After all fixed steps of the frame (interpolation of shown poses): <paramref name="interpolation"/> is the
    /// share of a step left over, 0–1.</summary>
    protected internal virtual void AfterPhysicsSteps(float interpolation) { }
    /// <summary>Pointer enter/exit hooks, after <see cref="AfterPhysicsSteps"/> and before per-frame hooks.</summary>
    protected internal virtual void PointerPhase() { }
    /// <summary>Drawing of the scene, after the late-frame hooks.</summary>
    protected internal virtual void Render() { }
    /// <summary>The GUI passes of the frame.</summary>
    protected internal virtual void GuiPasses() { }
    /// <summary>After deferred destroys, before a requested scene load.</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>The engine shuts down, after every object is destroyed and the scene state dropped.</summary>
    protected internal virtual void Shutdown() { }
}
