using System.Collections;
using System.Reflection;

namespace Corvanel.Engine.Core;

/// <summary>What a resumable routine waits for: <c>yield return Wait.Seconds(2)</c>; <c>yield return null</c> waits one frame.</summary>
public sealed class Wait
{
    internal readonly bool mReal;
    internal readonly float mSeconds;
    private Wait(float seconds, bool real) { mSeconds = seconds; mReal = real; }

    /// <summary>Waits game seconds (scaled time, so a pause holds it); at least until the next frame, also for 0 or less.</summary>
    public static Wait Seconds(float seconds) => new(seconds, false);
    /// <summary>Waits real seconds (unaffected by the time scale); at least until the next frame.</summary>
    public static Wait RealSeconds(float seconds) => new(seconds, true);
    /// <summary>Waits one frame (the same as yielding null).</summary>
    public static readonly Wait? Frame = null;
}

/// <summary>Handle of a running resumable routine.</summary>
public sealed class Routine
{
    internal Component Owner = null!;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal bool Real;
    internal int ResumeFrame;
    internal bool Done;

    /// <summary>Whether the routine has ended (finished or stopped).</summary>
    public bool IsDone => Done;
}

/// <summary>Runs resumable routines and delayed calls after the per-frame hooks.</summary>
internal sealed class RoutineRunner(GameEngine engine)
{
    private readonly List<Routine> mRoutines = [];
    private readonly List<Delayed> mDelayed = [];

    private sealed class Delayed
    {
        public Component Owner = null!;
        public string? Name;
        public Action? Operation;
        public double Due;
        public bool Cancelled;
    }

    public Routine? Start(Component owner, IEnumerator body)
    {
        if (!owner.mLive)
        {
            engine.Logger.Write(LogLevel.Warning, $"Routine not started: {owner.GetType().Name} on '{owner.mOwner?.Name}' is inactive");
            return null;
        }
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        mRoutines.Add(r);
        owner.mRoutineCount++;
        Advance(r);
        return r;
    }

    public void Stop(Component owner, Routine? r)
    {
        if (r is not null && r.Owner == owner) r.Done = true;
    }

    public void StopAll(Component owner)
    {
        if (owner.mRoutineCount == 0) return;
        foreach (var r in mRoutines) if (r.Owner == owner) r.Done = true;
    }

    public void Run()
    {
        var clock = engine.Clock;
        int n = mRoutines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = mRoutines[i];
            if (r.Done) continue;
            if (r.ResumeFrame > clock.FrameCount) continue;
            double now = r.Real ? clock.RealNowPrecise : clock.NowPrecise;
            if (now < r.ResumeAt) continue;
            Advance(r);
        }
        int w = 0;
        for (int i = 0; i < mRoutines.Count; i++)
        {
            var r = mRoutines[i];
            if (r.Done) r.Owner.mRoutineCount--;
            else mRoutines[w++] = r;
        }
        mRoutines.RemoveRange(w, mRoutines.Count - w);

        n = mDelayed.Count;
        for (int i = 0; i < n; i++)
        {
            var d = mDelayed[i];
            if (d.Cancelled) continue;
            if (d.Owner.IsDestroyed) { d.Cancelled = true; continue; }
            if (clock.NowPrecise < d.Due) continue;
            d.Cancelled = true;
            if (d.Operation is not null) engine.SafeCall(d.Owner, "delayed call", _ => d.Operation());
            else Messages.CallByName(d.Owner, d.Name!, null, "delayed call");
        }
        w = 0;
        for (int i = 0; i < mDelayed.Count; i++)
        {
            var d = mDelayed[i];
            if (d.Cancelled) d.Owner.mDelayedCount--;
            else mDelayed[w++] = d;
        }
        mDelayed.RemoveRange(w, mDelayed.Count - w);
    }

    private void Advance(Routine r)
    {
        var clock = engine.Clock;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                engine.LogHookException(r.Owner, "routine", e);
                r.Done = true;
                return;
            }
            if (r.Done) return; // stopped from inside
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.Real = false; r.ResumeAt = 0; r.ResumeFrame = clock.FrameCount + 1;
                    return;
                case Wait w:
                    r.Real = w.mReal;
                    r.ResumeAt = (w.mReal ? clock.RealNowPrecise : clock.NowPrecise) + w.mSeconds;
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Stack.Push(WaitFor(other));
                    continue;
                default:
                    r.Real = false; r.ResumeAt = 0; r.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
        r.Done = true;
    }

    private static IEnumerator WaitFor(Routine other)
    {
        while (!other.Done) yield return null;
    }

    public void CallLater(Component owner, string? name, Action? op, float delay)
    {
        if (owner.IsDestroyed) return;
        mDelayed.Add(new Delayed { Owner = owner, Name = name, Operation = op, Due = engine.Clock.NowPrecise + System.Math.Max(0f, delay) });
        owner.mDelayedCount++;
    }

    public bool IsPending(Component owner, string name)
    {
        if (owner.mDelayedCount == 0) return false;
        foreach (var d in mDelayed) if (!d.Cancelled && d.Owner == owner && d.Name == name) return true;
        return false;
    }

    public void Cancel(Component owner, string? name)
    {
        if (owner.mDelayedCount == 0) return;
        foreach (var d in mDelayed)
            if (d.Owner == owner && (name is null || d.Name == name)) d.Cancelled = true;
    }
}

/// <summary>Messages by method name to components, with no receiver required. Look-ups are cached per type, name and
/// argument (shared by every engine; safe from any thread). A method of that name with no parameter or one parameter
/// is called, public or not, the nearest in the type's ancestry first and the one matching the argument preferred; the
/// argument goes to a one-parameter method (null when none was given). An exception in the method is logged. Each
/// call allocates a little (its hook label and argument array): fine for events, not for every frame.</summary>
public static class Messages
{
    // a memo of type metadata, the same for every engine
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, bool), MethodInfo?> sCache = new();

    /// <summary>Calls the method named <paramref name="message"/> on each component of the object that has one
    /// (disabled components included); a destroyed object gets nothing.</summary>
    public static void Send(SceneObject target, string message, object? argument = null)
    {
        if (target.IsDestroyed) return;
        var comps = target.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed) CallByName(c, message, argument, "message " + message);
        }
    }

    /// <summary>Sends the message to every scene object of the calling thread's engine (templates left out), collected
    /// before the first call.</summary>
    public static void Broadcast(string message, object? argument = null)
    {
        var all = new List<SceneObject>();
        GameEngine.Current.CollectObjects(all);
        foreach (var o in all) Send(o, message, argument);
    }

    internal static void CallByName(Component c, string name, object? argument, string hook)
    {
        var m = Lookup(c.GetType(), name, argument is not null);
        if (m is null) return;
        var ps = m.GetParameters();
        object?[]? args = ps.Length == 0 ? null : [argument];
        c.Engine.SafeCall(c, hook, comp => m.Invoke(comp, args));
    }

    private static MethodInfo? Lookup(Type t, string name, bool hasArgument)
        => sCache.GetOrAdd((t, name, hasArgument), static key =>
        {
            var (type, name, hasArgument) = key;
            MethodInfo? found = null;
            for (var cur = type; cur is not null && found is null; cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    int n = m.GetParameters().Length;
                    if (n == 0 || n == 1) { found = m; if (n == (hasArgument ? 1 : 0)) break; }
                }
            }
            return found;
        });
}
