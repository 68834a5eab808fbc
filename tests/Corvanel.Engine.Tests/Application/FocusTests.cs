/*
 * Checks how a change of focus travels from the host to components and to App.FocusChanged
 * handlers. A change is queued, from whichever thread reports it, and the next frame takes it up:
 * component hooks run first, then the event, then the ordinary frame hooks. The tests share Start,
 * whose component records hooks and events in one list, so a single comparison covers both content
 * and order.
 */
namespace Corvanel.Engine.Tests.ApplicationTests;

public class FocusTests
{
    private sealed class Pauser : Component
    {
        public readonly List<string> Seen = [];
        protected internal override void OnAppBackground(bool goingToBackground) => Seen.Add(goingToBackground ? "hook: background" : "hook: foreground");
        protected internal override void OnFrame() => Seen.Add("frame");
    }

    private static (HeadlessHost Host, Pauser Pauser) Start()
    {
        var host = new HeadlessHost();
        var p = new SceneObject("Pauser").AddComponent<Pauser>();
        // The thread id goes into the text so that a test can tell whether the handler ran on the
        // frame loop's thread.
        App.FocusChanged += f => p.Seen.Add($"event: {(f ? "foreground" : "background")} on thread {Environment.CurrentManagedThreadId}");
        host.Step();
        // The first step already recorded a frame; clearing it lets each test start from an empty
        // list.
        p.Seen.Clear();
        return (host, p);
    }

    [Fact]
    public void FocusChangesArriveAtTheStartOfTheNextFrameHooksFirst()
    {
        var (host, p) = Start();
        using var _ = host;
        int thread = Environment.CurrentManagedThreadId;
        Assert.True(App.InForeground);
        host.SetFocus(false);
        Assert.Empty(p.Seen);                 // nothing until the frame loop runs
        Assert.True(App.InForeground);
        host.Step();
        Assert.Equal(["hook: background", $"event: background on thread {thread}", "frame"], p.Seen);
        Assert.False(App.InForeground);

        p.Seen.Clear();
        host.SetFocus(false);                 // the same state again: nothing
        host.Step();
        Assert.Equal(["frame"], p.Seen);

        p.Seen.Clear();
        host.SetFocus(true);                  // minimised and restored within one frame: both, in order
        host.SetFocus(false);
        host.SetFocus(true);
        host.Step();
        Assert.Equal(["hook: foreground", $"event: foreground on thread {thread}", "hook: background", $"event: background on thread {thread}",
            "hook: foreground", $"event: foreground on thread {thread}", "frame"], p.Seen);
        Assert.True(App.InForeground);
    }

    [Fact]
    public void AReportFromAnotherThreadIsRaisedOnTheFrameLoop()
    {
        var (host, p) = Start();
        using var _ = host;
        int thread = Environment.CurrentManagedThreadId;
        // The worker queues the change and has ended before the list is checked, so an empty list
        // means the change is waiting, not that the worker was slow.
        var worker = new Thread(() => host.Engine.QueueFocusChange(false));
        worker.Start();
        worker.Join();
        Assert.Empty(p.Seen);
        host.Step();
        Assert.Contains($"event: background on thread {thread}", p.Seen);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersRun()
    {
        var (host, p) = Start();
        using var _ = host;
        bool later = false;
        // The throwing handler is added before the one that sets the flag, so the flag proves that
        // the exception did not end the round of handlers.
        App.FocusChanged += _ => throw new InvalidOperationException("no ad today");
        App.FocusChanged += _ => later = true;
        host.SetFocus(false);
        host.Step();
        Assert.True(later);
        Assert.Contains(host.LogTexts(LogLevel.Error), t => t.Contains("focus handler") && t.Contains("no ad today"));
    }

    [Fact]
    public void ShuttingDownForgetsTheHandlers()
    {
        var (host, p) = Start();
        host.Dispose();
        int before = p.Seen.Count;
        using var next = new HeadlessHost();
        next.SetFocus(false);
        next.Step();
        // The old component's count must not move although the second host does raise a change,
        // which InForeground being false confirms.
        Assert.Equal(before, p.Seen.Count);
        Assert.False(App.InForeground);
    }
}
