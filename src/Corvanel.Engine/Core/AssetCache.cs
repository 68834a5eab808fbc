namespace Corvanel.Engine.Core;

/// <summary>An asset an engine can release: its data goes, and whatever a host uploaded of it may go too.</summary>
public interface IReleasable
{
    /// <summary>Drops the asset's data; it should not be drawn or played afterwards.</summary>
    void Release();

    /// <summary>Whether <see cref="Release"/> has run.</summary>
    bool IsReleased { get; }
}

/// <summary>
/// One engine's shared assets made in code (meshes, textures, clips, materials), each made once on first use under a
/// key and kept for the engine's life. Disposing the engine releases them (<see cref="IReleasable"/>), so a host
/// frees its uploaded copies and a process that runs many engines keeps none of their assets. Not thread-safe: use
/// it on its engine's thread. A kept value that is a tuple or a collection has its parts released.
/// </summary>
public sealed class AssetCache : IDisposable
{
    private readonly Dictionary<object, object> mItems = [];
    private bool mDisposed;

    /// <summary>The calling thread's engine's assets.</summary>
    public static AssetCache Current => GameEngine.Current.Assets;

    /// <summary>Number of assets kept.</summary>
    public int Count => mItems.Count;

    /// <summary>The asset kept under <paramref name="key"/>, made by <paramref name="make"/> the first time.
    /// Keys are compared by value (a string, a tuple or a record of the caller's); a null key throws
    /// <see cref="ArgumentNullException"/>, a key kept with another type throws <see cref="InvalidCastException"/>.
    /// When <paramref name="make"/> throws, nothing is kept. After disposal it throws <see cref="ObjectDisposedException"/>.</summary>
    public T Get<T>(object key, Func<T> make) where T : class
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (mItems.TryGetValue(key, out var found)) return (T)found;
        var made = make();
        mItems[key] = made;
        return made;
    }

    /// <summary>The asset kept under <paramref name="key"/>, made by <paramref name="make"/> from the key the first time
    /// (a static lambda then allocates nothing per call); errors as for <see cref="Get{T}(object, Func{T})"/>.</summary>
    public T Get<TKey, T>(TKey key, Func<TKey, T> make) where TKey : notnull where T : class
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (mItems.TryGetValue(key, out var found)) return (T)found;
        var made = make(key);
        mItems[key] = made;
        return made;
    }

    /// <summary>Releases every kept asset that can be released and forgets them all.</summary>
    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        foreach (var item in mItems.Values) Release(item);
        mItems.Clear();
    }

    private static void Release(object item)
    {
        switch (item)
        {
            case IReleasable r: r.Release(); break;
            case System.Runtime.CompilerServices.ITuple t:
                for (int i = 0; i < t.Length; i++) if (t[i] is { } part) Release(part);
                break;
            case System.Collections.IEnumerable many when item is not string:
                foreach (var part in many) if (part is not null) Release(part);
                break;
        }
    }
}
