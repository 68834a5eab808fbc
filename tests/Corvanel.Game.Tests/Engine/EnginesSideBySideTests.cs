using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Naval;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Tests.Engine;

/// <summary>
/// Several engines in one process: the same scene with the same seed and input gives the same state whether its
/// engine runs alone, after others, interleaved with others on one thread, or at the same time as others.
/// </summary>
[Slow(8)]
public class EnginesSideBySideTests
{
    private const int Frames = 240;
    private static readonly string[] Scenes = [StrategyScene.Name, NavalDemoScene.Name, "Level3", "Level7"];

    /// <summary>One scene's run: its host, started, with the scripted input of the first frame queued.</summary>
    private static HeadlessHost Start(string scene)
    {
        var host = new HeadlessHost(new EngineSettings { Seed = 7 });
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(scene);
        // a player holding the throttle (the levels' boats) and turning (the exploration ship)
        host.Press(Key.W);
        host.Press(Key.D);
        return host;
    }

    private static string Digest(HeadlessHost host)
    {
        string gold = Config.Instance is { } c ? "gold " + c.gold : "";
        return SceneDigest.Of(host.Engine, gold);
    }

    private static string RunAlone(string scene)
    {
        using var host = Start(scene);
        host.Steps(Frames);
        return Digest(host);
    }

    [Fact]
    public void Four_scenes_give_the_same_state_alone_interleaved_and_on_four_threads_at_once()
    {
        var alone = Scenes.Select(RunAlone).ToArray();

        // one thread, one frame of each engine in turn: nothing of one engine leaks into the next
        var hosts = Scenes.Select(Start).ToArray();
        for (int f = 0; f < Frames; f++)
            foreach (var h in hosts) h.Step();
        var interleaved = hosts.Select(h => { using var _ = h.Engine.MakeCurrent(); return Digest(h); }).ToArray();
        foreach (var h in hosts) h.Dispose();

        // four threads at the same time, started together
        var together = new string[Scenes.Length];
        using var go = new Barrier(Scenes.Length);
        var threads = Scenes.Select((scene, i) => new Thread(() =>
        {
            using var host = Start(scene);
            go.SignalAndWait();
            host.Steps(Frames);
            together[i] = Digest(host);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(alone, interleaved);
        Assert.Equal(alone, together);
        // and again after all that ran in this process
        Assert.Equal(alone, Scenes.Select(RunAlone).ToArray());
    }

    [Fact]
    public void A_static_read_on_a_thread_without_an_engine_says_so()
    {
        Exception? seen = null;
        using (new HeadlessHost())
        {
            var t = new Thread(() =>
            {
                try { _ = Config.Instance; }
                catch (Exception e) { seen = e; }
            });
            t.Start();
            t.Join();
        }
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Contains("No engine runs on this thread", seen!.Message);
        // and after the engine is gone, on its own thread too
        Assert.Throws<InvalidOperationException>(() => Config.Instance);
    }

    [Fact]
    public void Object_numbers_start_alike_in_every_engine()
    {
        int First()
        {
            using var host = new HeadlessHost();
            return new SceneObject("First").InstanceId;
        }
        Assert.Equal(First(), First());
    }

    /// <summary>Static fields the engine and the game may hold: memos of type metadata, the same for every engine,
    /// and the thread's running engine.</summary>
    private static readonly string[] AllowedStatics =
    [
        "GameEngine.tCurrent", "Cloner.sRemappers", "Cloner.sKinds", "Cloner.sListCopiers", "HookTable.sCache",
        "Messages.sCache", "StateSlots.sCount",
    ];

    [Fact]
    public void The_engine_and_the_game_keep_no_running_state_in_statics()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(GameEngine).Assembly, typeof(GameAssembly).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<')) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.Contains('<')) continue;
                    string name = $"{type.Name}.{f.Name}";
                    if (AllowedStatics.Contains(name)) continue;
                    var t = f.FieldType;
                    bool mutableCollection = t.IsGenericType && (t.GetGenericTypeDefinition() is var g)
                        && (g == typeof(List<>) || g == typeof(Dictionary<,>) || g == typeof(HashSet<>) || g == typeof(Queue<>)
                            || g == typeof(Stack<>) || g == typeof(ConcurrentDictionary<,>) || g == typeof(ConditionalWeakTable<,>));
                    if (!f.IsInitOnly || mutableCollection) found.Add(name);
                }
            }
        Assert.Empty(found);
    }
}
