using System.Numerics;
using Corvanel.Game.Geometry;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Tests.Geometry;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.StrategyUI;

// "Game" alone names the Corvanel.Game namespace here.
using MapGame = Corvanel.Game.StrategyUI.Game;

/// <summary>The map as it is played: the view stays on the map, the horizon is no route point, and sailing the player ship leaves the map alone.</summary>
public class MapPlayTests
{
    private static readonly Vector2 ExtentMin = new(-150f), ExtentMax = new(150f);

    [Fact]
    public void AClickNearTheHorizonAddsNoLegButAClickOnTheMapDoes()
    {
        using var f = new RouteFixture();
        f.Config.mapMin = ExtentMin;
        f.Config.mapMax = ExtentMax;
        // the eye looks out low over the water from Anvil, so the horizon crosses the screen
        f.Eye.Transform.Position = new Vector3(0f, 10f, -5f);
        f.Eye.Transform.Rotation = Transform.FromEuler(3f, 0f, 0f);
        var route = f.Creator.StartNewTradeRoute(f.Anvil);
        f.Host.Step();

        // just below the horizon the pointer's ray meets the water beyond the map; above it, never
        foreach (float y in new[] { 0.49f, 0.5f, 0.7f })
        {
            f.Host.MovePointer(640f, y * 720f);
            f.Host.PressButton(); f.Host.Step();
            f.Host.ReleaseButton(); f.Host.Step();
            Assert.Single(route.path.list);
            Assert.False(f.Creator.isValid);
            Assert.Equal("", f.Creator.tooltip);
            Assert.False(f.Creator.arrow!.Enabled);
        }

        // lower, the ray meets the water on the map: that is a leg
        var target = new Vector3(10f, 0f, 40f);
        var s = f.Eye.WorldToScreenPoint(target);
        f.Host.MovePointer(s.X, s.Y);
        f.Host.PressButton(); f.Host.Step();
        f.Host.ReleaseButton(); f.Host.Step();
        Assert.Equal(2, route.path.list.Count);
        Assert.True(Vector3.Distance(route.path.end, new Vector3(10f, TradeRoute.PathHeight, 40f)) < 0.5f);
        Assert.True(route.path.length < 100f);
    }

    [Theory]
    [InlineData(0f, 0f, true)]       // the eye straight above the point under the pointer
    [InlineData(149f, 0f, true)]
    [InlineData(151f, 0f, false)]    // just beyond the extent
    [InlineData(0f, -400f, false)]
    public void TheWaterPointerGivesNoPointBeyondTheMap(float x, float z, bool onMap)
    {
        using var map = new MapFixture(withConfig: true);
        map.Config!.mapMin = ExtentMin;
        map.Config.mapMax = ExtentMax;
        map.Eye.Transform.Position = new Vector3(x, 100f, z);
        map.MoveTo(new Vector2(640f, 360f));
        map.Host.Step();

        Assert.Equal(onMap, MapGame.TryGetMouseWaterPosition(out var p));
        if (onMap) Assert.True(Vector3.Distance(new Vector3(x, 0f, z), p) < 0.5f, p.ToString());
        var clamped = MapGame.GetMouseWaterPosition();
        Assert.InRange(clamped.X, -150f, 150f);
        Assert.InRange(clamped.Z, -150f, 150f);
    }

    [Fact]
    public void EdgeScrollingStopsAtTheMapsExtentAndHomeFliesBack()
    {
        using var map = new MapFixture(withConfig: true);
        map.Config!.mapMin = ExtentMin;
        map.Config.mapMax = ExtentMax;
        var home = map.Rig.followPos;
        // the pointer rests in the bottom margin, where "Return to Game" sits, for a minute
        map.MoveTo(new Vector2(640f, 0.02f * 720f));
        map.Host.RunFor(60f);
        Assert.Equal(-150f, map.Rig.followPos.Z, 3);
        Assert.InRange(map.Rig.followPos.X, -150f, 150f);

        map.Host.MovePointer(640f, 360f);
        map.Host.TapKey(Key.Home);
        Assert.Equal(home, map.Rig.followPos);
        Assert.Equal(0.5f, map.Rig.Dolly.Y);
    }

    /// <summary>The map with a player ship: active, the player sails in exploration mode.</summary>
    private static SceneObject Sail(MapFixture map)
    {
        var ship = new SceneObject("Player Ship");
        map.Config!.playerShip = ship;
        ship.SetActive(true);
        map.Host.Step();
        return ship;
    }

