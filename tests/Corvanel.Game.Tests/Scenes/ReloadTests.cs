/*
 * Checks that leaving a scene clears the static state of the game, and that the strategy scene can
 * then be played again. Play brings the strategy scene into a state with an open window and a
 * half-drawn route, so that there is something to leave behind. After each load the tests step the
 * host once and then scan the game assembly by reflection for statics that still reach destroyed
 * objects. Another test follows the GUI callback lists as components are disabled, enabled and
 * destroyed.
 */
using System.Collections;
using System.Reflection;
using Corvanel.Game.Geometry;
using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Scenes;

/// <summary>Strategy → another scene (with a town window open) → Strategy: nothing of the first run is left.</summary>
[Slow(7)]
public class ReloadTests
{
    /// <summary>Every static field of the game that holds (or lists, or calls into) a destroyed object.</summary>
    private static List<string> StaticsPointingAtDestroyedObjects()
    {
        var found = new List<string>();
        foreach (var type in typeof(GameAssembly).Assembly.GetTypes())
        {
            // An open generic type has no static storage of its own, and reading a field of it
            // would throw.
            if (type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants are compiled into metadata and cannot refer to an engine object.
                if (f.IsLiteral) continue;
                var value = f.GetValue(null);
                if (value is null) continue;
                // Looks at the value itself and one level into a collection. Strings are
                // enumerable too, but their characters need no look.
                if (Dead(value) || value is IEnumerable items and not string && items.Cast<object?>().Any(Dead))
                    found.Add($"{type.Name}.{f.Name}");
            }
        }
        return found;
    }

    /// <summary>
    /// A transform counts as dead with its scene object, and a delegate as soon as one target in
    /// its invocation list is dead. Null, static callbacks and values of other types count as live.
    /// </summary>
    private static bool Dead(object? value) => value switch
    {
        EngineObject o => !o.IsAlive(),
        Transform t => !t.SceneObject.IsAlive(),
        Delegate d => d.GetInvocationList().Any(c => c.Target is EngineObject o && !o.IsAlive()),
        _ => false,
    };

    private static void AllCallbacksLive(Config config)
    {
        Assert.All(config.onGUI.Concat(config.onLateGUI), cb => Assert.True(!Dead(cb), $"{cb.Method.DeclaringType?.Name}.{cb.Method.Name} of a destroyed component"));
    }

    /// <summary>
    /// Returns with the window open, the camera held at the town's viewpoint, its input off and a
    /// drag under way. The caller's later checks depend on this leftover state. It needs a started
    /// strategy scene with at least one town.
    /// </summary>
    private static void Play(HeadlessHost host)
    {
        host.Steps(30);
        // open a window and start drawing a route, as a player would from it
        var town = Town.list[0];
        town.showInfo = true;
        TradeRouteCreator.Instance!.StartNewTradeRoute(town);
        Town.mDragTown = town;
        Town.mDragResource = 1;
        host.MovePointerGui(640, 360);
        host.Steps(10);
        Assert.Same(town.Transform.Find("Viewpoint")!.SceneObject, StrategicCamera.viewpoint);
        Assert.False(StrategicCamera.allowInput);
    }

