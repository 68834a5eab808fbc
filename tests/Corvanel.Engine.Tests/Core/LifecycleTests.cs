/*
 * Pins the order and conditions in which the engine calls component hooks, and how routines follow
 * frames and game time. Tests open a HeadlessHost, build scene objects, then advance frames
 * explicitly with Step, Steps or RunFor and look at what was recorded. The hook tests attach
 * Recorder components through Make; recorders in one test share a journal list, so its order shows
 * the order of calls across objects. The routine tests do the same with a Runner that logs frame
 * numbers and game time.
 */
using System.Collections;

namespace Corvanel.Engine.Tests.Core;

/// <summary>Records every hook call into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Null until Make assigns it; a hook that ran earlier would throw in Add.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";
    /// <summary>
    /// Invoked after the "frame" entry is written, so an action that throws still leaves its entry
    /// in the journal.
    /// </summary>
    public Action<Recorder>? OnFrameAction;
    private void Add(string hook) => Journal.Add(Id + ":" + hook);
    protected internal override void OnAwake() => Add("awake");
    protected internal override void OnEnabled() => Add("enabled");
    protected internal override void OnDisabled() => Add("disabled");
    protected internal override void OnFirstFrame() => Add("first");
    protected internal override void OnFrame() { Add("frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnLateFrame() => Add("late");
    protected internal override void OnPhysicsStep() => Add("step");
    protected internal override void OnDestroyed() => Add("destroyed");
    protected internal override void OnQuit() => Add("quit");
}

public class LifecycleTests
{
    private static Recorder Make(SceneObject o, List<string> j, string id, bool enabledBeforeAdd = true)
    {
        // journal must be set before awake runs, so add to an inactive object first
        bool was = o.ActiveSelf;
        // The previous active state is put back at the end, so an object that came in inactive
        // also leaves inactive.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Journal = j; r.Id = id;
        r.Enabled = enabledBeforeAdd;
        o.SetActive(was);
        return r;
    }

    [Fact]
    public void FirstFrameRunsBeforeStepFrameAndLateInOrder()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var o = new SceneObject("a");
        Make(o, j, "a");
        host.Step(0.02f);
        Assert.Equal(["a:awake", "a:enabled", "a:first", "a:step", "a:frame", "a:late"], j);
    }

    [Fact]
    public void ComponentEnabledDuringFrameGetsFirstFrameBeforeLate()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var spawner = new SceneObject("s");
        var s = Make(spawner, j, "s");
        s.OnFrameAction = r =>
        {
            // Limits the spawn to the second frame; without the guard each frame would add another
            // object and more entries.
            if (GameTime.FrameCount != 2) return;
            var o = new SceneObject("late");
            Make(o, j, "n");
        };
        host.Step(0.01f);
        j.Clear();
        // The two frames total 0.015 s, less than the 0.02 s that gives one physics step in the
        // test above, so no "step" entry is expected here.
        host.Step(0.005f);
        Assert.Equal(["s:frame", "n:awake", "n:enabled", "n:first", "s:late", "n:late"], j);
    }

    [Theory]
    [InlineData(true, false, false)]   // deactivate the object
    [InlineData(false, true, false)]  // disable the component
    [InlineData(false, false, true)]  // deactivate the parent
    public void DisabledOrInactiveComponentsDoNotRun(bool deactivateSelf, bool disableComponent, bool deactivateParent)
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var parent = new SceneObject("p");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform);
        var r = Make(o, j, "o");
        host.Step();
        if (deactivateSelf) o.SetActive(false);
        if (disableComponent) r.Enabled = false;
        if (deactivateParent) parent.SetActive(false);
        // Clears after the switch, not before, so that entries caused by switching off are not
        // mistaken for hooks run in the next three frames.
        j.Clear();
        host.Steps(3);
        Assert.Empty(j);
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void DestroyReportsAtOnceAndRunsHooksAtEndOfFrame()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var o = new SceneObject("o");
        var child = new SceneObject("c");
        child.Transform.SetParent(o.Transform);
        Make(o, j, "o");
        Make(child, j, "c");
        host.Step();
        j.Clear();
        // Destruction has two phases: this call reports both objects dead and runs the disabled
        // hooks, parent before child, while the destroyed hooks wait for the next Step.
        EngineObject.Destroy(o);
        Assert.False(o.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Equal(["o:disabled", "c:disabled"], j);
        host.Step();
        Assert.Equal(["o:disabled", "c:disabled", "o:destroyed", "c:destroyed"], j);
        Assert.DoesNotContain(o, host.Engine.Roots);
        // Calling through a null reference works because IsAlive is an extension method; an
        // instance method would throw.
        Assert.False(((SceneObject?)null).IsAlive());
    }

    [Fact]
    public void DelayedDestroyWaitsGameSeconds()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.5f);
        // Stops about one 0.05 s frame short of the 0.5 s delay; the next run ends near 0.55 s, so
        // float rounding at exactly 0.5 cannot decide the result.
        host.RunFor(0.45f, 0.05f);
        Assert.True(o.IsAlive());
        host.RunFor(0.1f, 0.05f);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void HookExceptionIsLoggedAndOthersRun()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        var a = Make(new SceneObject("bad"), j, "a");
        a.OnFrameAction = _ => throw new InvalidOperationException("boom");
        Make(new SceneObject("good"), j, "b");
        host.Step();
        // The second recorder was added after the throwing one, so its entry shows that the frame
        // went on past the exception.
        Assert.Contains("b:frame", j);
        var error = Assert.Single(host.LogTexts(LogLevel.Error));
        Assert.Contains("Recorder on 'bad'", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void QuitHooksRunOnShutdown()
    {
        // Has no using, because Dispose is the step under test and is called by hand below.
        var host = new HeadlessHost();
        var j = new List<string>();
        Make(new SceneObject("o"), j, "o");
        host.Step();
        host.Dispose();
        Assert.Contains("o:quit", j);
        // IndexOf gives -1 for a missing entry, so the comparison also fails if "o:destroyed" was
        // never written.
        Assert.True(j.IndexOf("o:quit") < j.IndexOf("o:destroyed"));
    }
}

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public List<string> Log = [];
        /// <summary>
        /// As an iterator, it runs no line until the routine is started, and then only up to the
        /// next yield.
        /// </summary>
        public IEnumerator Body()
        {
            Log.Add("start@" + GameTime.FrameCount);
            yield return null;
            Log.Add("frame@" + GameTime.FrameCount);
            yield return Wait.Seconds(1f);
            Log.Add("second@" + GameTime.Now.ToString("0.00"));
        }
    }

    [Fact]
    public void RoutineRunsToFirstWaitAtOnceThenFollowsWaits()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        host.Step(0.1f);
        r.StartRoutine(r.Body());
        Assert.Equal(["start@1"], r.Log);
        host.Step(0.1f);
        Assert.Equal(["start@1", "frame@2"], r.Log);
        // The wait begins at 0.2 s and is due at 1.2 s. This run ends near 1.05 s, before it is
        // due, and the next one carries the clock past it.
        host.RunFor(0.85f, 0.1f);
        Assert.Equal(2, r.Log.Count);
        host.RunFor(0.2f, 0.1f);
        Assert.Equal("second@1.20", r.Log[2]);
    }

    [Fact]
    public void RoutineEndsWhenOwnerDeactivated()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("r");
        var r = o.AddComponent<Runner>();
        host.Step();
        var handle = r.StartRoutine(r.Body());
        o.SetActive(false);
        host.Steps(3);
        // Only the "start" entry exists: the owner went inactive during the first yield, and the
        // routine did not resume.
        Assert.Single(r.Log);
        Assert.True(handle!.IsDone);
    }
}
