/*
 * Checks the per-frame callback dispatcher: callbacks run by ascending level, are keyed by
 * component and callback together, and leave when they return false or their component is
 * destroyed. Each test gets a fresh headless host, registers callbacks through the static
 * UpdateManager and then advances frames by hand. The loop must be started before registering,
 * which is why most tests take their client from Started. Some tests also look at mInstance and
 * its mUpdate list, since the dispatcher exists only while something is registered.
 */
using Corvanel.Game.Core;

namespace Corvanel.Game.Tests.Core;

public sealed class UpdateManagerTests : IDisposable
{
    private readonly HeadlessHost mHost = new();

    /// <summary>
    /// The host's field initialiser runs before this body, so the host already exists when the
    /// dispatcher reference is cleared.
    /// </summary>
    public UpdateManagerTests() => UpdateManager.mInstance = null;

    public void Dispose() => mHost.Dispose();

    private static Client NewClient(string name = "Client") => new SceneObject(name).AddComponent<Client>();

    private Client Started(string name = "Client")
    {
        mHost.Start();
        return NewClient(name);
    }

    private sealed class Client : Component
    {
        public readonly List<string> calls = [];
        public int limit = int.MaxValue;
        /// <summary>
        /// The call is recorded before the comparison, so a limit of 3 gives true, true, false.
        /// </summary>
        public bool Tick() { calls.Add("tick"); return calls.Count < limit; }
        public bool Other() { calls.Add("other"); return true; }
    }

    [Fact]
    public void Lower_levels_run_first_every_frame()
    {
        var order = new List<int>();
        var c = Started();
        foreach (int level in new[] { 0, 10, -3 })
            UpdateManager.AddUpdate(level, c, () => { order.Add(level); return true; });
        mHost.Steps(2);
        Assert.Equal([-3, 0, 10, -3, 0, 10], order);
    }

    [Fact]
    public void Registering_the_same_callback_again_only_changes_its_level()
    {
        var c = Started();
        // Each c.Tick makes a new delegate object, so the two registrations can only match by
        // delegate equality (same target and method), not by reference.
        UpdateManager.AddUpdate(5, c, c.Tick);
        UpdateManager.AddUpdate(1, c, c.Tick);
        var entry = Assert.Single(UpdateManager.mInstance!.mUpdate);
        Assert.Equal(1, entry.level);
        UpdateManager.AddUpdate(1, c, c.Other); // another callback of the same component is its own entry
        UpdateManager.AddUpdate(1, NewClient("Second"), c.Tick); // so is the same callback for another component
        Assert.Equal(3, UpdateManager.mInstance.mUpdate.Count);
    }

    [Fact]
    public void A_callback_returning_false_ends_its_registration_and_the_empty_dispatcher_goes()
    {
        var c = Started();
        c.limit = 3;
        UpdateManager.AddUpdate(0, c, c.Tick);
        var first = UpdateManager.mInstance;
        Assert.NotNull(first);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        mHost.Steps(2);
        Assert.True(first.IsAlive());
        // The third call returns false, and the emptied dispatcher must be gone by the end of this
        // same step.
        mHost.Step();
        Assert.False(first.IsAlive());
        Assert.Null(UpdateManager.mInstance);
        mHost.Steps(3);
        Assert.Equal(3, c.calls.Count);

        UpdateManager.AddLateUpdate(0, c, c.Other);
        Assert.NotSame(first, UpdateManager.mInstance);
        Assert.True(UpdateManager.mInstance.IsAlive());
        Assert.NotNull(SceneObject.Find("_UpdateManager"));
    }

    [Fact]
    public void Entries_of_destroyed_components_are_dropped_uncalled()
    {
        var gone = Started("Gone");
        var stays = NewClient("Stays");
        UpdateManager.AddUpdate(0, gone, gone.Tick);
        UpdateManager.AddUpdate(1, stays, stays.Tick);
        // This destroys the owning object, not the component itself; the entry must still go at
        // the next step.
        EngineObject.Destroy(gone.SceneObject);
        mHost.Step();
        Assert.Empty(gone.calls);
        Assert.Single(stays.calls);
        Assert.Single(UpdateManager.mInstance!.mUpdate);
    }

    private sealed class FrameProbe : Component
    {
        public List<string>? log;
        protected internal override void OnFrame() => log?.Add("frame hook");
    }

    [Fact]
    public void Late_registrations_run_after_the_frame_hooks()
    {
        var log = new List<string>();
        var c = Started();
        UpdateManager.AddLateUpdate(0, c, () => { log.Add("late"); return true; });
        UpdateManager.AddUpdate(0, c, () => { log.Add("update"); return true; });
        mHost.Step(); // the dispatcher runs from this frame on
        new SceneObject("Probe").AddComponent<FrameProbe>().log = log;
        // Drops what the first step logged, so the assertion sees exactly one complete frame.
        log.Clear();
        mHost.Step();
        Assert.Equal(["update", "frame hook", "late"], log);
    }

    [Fact]
    public void Nothing_is_registered_outside_the_game_loop()
    {
        var c = NewClient(); // the loop has not started
        UpdateManager.AddUpdate(0, c, c.Tick);
        Assert.Null(UpdateManager.mInstance);
    }

    private sealed class EndListener : Component
    {
        /// <summary>
        /// Static, so the count can still be read after the host and its components are gone; the
        /// test resets it first.
        /// </summary>
        public static int ends;
        public void End() => ends++;
    }

    [Fact]
    public void Quitting_broadcasts_End()
    {
        EndListener.ends = 0;
        var c = Started();
        new SceneObject("Listener").AddComponent<EndListener>();
        new SceneObject("Bystander");
        UpdateManager.AddUpdate(0, c, c.Tick);
        // Disposing the host is what quits the game here; the class's own Dispose then calls it a
        // second time, after the assertion.
        mHost.Dispose();
        Assert.Equal(1, EndListener.ends);
    }
}
