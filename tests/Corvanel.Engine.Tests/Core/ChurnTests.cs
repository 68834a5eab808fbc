/*
 * Stresses the engine's bookkeeping by creating, destroying, disabling and cloning many objects
 * around and during frames. A small component counts its hooks and writes its id into a shared
 * list, so that list is the order in which components ran. Most tests build objects through Make,
 * step once to settle them, change them in bulk, then compare the list, the counters and the
 * engine's roots with what the survivors should give.
 */
using System.Collections;

namespace Corvanel.Engine.Tests.Core;

/// <summary>Objects made and destroyed in bulk: phase order, roots, hooks, routines and delayed calls stay right.</summary>
public class ChurnTests
{
    /// <summary>
    /// Frames adds up three sources in different sizes: 1 for a frame hook, 1000 for a pass of the
    /// routine and 1,000,000 for the delayed call. The total therefore tells which of them ran.
    /// </summary>
    private sealed class Tick : Component
    {
        public List<int>? Order;
        public int Id;
        public int Frames, Lates, Destroyed;
        public Action<Tick>? OnFrameAction;
        protected internal override void OnFrame() { Frames++; Order?.Add(Id); OnFrameAction?.Invoke(this); }
        protected internal override void OnLateFrame() => Lates++;
        protected internal override void OnDestroyed() => Destroyed++;
        public IEnumerator Forever() { while (true) { Frames += 1000; yield return null; } }
        public void Later() => Frames += 1_000_000;
    }

    private static (SceneObject Object, Tick Tick) Make(List<int> order, int id)
    {
        var o = new SceneObject("o" + id);
        var t = o.AddComponent<Tick>();
        t.Order = order; t.Id = id;
        return (o, t);
    }

