namespace Corvanel.Engine.Core;

/// <summary>Base of everything the engine owns that can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
    private static int sNextInstanceId;

    /// <summary>Unique instance number, never reused within a run.</summary>
    public int InstanceId { get; private set; } = Interlocked.Increment(ref sNextInstanceId);

    /// <summary>True once the object or component was destroyed (at once, even if its removal waits for the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Display name.</summary>
    public abstract string Name { get; set; }

    internal void RenewInstanceId() => InstanceId = Interlocked.Increment(ref sNextInstanceId);

    internal object ShallowCopy() => MemberwiseClone();

    /// <summary>Destroys a scene object (with its subtree) or a component at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f) => GameEngine.Current.Destroy(target, delaySeconds);

    /// <summary>Destroys at once, running the destroyed hooks now.</summary>
    public static void DestroyNow(EngineObject? target) => GameEngine.Current.DestroyNow(target);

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
