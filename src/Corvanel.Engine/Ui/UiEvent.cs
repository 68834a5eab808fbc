namespace Corvanel.Engine.Ui;

/// <summary>
/// A widget's event: handlers bound in code (as a designer binds them in a scene) run in the order added. A
/// handler that throws is logged and the others still run; handlers added or removed while it runs take effect
/// from the next time. Invoking allocates only after the handlers changed (one copy of the list). Use it on the
/// engine's thread.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> mListeners = [];
    private Action[] mSnapshot = [];
    private bool mChanged;

    /// <summary>Number of handlers bound.</summary>
    public int ListenerCount => mListeners.Count;

    /// <summary>Binds <paramref name="handler"/> after the others; the same handler may be bound more than once (it then
    /// runs once per binding). Null throws <see cref="ArgumentNullException"/>.</summary>
    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        mListeners.Add(handler);
        mChanged = true;
    }

    /// <summary>Removes one binding of <paramref name="handler"/> (the last one added), if any.</summary>
    public void RemoveListener(Action handler)
    {
        int i = mListeners.LastIndexOf(handler);
        if (i < 0) return;
        mListeners.RemoveAt(i);
        mChanged = true;
    }

    /// <summary>Unbinds every handler.</summary>
    public void RemoveAllListeners()
    {
        mListeners.Clear();
        mChanged = true;
    }

    /// <summary>Runs every handler in the order bound; an exception is logged as an error (in the calling thread's log)
    /// and the next handler runs.</summary>
    public void Invoke()
    {
        if (mChanged)
        {
            mSnapshot = mListeners.Count == 0 ? [] : mListeners.ToArray();
            mChanged = false;
        }
        var handlers = mSnapshot;
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                var m = handlers[i].Method;
                Log.Error($"UI event handler {m.DeclaringType?.Name}.{m.Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