    /// <summary>
    /// Of 200 objects, 2 destroys 100 and 1 destroys 180, keeping ids 0, 10, 20 and so on. Of 500,
    /// 10 destroys 50. Of 100, -1 destroys ids 50 to 99.
    /// </summary>
    public static TheoryData<string, int, int> Patterns => new()
    {
        // name, live objects, destroy every n-th (1 = all but the kept ones)
        { "every other", 200, 2 },
        { "nine in ten", 200, 1 },
        { "every tenth", 500, 10 },
        { "the last ones only", 100, -1 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void EnablingOrderAndRootsKeptThroughBulkDestroysAndCreates(string name, int count, int every)
    {
        using var host = new HeadlessHost();
        var order = new List<int>();
        var live = new List<(SceneObject Object, Tick Tick)>();
        for (int i = 0; i < count; i++) live.Add(Make(order, i));
        host.Step();

        bool Doomed(int i) => every switch
        {
            -1 => i >= count / 2,
            1 => i % 10 != 0,
            _ => i % every == 0,
        };
        var destroyed = new List<Tick>();
        // Destroy marks the object and the removal follows with the next step, so the creates and
        // the re-enabling below happen while the doomed ones are still pending.
        for (int i = 0; i < count; i++) if (Doomed(i)) { EngineObject.Destroy(live[i].Object); destroyed.Add(live[i].Tick); }
        int next = count;
        for (int i = 0; i < count / 3; i++) live.Add(Make(order, next++));
        // a disabled and re-enabled survivor goes to the end
        var moved = live.First(e => !destroyed.Contains(e.Tick)).Tick;
        // Has to come before the step: the component then rejoins ahead of the new objects, which
        // join after their first frame.
        moved.Enabled = false;
        moved.Enabled = true;
        host.Step();
        // The step above applies the changes; the order is taken from the following frame, when
        // all have joined.
        order.Clear();
        host.Step();

        // survivors in their order, then the re-enabled one, then the new ones (they joined after their first frame)
        var expected = live.Take(count).Where(e => !destroyed.Contains(e.Tick) && e.Tick != moved).Select(e => e.Tick.Id)
            .Append(moved.Id).Concat(live.Skip(count).Select(e => e.Tick.Id)).ToList();
        Assert.True(expected.SequenceEqual(order), name);
        Assert.All(destroyed, t => Assert.Equal(1, t.Destroyed));
        Assert.All(destroyed, t => Assert.Equal(1, t.Frames)); // only the frame before the destroys
        var roots = live.Where(e => !destroyed.Contains(e.Tick)).Select(e => e.Object).ToList();
        // Roots keep creation order. Disabling and enabling a component moves it among the
        // components but does not move its object here.
        Assert.Equal(roots, host.Engine.Roots);
    }

    [Fact]
    public void DestroyedDuringTheWalkNeverRunsAgainAndTheRestRunOnce()
    {
        using var host = new HeadlessHost();
        var order = new List<int>();
        var all = Enumerable.Range(0, 100).Select(i => Make(order, i)).ToList();
        host.Step();
        // the first component destroys every odd one, some of them ahead of it in the walk, some now
        all[0].Tick.OnFrameAction = _ =>
        {
            for (int i = 1; i < all.Count; i += 2)
                if (i % 4 == 1) EngineObject.Destroy(all[i].Object);
                else EngineObject.DestroyNow(all[i].Object);
        };
        order.Clear();
        host.Step();
        Assert.Equal(Enumerable.Range(0, 100).Where(i => i % 2 == 0), order);
        order.Clear();
        // The action runs again in both frames and destroys the same objects anew; the Destroyed
        // count of 1 below shows that this has no further effect.
        host.Steps(2);
        Assert.Equal(Enumerable.Range(0, 100).Where(i => i % 2 == 0).Concat(Enumerable.Range(0, 100).Where(i => i % 2 == 0)), order);
        Assert.All(all.Where((_, i) => i % 2 == 1), e => Assert.Equal(1, e.Tick.Destroyed));
        Assert.Equal(50, host.Engine.Roots.Count);
    }

    [Fact]
    public void DestroyThenDestroyNowRunsTheDestroyedHookOnce()
    {
        using var host = new HeadlessHost();
        var order = new List<int>();
        var (o, t) = Make(order, 1);
        // The first pair destroys a whole object, this one a single component whose object stays.
        // In both, the pending Destroy must not run the hook again once DestroyNow has done so.
        var (_, c) = Make(order, 2);
        host.Step();
        EngineObject.Destroy(o);
        EngineObject.DestroyNow(o);
        EngineObject.Destroy(c);
        EngineObject.DestroyNow(c);
        host.Steps(2);
        Assert.Equal(1, t.Destroyed);
        Assert.Equal(1, c.Destroyed);
        Assert.DoesNotContain(o, host.Engine.Roots);
    }

    [Fact]
    public void TimedDestroysDueTogetherGoInOrderAndTheOthersWait()
    {
        using var host = new HeadlessHost();
        var order = new List<int>();
        var all = Enumerable.Range(0, 30).Select(i => Make(order, i)).ToList();
        // Ids divisible by 3 are due at 0.05 s and the rest at 1 s. The 0.1 s step passes the
        // first date, and one more second passes the other.
        for (int i = 0; i < all.Count; i++) EngineObject.Destroy(all[i].Object, i % 3 == 0 ? 0.05f : 1f);
        host.Step(0.1f);
        Assert.All(all, e => Assert.Equal(e.Tick.Id % 3 == 0, !e.Object.IsAlive()));
        host.RunFor(1f, 0.1f);
        Assert.All(all, e => Assert.False(e.Object.IsAlive()));
        Assert.All(all, e => Assert.Equal(1, e.Tick.Destroyed));
    }

    [Fact]
    public void RoutinesAndDelayedCallsOfChurnedObjectsEndWithThem()
    {
        using var host = new HeadlessHost();
        var order = new List<int>();
        var all = Enumerable.Range(0, 40).Select(i => Make(order, i)).ToList();
        host.Step();
        foreach (var (_, t) in all) { t.StartRoutine(t.Forever()); t.CallLater(nameof(Tick.Later), 0.5f); }
        for (int i = 0; i < all.Count; i += 2) EngineObject.Destroy(all[i].Object);
        host.Step();
        // Taken after the step that carries out the destroys, so any later growth in an even entry
        // means that something outlived its object.
        var frames = all.Select(e => e.Tick.Frames).ToList();
        host.RunFor(1f);
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i].Tick;
            // The routine adds about 60,000 in this second, so a total above a million needs the
            // delayed call, due at 0.5 s.
            if (i % 2 == 0) Assert.Equal(frames[i], t.Frames);
            else Assert.True(t.Frames > 1_000_000, $"{i}: {t.Frames}"); // its routine and its delayed call still ran
        }
        // a clone of a component with routines starts with none of them
        var copy = SceneObject.Clone(all[1].Object).GetComponent<Tick>()!;
        // Frames is copied with the component, so the clone starts from a large number and the
        // difference is what counts.
        int before = copy.Frames;
        host.RunFor(1f);
        // One second is 60 frames here, each adding 1. A copied routine would add 1000 a frame and
        // break the equality.
        Assert.Equal(before + 60, copy.Frames);
        Assert.False(copy.IsCallPending(nameof(Tick.Later)));
    }
}
