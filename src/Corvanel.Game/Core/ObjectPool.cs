using System.Numerics;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Core;

/// <summary>
/// Scene objects kept for reuse by what they were made from: a shot or an effect that is done goes back inactive
/// instead of being destroyed, and the next one of its kind takes it again, so a battle stops allocating once its
/// pools have grown to the most that were out at once. One pool per scene (a load drops it with the objects).
/// </summary>
public sealed class ObjectPool
{
    private readonly Dictionary<object, Stack<SceneObject>> mFree = [];

    /// <summary>The pool of <paramref name="engine"/>'s running scene.</summary>
    public static ObjectPool Of(GameEngine engine) => engine.SceneState<ObjectPool>();

    /// <summary>A clone of <paramref name="template"/> at the pose, active: one put back earlier, else a new one. Its
    /// particle effects play again from their start; an effect that ended its object when done now sends the clone
    /// back instead (the one on the clone's root), or just stops (the ones below it).</summary>
    public SceneObject Take(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (Pop(template) is { } o)
        {
            o.Transform.SetPositionAndRotation(position, rotation);
            o.SetActive(true);
            o.GetComponent<Pooled>()!.Reused();
            return o;
        }
        var clone = SceneObject.Clone(template, position, rotation);
        clone.AddComponent<Pooled>().Made(template);
        return clone;
    }

    /// <summary>Sends <paramref name="obj"/> back <paramref name="seconds"/> of game time from now (taken from a pool),
    /// or destroys it then (any other object), as <see cref="EngineObject.Destroy"/> with a delay would.</summary>
    public static void ReturnAfter(SceneObject obj, float seconds)
    {
        if (!obj.IsAlive()) return;
        if (obj.GetComponent<Pooled>() is { } pooled) pooled.returnAt = GameTime.Now + seconds;
        else EngineObject.Destroy(obj, seconds);
    }

    /// <summary>An effect made by <paramref name="preset"/> at <paramref name="position"/>, playing from its start:
    /// one put back earlier, else a new one. It goes back by itself once it has played out.</summary>
    public ParticleEffect TakeEffect(Vector3 position, Func<ParticleEffect, ParticleEffect> preset, string name)
    {
        object key = preset.Method;
        if (Pop(key) is { } o)
        {
            o.Transform.SetPositionAndRotation(position, Quaternion.Identity);
            o.SetActive(true);
            var again = o.GetComponent<ParticleEffect>()!;
            again.Clear();
            again.Play();
            o.GetComponent<PooledEffect>()!.mReused = true;
            return again;
        }
        var effect = ParticlePresets.Spawn(position, preset, name);
        effect.DestroyWhenDone = false; // it goes back instead
        effect.SceneObject.AddComponent<PooledEffect>().key = key;
        return effect;
    }

    /// <summary>Puts an object taken from a pool back, inactive (pooled objects riding below it go back on their own);
    /// any other object is destroyed.</summary>
    public static void Return(SceneObject obj)
    {
        if (!obj.IsAlive()) return;
        var pooled = obj.GetComponent<Pooled>() as IPoolKey ?? obj.GetComponent<PooledEffect>();
        if (pooled is null || obj.Transform.Parent is not null) { EngineObject.Destroy(obj); return; }
        if (!obj.ActiveSelf) return; // already back
        var t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.GetComponent<Pooled>() is null) continue;
            child.SetParent(null, keepWorldPose: true);
            Return(child.SceneObject);
        }
        obj.SetActive(false);
        var pool = Of(obj.Engine);
        if (!pool.mFree.TryGetValue(pooled.Key, out var stack)) pool.mFree[pooled.Key] = stack = new Stack<SceneObject>();
        stack.Push(obj);
    }

    /// <summary>Objects waiting in the pool for <paramref name="key"/> (a template, or an effect preset's method).</summary>
    public int FreeCount(object key) => mFree.TryGetValue(key, out var s) ? s.Count : 0;

    private SceneObject? Pop(object key)
    {
        if (!mFree.TryGetValue(key, out var stack)) return null;
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsAlive() && !o.ActiveSelf) return o;
        }
        return null;
    }
}

internal interface IPoolKey
{
    object Key { get; }
}

/// <summary>Marks a clone made by <see cref="ObjectPool.Take"/>: what it was cloned from, when it goes back, and its
/// particle effects (restarted each time it is taken again).</summary>
public sealed class Pooled : Component, IPoolKey
{
    /// <summary>The template the object was cloned from.</summary>
    public object? key;
    /// <summary>Game time at which it goes back to the pool by itself (0: only when sent back).</summary>
    public float returnAt;
    private ParticleEffect[] mEffects = [];
    private RigidBody[] mBodies = [];
    private ParticleEffect? mEndsWithRoot;
    private bool mReused;
    object IPoolKey.Key => key!;

    internal void Made(object template)
    {
        key = template;
        mEffects = [.. SceneObject.GetComponentsInChildren<ParticleEffect>(includeInactive: true)];
        mBodies = [.. SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true)];
        foreach (var e in mEffects)
        {
            if (!e.DestroyWhenDone) continue;
            e.DestroyWhenDone = false;
            if (e.SceneObject == SceneObject) mEndsWithRoot ??= e;
        }
    }

    internal void Reused()
    {
        returnAt = 0f;
        // at rest, as a fresh clone of the template starts (a body keeps its velocities while away)
        foreach (var rb in mBodies)
        {
            if (rb.IsKinematic) continue;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        foreach (var e in mEffects)
        {
            e.Clear();
            if (e.PlayOnStart) e.Play();
        }
        mReused = true;
    }

    protected override void OnFrame()
    {
        if (mReused)
        {
            // new effects take their seeds from the engine's numbers in their first steps (this clone's run one after
            // another around this hook): reused ones draw as many there, so a pool changes nothing else those decide
            mReused = false;
            foreach (var e in mEffects) if (e.Seed == 0) Engine.Random.NextUInt();
        }
        if ((returnAt > 0f && GameTime.Now >= returnAt) || mEndsWithRoot is { HasStarted: true, IsAlive: false })
            ObjectPool.Return(SceneObject);
    }
}

/// <summary>Puts its effect back into the scene's pool once the effect has played out.</summary>
public sealed class PooledEffect : Component, IPoolKey
{
    /// <summary>The preset the effect was made by.</summary>
    public object? key;
    private ParticleEffect? mEffect;
    internal bool mReused;
    object IPoolKey.Key => key!;

    protected override void OnFrame()
    {
        // a new effect takes its seed from the engine's numbers in its first step, right before this hook: a reused
        // one draws the same number there, so a pool changes nothing else that the engine's numbers decide
        mEffect ??= GetComponent<ParticleEffect>();
        if (mReused) { mReused = false; if (mEffect is { Seed: 0 }) Engine.Random.NextUInt(); }
        if (mEffect is null || !mEffect.HasStarted || mEffect.IsAlive) return;
        ObjectPool.Return(SceneObject);
    }
}
