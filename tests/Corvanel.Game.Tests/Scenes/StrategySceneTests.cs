/*
 * Tests the strategy map in two ways: the tables of towns, goods and ships are checked as plain
 * data, and the built scene is checked through a headless host. StartScene gives each scene test
 * its own running host. The geometry tests make sure that ships have room at the anchors, that
 * islands block a straight leg, and that rays find the towns. LegIsBlocked makes the same kind of
 * sweep for each crossing.
 */
using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Scenes;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Scenes;

public class StrategySceneTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. No step has run yet; tests that query
    /// colliders do one first.
    /// </summary>
    private static HeadlessHost StartScene()
    {
        var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(StrategyScene.Name);
        return host;
    }

    [Fact]
    public void SceneBuildsAndRunsWithoutErrorsOrWarnings()
    {
        using var host = StartScene();
        host.Steps(120);
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Empty(host.LogTexts(LogLevel.Warning));
        Assert.Equal(StrategyScene.Towns.Length, Town.list.Count);
        Assert.Equal(7, TownResources.Instance!.count);
        Assert.All(TownResources.Instance.list, g => Assert.NotNull(g.icon));
        Assert.True(AvailableShips.Instance!.prefabs.Count >= 4);
        Assert.Empty(TradeRoute.list); // the player draws the first route
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void RatesTableKeepsTheEconomyConnected()
    {
        var towns = StrategyScene.Towns;
        Assert.Equal(10, towns.Length);
        // Fails on a repeated name, since duplicates shrink the distinct count.
        Assert.Equal(towns.Length, towns.Select(t => t.Name).Distinct().Count());
        foreach (var t in towns)
        {
            Assert.Equal(7, t.Rates.Length);
            // The sign of a rate tells the role: above zero produces, below zero consumes, and
            // zero counts as neither.
            int produces = t.Rates.Count(r => r > 0), consumes = t.Rates.Count(r => r < 0);
            Assert.True(produces is >= 2 and <= 3, $"{t.Name} produces {produces} goods");
            Assert.True(consumes is >= 2 and <= 3, $"{t.Name} consumes {consumes} goods");
        }
        // The other direction of the table: a good without a producer or without a consumer could
        // not be traded, even if each town's own row is in order.
        for (int g = 0; g < 7; g++)
        {
            var producers = towns.Where(t => t.Rates[g] > 0).ToList();
            var consumers = towns.Where(t => t.Rates[g] < 0).ToList();
            Assert.True(producers.Count > 0, $"nobody produces {StrategyScene.Goods[g].Name}");
            Assert.True(consumers.Count > 0, $"nobody consumes {StrategyScene.Goods[g].Name}");
        }
    }

    [Fact]
    public void ShipTemplatesAreDistinctAndGrowWithPrice()
    {
        var ships = StrategyScene.Ships;
        Assert.True(ships.Length >= 4);
        // Each entry is compared with the one before, so the table must stay sorted by price, with
        // cargo and length rising strictly too.
        for (int i = 1; i < ships.Length; i++)
        {
            Assert.True(ships[i].Price > ships[i - 1].Price);
            Assert.True(ships[i].Cargo > ships[i - 1].Cargo);
            Assert.True(ships[i].Length > ships[i - 1].Length);
        }
        // Two ships may share a speed or an acceleration, but not both.
        Assert.Equal(ships.Length, ships.Select(s => (s.Speed, s.Acceleration)).Distinct().Count());
    }

    [Fact]
    public void EveryTownHasAnAnchorInOpenWaterAndAViewpointLookingAtIt()
    {
        using var host = StartScene();
        var built = Town.list.ToList();
        // Terrain is made anew from the island layouts, so heights can be sampled at any point
        // without going through the colliders.
        var islands = StrategyScene.Islands.Select(s => new Corvanel.Game.Scenes.Art.IslandTerrain(s)).ToList();
        Assert.Equal(StrategyScene.Towns.Length, built.Count);
        foreach (var town in built)
        {
            var anchor = town.Transform.Find("Anchor");
            var viewpoint = town.Transform.Find("Viewpoint");
            Assert.True(anchor is not null, $"{town.Name} has no Anchor");
            Assert.True(viewpoint is not null, $"{town.Name} has no Viewpoint");
            var a = anchor!.Position;
            var p = new Vector2(a.X, a.Z);
            // An anchor is held against all islands, not just its own town's, and the ground there
            // must be more than 1 below zero height.
            foreach (var island in islands)
                Assert.True(island.Height(p) < -1f, $"{town.Name}'s anchor at {p} is not in open water off {island.Layout.Name}");
            // The map is centred on the origin, so it reaches half its size each way.
            Assert.InRange(a.X, -StrategyScene.MapSize / 2, StrategyScene.MapSize / 2);
            Assert.InRange(a.Z, -StrategyScene.MapSize / 2, StrategyScene.MapSize / 2);
            // the viewpoint sees the town in front of it
            var toTown = Vector3.Normalize(town.Transform.Position - viewpoint!.Position);
            // Both vectors have unit length, so the dot product is the cosine of the angle between
            // them; 0.9 allows about 25 degrees off centre.
            Assert.True(Vector3.Dot(toTown, viewpoint.Forward) > 0.9f, $"{town.Name}'s viewpoint does not face the town");
        }
    }

    /// <summary>
    /// Turns the layer's index into a mask with that single bit set, so the sweep meets nothing but
    /// coast.
    /// </summary>
    private const int CoastMask = 1 << GameLayers.Coast;

    /// <summary>
    /// Sweeps a sphere of radius 1 along the leg, so a passage too narrow for it counts as blocked.
    /// The two ends must differ, because a zero vector cannot be normalized.
    /// </summary>
    private static bool LegIsBlocked(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return Physics.SphereCast(from, 1f, Vector3.Normalize(d), d.Length(), CoastMask);
    }

    [Fact]
    public void AnchorsLieOutsideEveryCoastCollider()
    {
        using var host = StartScene();
        host.Step();
        var coast = SceneObject.FindAll<BoxCollider>().Where(c => c.Layer == GameLayers.Coast).ToList();
        Assert.NotEmpty(coast);
        foreach (var town in Town.list)
        {
            var a = town.anchor;
            foreach (var c in coast)
            {
                var b = c.WorldBounds;
                // The size is the full extent, so adding 2 moves each face out by 1.
                var grown = new Bounds(b.Center, b.Size + new Vector3(2f)); // room for a ship of radius 1
                // Height is set to 0.05, the level at which the crossing test sweeps its legs, so
                // the anchor's own height plays no part.
                Assert.False(grown.Contains(a with { Y = 0.05f }), $"{town.Name}'s anchor lies in a coast collider of {c.Transform.Parent!.SceneObject.Name}");
            }
        }
    }

    [Fact]
    public void CrossingAnIslandIsRefused()
    {
        using var host = StartScene();
        host.Step();
        foreach (var island in StrategyScene.Islands)
        {
            var c = new Vector3(island.Centre.X, 0.05f, island.Centre.Y);
            // Both legs use the larger radius: for radii 10 and 6, r is 16 and each leg runs 32
            // through the centre. Ends that lay inside the island would not test a crossing.
            float r = MathF.Max(island.Radii.X, island.Radii.Y) * 1.6f;
            Assert.True(LegIsBlocked(c - new Vector3(r, 0, 0), c + new Vector3(r, 0, 0)), $"a leg across {island.Name} is not blocked");
            Assert.True(LegIsBlocked(c - new Vector3(0, 0, r), c + new Vector3(0, 0, r)), $"a leg across {island.Name} is not blocked");
        }
    }

    [Fact]
    public void TownsAndShipsCanBeClicked()
    {
        using var host = StartScene();
        host.Step();
        foreach (var town in Town.list)
        {
            // straight down onto the harbour from above
            var above = town.Transform.TransformPoint(new Vector3(0f, 40f, -3f));
            // The default ray mask decides what can be hit, and the first hit must belong to this
            // town; something else lying above the harbour would fail the next check.
            Assert.True(Physics.RayCast(above, -Vector3.UnitY, out var hit, 100f, Layers.DefaultRayMask), $"nothing under {town.Name}");
            Assert.Same(town, Town.Find(hit.Collider.SceneObject));
        }
        foreach (var t in AvailableShips.Instance!.prefabs)
        {
            // Inactive children are included, so the check does not depend on whether the template
            // is switched on.
            var colliders = t.prefab!.GetComponentsInChildren<Collider>(includeInactive: true);
            Assert.True(colliders.Count >= 2, $"{t.name} has {colliders.Count} colliders");
            // Every collider needs the ship layer, since a ray may hit any one of them.
            Assert.All(colliders, c => Assert.Equal(GameLayers.Ship, c.SceneObject.Layer));
        }
    }
}
