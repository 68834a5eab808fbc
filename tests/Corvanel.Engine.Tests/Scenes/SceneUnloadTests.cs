/*
 * Checks when state kept per scene and per engine is disposed, both on a scene change and on
 * shutdown. The nested classes are the state: their Dispose methods write to a shared event list,
 * and the scene builders and list events add their own lines, so one list comparison proves the
 * whole order.
 */
namespace Corvanel.Engine.Tests.SceneTests;

public class SceneUnloadTests
{
    /// <summary>Scene state as game code keeps it behind a static: a published object and a log of what happened.</summary>
    private sealed class Published : IDisposable
    {
        public SceneObject? Object;
        public List<string>? Events;
        public bool Fail;

        public void Dispose()
        {
            // Object may be null here: the shutdown test never sets it and expects "gone".
            Events?.Add($"dropped: published {(Object.IsAlive() ? "alive" : "gone")}");
            // Thrown after the entry is written, so the log shows the call even when it fails.
            if (Fail) throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// Held as engine state, so its count has to survive the scene change.
    /// </summary>
    private sealed class Counter
    {
        public int Value;
    }

    /// <summary>
    /// Serves as scene state in the first test and as engine state in the second.
    /// </summary>
    private sealed class Other : IDisposable
    {
        public List<string>? Events;
        public void Dispose() => Events?.Add("dropped: other");
    }

    [Fact]
    public void SceneStateIsDroppedAfterTheOldSceneIsGoneAndBeforeTheNewOneIsBuilt()
    {
        var events = new List<string>();
        using var host = HeadlessHost.WithScenes(
            ("First", () =>
            {
                var e = GameEngine.Current;
                // Requested before Published, which makes it the older one and so the last to be
                // dropped.
                e.SceneState<Other>().Events = events;
                var p = e.SceneState<Published>();
                p.Events = events;
                p.Object = new SceneObject("Published");
                e.State<Counter>().Value++;
                events.Add("build First");
            }),
            ("Second", () =>
            {
                var e = GameEngine.Current;
                events.Add($"build Second, published {(e.SceneState<Published>().Object is null ? "fresh" : "kept")}, count {e.State<Counter>().Value}");
            }));
        host.Engine.SceneList.Unloading += name => events.Add($"unloading '{name}'");
        host.Engine.SceneList.Building += name => events.Add($"building {name}");
        host.Start("First");
        // Removes the entries from starting First, leaving only those of the switch.
        events.Clear();
        host.Engine.SceneState<Published>().Fail = true;

        SceneLoader.Load("Second");
        host.Step();

        Assert.Equal(
        [
            "unloading 'First'",
            // newest first; the one that throws does not stop the others
            "dropped: published gone",
            "dropped: other",
            "building Second",
            "build Second, published fresh, count 1",
        ], events);
        // The exception is not lost: the error log names the state's type and carries the message.
        Assert.Contains(host.LogTexts(LogLevel.Error), t => t.Contains("Published") && t.Contains("boom"));
    }

    [Fact]
    public void ShuttingDownDropsSceneAndEngineState()
    {
        var events = new List<string>();
        // Disposed by hand below, because the test looks at the host afterwards.
        var host = HeadlessHost.WithScenes(("Only", () =>
        {
            GameEngine.Current.SceneState<Published>().Events = events;
            GameEngine.Current.State<Other>().Events = events;
        }));
        host.Start("Only");
        host.Dispose();
        // Scene state goes before engine state.
        Assert.Equal(["dropped: published gone", "dropped: other"], events);
        Assert.Throws<ObjectDisposedException>(() => host.Engine.State<Counter>());
    }
}