    [Fact]
    public void WhileThePlayerSailsTheMapIgnoresClicksAndTheEdges()
    {
        using var map = new MapFixture(withConfig: true);
        Sail(map);
        var claimer = new SceneObject("Tool").AddComponent<ClickClaimer>();

        map.Click(map.PointerAt(MapFixture.HarbourPos));
        map.Click(map.PointerAt(MapFixture.HarbourPos), 1);
        Assert.False(map.Harbour.showInfo);
        Assert.Empty(claimer.Clicks);

        var before = map.Rig.followPos;
        map.MoveTo(new Vector2(0.02f * 1280f, 360f));
        map.Host.Steps(30);
        Assert.Equal(before, map.Rig.followPos);
        Assert.False(map.Rig.MouseHeld);
    }

    [Fact]
    public void WhileThePlayerSailsTheRouteCreatorClaimsNothing()
    {
        using var f = new RouteFixture();
        var route = f.Creator.StartNewTradeRoute(f.Anvil);
        f.Config.playerShip = new SceneObject("Player Ship");
        f.ClickAt(new Vector3(0f, 0f, 30f));
        Assert.Single(route.path.list);
        Assert.False(f.Creator.arrow!.Enabled);
        Assert.Equal("", f.Creator.tooltip);
        Assert.True(f.Creator.isActive);

        // back on the map the drawing goes on
        f.Config.playerShip.SetActive(false);
        f.ClickAt(new Vector3(0f, 0f, 30f));
        Assert.Equal(2, route.path.list.Count);
    }

    [Fact]
    public void F5ToTheShipClosesAnOpenTownWindow()
    {
        using var map = new MapFixture(withConfig: true);
        var ship = new SceneObject("Player Ship");
        ship.SetActive(false);
        map.Config!.playerShip = ship;
        map.Click(map.PointerAt(MapFixture.HarbourPos));
        Assert.True(map.Harbour.showInfo);

        map.Host.TapKey(Key.F5);
        Assert.True(ship.ActiveSelf);
        Assert.False(map.Harbour.showInfo);
        Assert.Null(StrategicCamera.viewpoint);

        // back to the map: the window stays closed until the town is clicked again
        map.Host.TapKey(Key.F5);
        Assert.False(ship.ActiveSelf);
        Assert.False(map.Harbour.showInfo);
    }

    /// <summary>A trade ship's collider on the water where the pointer at GUI point <paramref name="gui"/> meets it.</summary>
    private static TradeShip ShipUnder(RouteFixture f, Vector2 gui)
    {
        var ray = f.Eye.ScreenPointToRay(new Vector2(gui.X, GameScreen.Height - gui.Y));
        var o = new SceneObject("Trader");
        o.Transform.Position = MapGame.WaterPoint(ray);
        o.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 6f);
        var ship = o.AddComponent<TradeShip>();
        ship.prefab = new AvailableShips.Template { name = "Sloop", price = 700, speed = 48, acceleration = 14, cargo = 30 };
        return ship;
    }

    private static bool FloatsItsAccount(TradeShip ship)
        => ship.SceneObject.GetComponent<Corvanel.Game.Naval.ScrollingCombatText>() is { } t && t.mUsed.Any(e => e.mText.StartsWith("Weekly"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnderAnOpenWindowAShipFloatsNoAccount(bool windowOpen)
    {
        using var f = new RouteFixture();
        // a point inside the own town window's rectangle
        var gui = new Vector2(Town.OwnRect.X + 150f, Town.OwnRect.Y + 120f);
        var ship = ShipUnder(f, gui);
        if (windowOpen) f.Anvil.showInfo = true;
        f.Host.Steps(30);

        f.Host.MovePointerGui(gui.X, gui.Y);
        f.Host.Steps(3);
        Assert.Equal(!windowOpen, FloatsItsAccount(ship));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void UnderAnOpenWindowARouteLabelDoesNotBrighten(bool windowOpen, float target)
    {
        using var f = new RouteFixture();
        var route = f.Creator.StartNewTradeRoute(f.Anvil);
        route.Connect(f.Bray);
        f.Host.Steps(30);
        var label = UI.GetScreenPos(route.mTooltipPos);
        if (windowOpen) f.Anvil.showInfo = true; // the trade panel covers the middle of the screen
        f.Host.Steps(30);
        Assert.True(Town.TradeRect.Contains(new Vector2(label.X, label.Y - 10f)), $"label at {label}");

        f.Host.MovePointerGui(label.X, label.Y - 10f);
        f.Host.Steps(5);
        Assert.Equal(target, route.targetAlpha);
    }
}
