using BenchmarkDotNet.Attributes;
using Corvanel.Engine;
using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Benchmarks.Trade;

/// <summary>
/// One headless frame of the strategy scene with twelve routes exporting what their far ends consume and a town
/// window open (its route selected, the pointer resting on a goods cell so the tooltip shows), with and without a
/// hundred trade ships shuttling along the routes.
/// </summary>
[MemoryDiagnoser]
public class StrategySceneFrameBenchmark
{
    private const int Routes = 12;

    [Params(0, 100)]
    public int Ships;

    private HeadlessHost mHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start(StrategyScene.Name);
        mHost.Step(); // first frames: the catalogues publish themselves
        var config = Config.Instance!;
        config.showWelcome = false;

        var routes = new List<TradeRoute>(TradeRoute.list);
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
        for (int i = 0; i < 60 * 90; i++) mHost.Step();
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
        return Corvanel.Engine.Gui.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
