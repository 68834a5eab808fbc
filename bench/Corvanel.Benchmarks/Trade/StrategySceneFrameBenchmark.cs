using BenchmarkDotNet.Attributes;
using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Benchmarks.Trade;

/// <summary>
/// One headless frame of the strategy scene with 2, 12 or 45 routes exporting what their far ends consume and a
/// town window open (its route selected, the pointer resting on a goods cell so the tooltip shows), with 100 to
/// 5,000 trade ships shuttling along the routes (all 45 town pairs at most, so many ships share each ribbon and
/// sail it in step). <see cref="StrategyFleetReport"/> splits the frame (CORVANEL_STRATEGY_REPORT=1).
/// </summary>
[MemoryDiagnoser]
public class StrategySceneFrameBenchmark
{
    /// <summary>"routes x ships": the curve on 2 and 12 routes, and 45 routes at the two ends of the target
    /// (CORVANEL_STRATEGY_BENCH_CASES="2x100,2x1000" runs only those).</summary>
    public static IEnumerable<string> Cases =>
        Environment.GetEnvironmentVariable("CORVANEL_STRATEGY_BENCH_CASES") is { Length: > 0 } only ? only.Split(',') :
    [
        "2x100", "2x300", "2x1000", "2x3000", "2x5000",
        "12x100", "12x300", "12x1000", "12x3000", "12x5000",
        "45x100", "45x1000",
    ];

    [ParamsSource(nameof(Cases))]
    public string Case = "2x100";

    private HeadlessHost mHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Case.Split('x');
        mHost = Build(int.Parse(parts[0]), int.Parse(parts[1]), 60 * 60);
    }

    /// <summary>The scene with its routes, ships and open window, run for <paramref name="warmupFrames"/> frames.</summary>
    public static HeadlessHost Build(int Routes, int Ships, int warmupFrames)
    {
        var mHost = new HeadlessHost();
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start(StrategyScene.Name);
        mHost.Step(); // first frames: the catalogues publish themselves
        var config = Config.Instance!;
        config.showWelcome = false;
        // the frame measured is the game's, not its autosave's (the save benchmark measures that)
        SceneObject.FindFirst<Corvanel.Game.Saves.TradeAutosave>()!.Enabled = false;

        // the two routes the map once started with (a short hop, one round a headland), then more between town pairs
        var routes = new List<TradeRoute>
        {
            Route(towns: Town.list, 0, 4),
            Route(towns: Town.list, 3, 5, new System.Numerics.Vector3(62f, 0f, 88f)),
        };
        if (Routes < routes.Count) routes.RemoveRange(Routes, routes.Count - Routes);
        var towns = Town.list;
        for (int i = 0; i < towns.Count && routes.Count < Routes; i++)
            for (int j = i + 1; j < towns.Count && routes.Count < Routes; j++)
            {
                if (routes.Exists(r => r.GetConnectedTown(towns[i]) == towns[j])) continue;
                var route = new SceneObject("Trade Route").AddComponent<TradeRoute>();
                route.Connect(towns[i]);
                route.Connect(towns[j]);
                routes.Add(route);
            }
        foreach (var route in routes) Export(route);

        var fleet = AvailableShips.Instance!;
        for (int i = 0; i < Ships; i++)
        {
            var ship = new AvailableShips.Owned { prefab = fleet.prefabs[i % fleet.prefabs.Count] };
            fleet.list.Add(ship);
            routes[i % routes.Count].AssignShip(ship);
        }

        var town = routes[0].town0!;
        town.showInfo = true;
        mHost.MovePointerGui(GameScreen.Width * 0.5f + 130f + 50f, GameScreen.Height * 0.5f - 260f + 80f);
        // warm up: every ship docks at both ends, texts, pools and buffers reach their steady size
        for (int i = 0; i < warmupFrames; i++) mHost.Step();
        return mHost;
    }

    private static TradeRoute Route(List<Town> towns, int from, int to, params System.Numerics.Vector3[] waypoints)
    {
        var route = new SceneObject("Trade Route").AddComponent<TradeRoute>();
        route.texture = Corvanel.Game.Geometry.TradeRouteCreator.Instance?.pathTexture;
        route.Connect(towns[from]);
        foreach (var p in waypoints) route.Add(p);
        route.Connect(towns[to]);
        return route;
    }

    /// <summary>Each end exports the goods it produces that the other end consumes.</summary>
    private static void Export(TradeRoute route)
    {
        Town a = route.town0!, b = route.town1!;
        for (int g = 0; g < a.resources.Count; g++)
        {
            if (a.resources[g].production > 0 && b.resources[g].production < 0) route.SetExportedResource(a, g);
            else if (b.resources[g].production > 0 && a.resources[g].production < 0) route.SetExportedResource(b, g);
        }
    }

    [Benchmark]
    public int Frame()
    {
        mHost.Step();
        return Corvanel.Engine.Gui.Gui.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}

/// <summary>
/// A manual harness for the big fleets (the whole scene): median frame and its parts (physics steps and
/// interpolation, pointer phase, render, GUI, logic) over 600 frames after 40 s of warm-up, and the bytes per frame
/// over the next minute, for 100–5,000 ships on 2 and 12 routes and 100 and 1,000 on 45; also 1,000 ships on 2 routes
/// with the ships' colliders removed. Arguments: CORVANEL_STRATEGY_REPORT=1, optionally
/// CORVANEL_STRATEGY_CASES="12x100,2x1000,…".
/// </summary>
public static class StrategyFleetReport
{
#pragma warning disable CA2255 // runs the report instead of the benchmark switcher when asked for
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        if (Environment.GetEnvironmentVariable("CORVANEL_STRATEGY_REPORT") != "1") return;
        var cases = Environment.GetEnvironmentVariable("CORVANEL_STRATEGY_CASES") ?? "2x100,2x300,2x1000,2x3000,2x5000,12x100,12x300,12x1000,12x3000,12x5000,45x100,45x1000,2x1000-";
        Console.WriteLine("| routes | ships | frame | physics | pointer ray | render | GUI | logic | bytes/frame (1 min) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var c in cases.Split(','))
        {
            bool strip = c.EndsWith('-');
            var parts = c.TrimEnd('-').Split('x');
            Run(int.Parse(parts[0]), int.Parse(parts[1]), strip);
        }
        Environment.Exit(0);
    }

    private static void Run(int routes, int ships, bool stripColliders)
    {
        using var host = StrategySceneFrameBenchmark.Build(routes, ships, 60 * 40);
        if (stripColliders)
        {
            foreach (var ship in SceneObject.FindAll<TradeShip>())
                foreach (var col in ship.SceneObject.GetComponentsInChildren<Collider>()) EngineObject.DestroyNow(col);
            for (int i = 0; i < 60; i++) host.Step();
        }
        const int frames = 600;
        var total = new double[frames];
        var physics = new double[frames];
        var pointer = new double[frames];
        var render = new double[frames];
        var gui = new double[frames];
        var logic = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            var t = host.Engine.LastFrameTimes;
            total[i] = t.Total; physics[i] = t.Physics; pointer[i] = t.Pointer; render[i] = t.Render; gui[i] = t.Gui; logic[i] = t.Logic;
        }
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3600; i++) host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"| {routes} | {ships}{(stripColliders ? ", ship colliders removed" : "")} | {Median(total):F3} ms | {Median(physics):F3} ms | {Median(pointer):F3} ms | {Median(render):F3} ms | {Median(gui):F3} ms | {Median(logic):F3} ms | {bytes / 3600.0:F1} |");
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
