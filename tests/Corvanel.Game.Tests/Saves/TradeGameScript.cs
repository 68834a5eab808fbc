using System.Globalization;
using System.Numerics;
using System.Text;
using Corvanel.Game.Geometry;
using Corvanel.Game.Saves;
using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Saves;

/// <summary>
/// A trade game played by script: routes drawn, ships bought and assigned, goods exported, the speed set, the
/// player's ship sailed, all at fixed frames counted from the game's start, so that a run cut in two by a save and a
/// continue meets every step at the same frame as a run that never stopped.
/// </summary>
internal static class TradeGameScript
{
    /// <summary>Game seconds per frame: ×4 speed at 60 real frames a second.</summary>
    public const float FrameGameTime = 4f / 60f;

    public static int Frames(float gameMinutes) => (int)MathF.Round(gameMinutes * 60f / FrameGameTime);

    public static HeadlessHost NewHost(int seed, string? dataFolder = null)
    {
        var host = new HeadlessHost(new EngineSettings { Seed = seed, DataFolder = dataFolder });
        BuildList.AddAll(host.Engine.SceneList);
        return host;
    }

    /// <summary>Runs frames <paramref name="from"/> … <paramref name="to"/> − 1 of the script (frame 0 is the trade scene's first).</summary>
    public static void Play(HeadlessHost host, int from, int to)
    {
        for (int f = from; f < to; f++)
        {
            Before(host, f);
            host.Step();
        }
    }

    /// <summary>What the player does before frame <paramref name="f"/>.</summary>
    private static void Before(HeadlessHost host, int f)
    {
        if (f == 0) host.MovePointerGui(GameScreen.Width * 0.5f, GameScreen.Height * 0.5f);
        if (f == 1)
        {
            host.Press(Key.Digit3); // ×4
            var r0 = Route(0, 4);
            var r1 = Route(3, 5, new Vector2(62, 88));
            Export(r0);
            Export(r1);
            r0.AssignShip(Buy("Sloop"));
            r1.AssignShip(Buy("Brig"));
            Buy("Sloop");
        }
        if (f == 2) host.Release(Key.Digit3);
        if (f == Frames(1f)) host.Press(Key.F5);
        if (f == Frames(1f) + 1) { host.Release(Key.F5); host.Press(Key.W); host.Press(Key.D); }
        if (f == Frames(3f)) { host.Release(Key.W); host.Release(Key.D); }
        if (f == Frames(4f)) TradeRoute.list[1].AssignShip(Fleet.list[2]);
        // the save falls at 10 minutes; what follows the continued game meets at the same frames
        if (f == Frames(12f)) { host.Press(Key.W); host.Press(Key.A); }
        if (f == Frames(13f)) { host.Release(Key.W); host.Release(Key.A); }
        if (f == Frames(14f)) TradeRoute.list[0].AssignShip(Buy("Galleon"));
        if (f == Frames(15f)) host.Press(Key.F5);
        if (f == Frames(15f) + 1) host.Release(Key.F5);
        if (f == Frames(16f)) TradeRoute.list[1].AssignShip(Fleet.list[0]); // moved from the first route
    }

    private static AvailableShips Fleet => AvailableShips.Instance!;

    private static AvailableShips.Owned Buy(string template)
    {
        var config = Config.Instance!;
        return Fleet.Buy(Fleet.prefabs.Single(t => t.name == template), ref config.gold)!;
    }

    /// <summary>A complete route between two towns of the map, with the route creator's ribbon.</summary>
    public static TradeRoute Route(int from, int to, params Vector2[] waypoints)
    {
        var route = new SceneObject("Trade Route").AddComponent<TradeRoute>();
        route.texture = TradeRouteCreator.Instance!.pathTexture;
        route.Connect(Town.list[from]);
        foreach (var p in waypoints) route.Add(new Vector3(p.X, 0f, p.Y));
        route.Connect(Town.list[to]);
        return route;
    }

    /// <summary>Every good one end makes and the other wants, exported.</summary>
    public static void Export(TradeRoute route)
    {
        var (a, b) = (route.town0!, route.town1!);
        for (int g = 0; g < 7; g++)
        {
            if (a.GetStartingResource(g) > 0 && b.GetStartingResource(g) < 0) route.SetExportedResource(a, g);
            if (b.GetStartingResource(g) > 0 && a.GetStartingResource(g) < 0) route.SetExportedResource(b, g);
        }
    }

    /// <summary>Everything of the game's state: every object's pose (in any order), the gold, every ship's place and
    /// cargo, every town's stocks.</summary>
    public static string Digest(HeadlessHost host)
    {
        var s = new StringBuilder();
        s.Append("gold ").Append(Config.Instance!.gold).Append('\n');
        foreach (var town in Town.list)
        {
            s.Append(town.SceneObject.Name);
            foreach (var e in town.mResources) s.Append(' ').Append(BitConverter.SingleToInt32Bits(e.warehouse).ToString("x8", CultureInfo.InvariantCulture));
            s.Append('\n');
        }
        foreach (var owned in Fleet.list)
        {
            s.Append(owned.prefab.name).Append(" on ").Append(owned.tradeRoute?.SceneObject.Name ?? "-");
            if (owned.asset?.GetComponent<TradeShip>() is { } ship)
            {
                var p = ship.Transform.Position;
                s.Append(string.Create(CultureInfo.InvariantCulture, $" at {BitConverter.SingleToInt32Bits(p.X):x8},{BitConverter.SingleToInt32Bits(p.Z):x8}"));
                foreach (var lot in ship.cargo) s.Append(' ').Append(lot.id).Append('x').Append(lot.amount).Append('@').Append(lot.owner.SceneObject.Name);
            }
            s.Append('\n');
        }
        return SceneDigest.Of(host.Engine, s.ToString(), inAnyOrder: true);
    }

    /// <summary>The game as the save would hold it, as text.</summary>
    public static string SaveText(HeadlessHost host) => Encoding.UTF8.GetString(TradeSaveFile.Write(TradeSnapshot.Capture(host.Engine)));
}
