using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Scenes;

/// <summary>The map's rates and the ship templates, run through the real trade for a few in-game weeks.</summary>
public class StrategyEconomyTests
{
    public static TheoryData<string, int, string, bool> Voyages() => new()
    {
        // a first route done right: a cheap ship, short hop, goods both ways, it pays for itself
        { "sloop on a short two-way route", 0, "Sloop", true },
        // careless: the biggest ship on a short hop, where the towns cannot fill its hold
        { "galleon on a short route", 1, "Galleon", false },
    };

    [Theory]
    [MemberData(nameof(Voyages))]
    public void AShipPaysForItselfOnAGoodRouteAndLosesOnACarelessOne(string voyage, int startRoute, string ship, bool pays)
    {
        using var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(StrategyScene.Name);
        host.Step();
        // the two routes of the first versions of the map: a short hop, and a longer one round a headland
        var route = startRoute == 0 ? Saves.TradeGameScript.Route(0, 4) : Saves.TradeGameScript.Route(3, 5, new System.Numerics.Vector2(62, 88));
        var (a, b) = (route.town0!, route.town1!);
        for (int g = 0; g < 7; g++)
        {
            if (a.GetStartingResource(g) > 0 && b.GetStartingResource(g) < 0) route.SetExportedResource(a, g);
            if (b.GetStartingResource(g) > 0 && a.GetStartingResource(g) < 0) route.SetExportedResource(b, g);
        }
        var config = Config.Instance!;
        int start = config.gold;
        var template = AvailableShips.Instance!.prefabs.Single(t => t.name == ship);
        route.AssignShip(AvailableShips.Instance.Buy(template, ref config.gold)!);

        host.RunFor(3 * TradeShip.WeekLength, 0.1f);

        // what the player has: the gold plus the ship's full resale value
        int worth = config.gold + template.price;
        if (pays) Assert.True(config.gold >= start, $"{voyage}: {config.gold} gold after three weeks, the {template.price} price not yet earned back");
        else Assert.True(worth < start, $"{voyage}: worth {worth} after three weeks, no loss");
    }
}
