namespace Corvanel.Engine.Core;

/// <summary>How long a piece of per-engine state lives.</summary>
public enum StateLifetime
{
    /// <summary>As long as its engine: it survives scene loads.</summary>
    Engine,
    /// <summary>Until the next scene load (and the engine's shutdown): the load drops it, and the next read makes a fresh one.</summary>
    Scene,
}

/// <summary>
/// Process-wide numbering of state types: each type gets one slot in every engine's state tables. The numbering
/// is fixed when a type is first used and is the same for every engine, so it holds no running state.
/// </summary>
internal static class StateSlots
{
    private static int sCount;

    internal static int Count => Volatile.Read(ref sCount);

    internal static int Next() => Interlocked.Increment(ref sCount) - 1;
}

/// <summary>The slot of one state type in every engine's state tables.</summary>
internal static class StateSlot<T> where T : class
{
    internal static readonly int Index = StateSlots.Next();
}

/// <summary>
/// One engine's state objects of one lifetime, by type. A state object is a plain class made on its first read and
/// kept until its table is cleared; clearing disposes the ones that are <see cref="IDisposable"/>.
/// </summary>
internal sealed class StateTable(GameEngine engine, StateLifetime lifetime)
{
    private object?[] mItems = new object?[System.Math.Max(16, StateSlots.Count)];
    // creation order, so clearing disposes the newest first
    private readonly List<int> mOrder = [];

    public T Get<T>() where T : class, new()
    {
        int i = StateSlot<T>.Index;
        var items = mItems;
        if ((uint)i < (uint)items.Length && items[i] is T found) return found;
        return Create<T>(i);
    }

    public T? Peek<T>() where T : class
    {
        int i = StateSlot<T>.Index;
        var items = mItems;
        return (uint)i < (uint)items.Length ? items[i] as T : null;
    }

    private T Create<T>(int i) where T : class, new()
    {
        if (engine.IsDisposed) throw new ObjectDisposedException(nameof(GameEngine), $"The engine is disposed; its {typeof(T).Name} is gone");
        if (i >= mItems.Length) Array.Resize(ref mItems, System.Math.Max(i + 1, mItems.Length * 2));
        var made = new T();
        // a constructor that read other state may have grown the table meanwhile
        if (i >= mItems.Length) Array.Resize(ref mItems, i + 1);
        if (mItems[i] is T raced) return raced;
        mItems[i] = made;
        mOrder.Add(i);
        if (made is IEngineBound bound) bound.Attach(engine, lifetime);
        return made;
    }

    /// <summary>Drops every state object, newest first, disposing those that are disposable; one that throws is logged.</summary>
    public void Clear(Diagnostics.Logger logger)
    {
        for (int k = mOrder.Count - 1; k >= 0; k--)
        {
            int i = mOrder[k];
            var item = mItems[i];
            mItems[i] = null;
            if (item is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { logger.Write(Diagnostics.LogLevel.Error, $"Releasing {item.GetType().Name} failed: {e}"); }
        }
        mOrder.Clear();
    }
}

/// <summary>A state object that wants to know its engine when it is made (for example to subscribe to its events).</summary>
public interface IEngineBound
{
    /// <summary>Called once, right after the state object is made, with its engine and lifetime.</summary>
    void Attach(GameEngine engine, StateLifetime lifetime);
}
