namespace Corvanel.Engine.Core;

/// <summary>Base of everything the engine owns that can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
    /// <summary>Instance number, unique within its engine and never reused there; engines count alike from 1, so the
    /// same scene built the same way numbers its objects the same in every engine. 0 for one made off any engine
    /// until it joins one.</summary>
    public int InstanceId { get; private set; }

    /// <summary>Takes the next instance number of <paramref name="engine"/> (none yet when null).</summary>
    private protected EngineObject(GameEngine? engine) => InstanceId = engine?.NextInstanceId() ?? 0;

    /// <summary>The engine this object belongs to.</summary>
    public abstract GameEngine Engine { get; }

    /// <summary>True once the object or component was destroyed (at once, even if its removal waits for the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Display name (a component's is its object's).</summary>
    public abstract string Name { get; set; }

    internal void RenewInstanceId(GameEngine engine) => InstanceId = engine.NextInstanceId();

    internal void EnsureInstanceId(GameEngine engine)
    {
        if (InstanceId == 0) InstanceId = engine.NextInstanceId();
    }

    internal object ShallowCopy() => MemberwiseClone();

    /// <summary>Destroys a scene object (with its subtree) or a component: at once it counts as destroyed and its
    /// disabled hooks run; its removal and destroyed hooks follow at the end of the frame. With a delay in game seconds
    /// it stays alive until then (timed destroys are checked at the end of each frame). Null or already destroyed does
    /// nothing.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        target.Engine.Destroy(target, delaySeconds);
    }

    /// <summary>Destroys at once: disabled and destroyed hooks run now and the object leaves the hierarchy (use it
    /// outside hook walks, such as in tests and tools). Null does nothing.</summary>
    public static void DestroyNow(EngineObject? target)
    {
        if (target is null) return;
        target.Engine.DestroyNow(target);
    }

    /// <summary>The name and the type, such as "Brig (SceneObject)".</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Null and destroyed tests for engine objects.</summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects and components (a component whose object is destroyed counts as destroyed).</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>True for null and for destroyed objects.</summary>
    public static bool IsNullOrDestroyed(this EngineObject? o) => o is null || o.IsDestroyed;
}