    [Fact]
    public void StrategyPlayedAgainAfterAnotherSceneStartsClean()
    {
        using var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(StrategyScene.Name);
        Play(host);
        var firstConfig = Config.Instance!;
        // Counted while the window is open, because the second count below is also taken right
        // after Play; a count at another moment could differ for reasons that have nothing to do
        // with leaks.
        int callbacks = firstConfig.onGUI.Count, lateCallbacks = firstConfig.onLateGUI.Count;
        var firstIcons = Icons.Instance;
        Assert.NotNull(firstIcons);

        // leave with the town window open
        Assert.True(SceneLoader.Load(RenderDemoScene.Name));
        // The new scene is looked at only after a step, not straight after Load returns.
        host.Step();
        Assert.Equal(RenderDemoScene.Name, SceneLoader.CurrentName);
        // The scan comes first and covers every static field; the asserts after it check that
        // these particular ones are back at their resting values, which a scan for dead objects
        // cannot tell for a flag or a number.
        Assert.Empty(StaticsPointingAtDestroyedObjects());
        Assert.Null(StrategicCamera.viewpoint);
        Assert.True(StrategicCamera.allowInput);
        Assert.Null(StrategicCamera.onClick);
        Assert.Null(Town.mDragTown);
        Assert.Equal(-1, Town.mDragResource);
        Assert.Null(Icons.Instance);
        Assert.Empty(Town.list);
        Assert.Empty(TradeRoute.list);
        host.Steps(30);

        Assert.True(SceneLoader.Load(StrategyScene.Name));
        host.Step();
        host.Steps(30);
        Assert.Empty(StaticsPointingAtDestroyedObjects());
        var config = Config.Instance!;
        // A new instance shows that the second run built its own objects and did not take over the
        // first run's.
        Assert.NotSame(firstConfig, config);
        Assert.NotSame(firstIcons, Icons.Instance);
        Assert.True(Icons.Instance.IsAlive());
        AllCallbacksLive(config);
        // the first run's window does not hold the camera
        Assert.Null(StrategicCamera.viewpoint);
        Assert.True(StrategicCamera.allowInput);
        var rig = SceneObject.FindAll<StrategicCamera>().Single();
        // The camera's value before the wheel turns; a change afterwards shows that input reaches
        // the new rig.
        float dolly = rig.Dolly.Y;
        // beside the welcome window, which owns the wheel over it
        host.MovePointerGui(100f, 360f);
        host.Step();
        host.Scroll(2f);
        host.Steps(2);
        Assert.NotEqual(dolly, rig.Dolly.Y);

        // and it plays again the same way, with the same callbacks as the first time
        Play(host);
        Assert.Equal(callbacks, config.onGUI.Count);
        Assert.Equal(lateCallbacks, config.onLateGUI.Count);
        AllCallbacksLive(config);
        Assert.Empty(host.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void EverySceneOfTheBuildListLeavesNoStaticPointingAtItsObjects()
    {
        using var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        var list = host.Engine.SceneList;
        host.Start(list.NameAt(0));
        // Runs up to and including Count, and the remainder wraps round: with 3 scenes it loads 1,
        // 2 and 0. So each scene is left once, the last one too, and the first is also entered by
        // a load.
        for (int i = 1; i <= list.Count; i++)
        {
            host.Steps(60);
            string next = list.NameAt(i % list.Count);
            Assert.True(SceneLoader.Load(next));
            host.Step();
            Assert.Equal(next, SceneLoader.CurrentName);
            var dead = StaticsPointingAtDestroyedObjects();
            Assert.True(dead.Count == 0, $"after loading {next}: {string.Join(", ", dead)}");
        }
    }

    [Fact]
    public void DisabledComponentsLeaveTheGuiListsAndComeBackWhenEnabled()
    {
        using var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(StrategyScene.Name);
        host.Steps(5);
        var config = Config.Instance!;
        // Taken before the window opens; the counts below are all measured against it.
        int before = config.onGUI.Count;
        var town = Town.list[0];
        var name = town.SceneObject.GetComponentInChildren<TownName>()!;
        town.showInfo = true;
        host.Steps(3);

        town.Enabled = false;
        name.Enabled = false;
        // The town and its name each take one callback out, at once and without a step.
        Assert.Equal(before - 2, config.onGUI.Count);
        Assert.Null(StrategicCamera.viewpoint);     // its window closed with it
        // The viewpoint is cleared immediately, but the camera's input is checked only after
        // further steps.
        host.Steps(3);
        Assert.True(StrategicCamera.allowInput);

        town.Enabled = true;
        name.Enabled = true;
        Assert.Equal(before, config.onGUI.Count);
        town.Enabled = true;                        // enabling twice registers once
        Assert.Equal(before, config.onGUI.Count);

        EngineObject.DestroyNow(name.SceneObject); // the town's name and its map-scale label
        // The town is still enabled and keeps its entry; the two that go belong to the destroyed
        // object and its children.
        Assert.Equal(before - 2, config.onGUI.Count);
        AllCallbacksLive(config);
    }
}
