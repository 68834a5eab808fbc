/*
 * Plays the strategy scene headlessly and checks pausing, game speed, town-window drags, help and
 * camera movement through simulated input. Each test builds a TradingScene, which starts the host,
 * closes the welcome window and puts one ship on a route; the test then sends input, steps frames
 * and reads the results from the scene's objects and from static state such as GameTime. Results
 * of TapKey and ClickGui can be asserted at once, whereas the separate pointer and button calls
 * are each followed by a Step. A using declaration disposes the host when the test ends.
 */
using System.Numerics;
using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.StrategyUI;

/// <summary>
/// The real strategy scene, the welcome window closed, with a sloop trading both ways on the first start route.
/// </summary>
internal sealed class TradingScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Config Config;
    public readonly StrategyHud Hud;
    public readonly TradeRoute Route;
    public readonly TradeShip Ship;

    public TradingScene(string template = "Sloop", float frameTime = 1f / 60f)
    {
        Host.FrameTime = frameTime;
        BuildList.AddAll(Host.Engine.SceneList);
        Host.Start(StrategyScene.Name);
        // The scene singletons are read with a null-forgiving operator right below, so this frame
        // has to run first; the welcome flag can likewise only be cleared once Config exists.
        Host.Step();
        Config = Config.Instance!;
        Config.showWelcome = false;
        Hud = StrategyHud.Instance!;
        Route = Corvanel.Game.Tests.Saves.TradeGameScript.Route(0, 4);
        var (a, b) = (Route.town0!, Route.town1!);
        // Gives each good to the town that starts with a surplus when the other starts with a
        // shortage. With 3 in a and -2 in b, a exports it; if both are positive, or either is
        // zero, the good is not traded. The two conditions exclude each other, so no good is set
        // for both directions.
        for (int g = 0; g < 7; g++)
        {
            if (a.GetStartingResource(g) > 0 && b.GetStartingResource(g) < 0) Route.SetExportedResource(a, g);
            if (b.GetStartingResource(g) > 0 && a.GetStartingResource(g) < 0) Route.SetExportedResource(b, g);
        }
        var fleet = AvailableShips.Instance!;
        // Single throws unless exactly one prefab carries the template name. Gold is passed by
        // reference, so tests that compare it must read their starting value after this
        // constructor has run.
        var owned = fleet.Buy(fleet.prefabs.Single(t => t.name == template), ref Config.gold)!;
        Route.AssignShip(owned);
        Ship = owned.asset!.GetComponent<TradeShip>()!;
    }

    public void Dispose() => Host.Dispose();
}

[Slow(13)]
public class StrategyHudTests
{
    /// <summary>Everything of the economy that moves with game time.</summary>
    private static string EconomyState(TradingScene s)
    {
        // The "R" format writes floats so that they round-trip, which makes even the smallest
        // drift in a warehouse change the string.
        var towns = string.Join(";", Town.list.Select(t => string.Join(",", t.resources.Select(r => r.warehouse.ToString("R")))));
        var ship = s.Ship;
        return $"{s.Config.gold} {ship.Transform.Position} {ship.distance:R} {ship.cargoWeight} {ship.mCurrentRevenue} {ship.mCurrentUpkeep} {towns}";
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.P)]
    public void PauseHoldsTheEconomyStillAndTheSameKeyResumes(Key key)
    {
        using var s = new TradingScene();
        // Lets the economy run first, so that the pause is tested on a ship and warehouses already
        // in motion.
        s.Host.RunFor(12f);
        s.Host.TapKey(key);
        Assert.True(s.Hud.paused);
        Assert.Equal(0f, GameTime.Scale);
        float now = GameTime.Now;
        var held = EconomyState(s);

        s.Host.Steps(1800); // 30 s of real time; game time stands still
        Assert.Equal(held, EconomyState(s));
        Assert.Equal(now, GameTime.Now);

        s.Host.TapKey(key);
        Assert.False(s.Hud.paused);
        // Three seconds are enough for at least one recorded value to change, which shows that the
        // stillness above came from the pause and not from an idle economy.
        s.Host.RunFor(3f);
        Assert.NotEqual(held, EconomyState(s));
    }

    [Theory]
    [InlineData(Key.Digit1, 1f)]
    [InlineData(Key.Digit2, 2f)]
    [InlineData(Key.Digit3, 4f)]
    public void NumberKeysSetTheSpeedAndResume(Key key, float scale)
    {
        using var s = new TradingScene();
        // Starting from a pause makes the number key prove two things at once: it clears the pause
        // and it sets its own scale.
        s.Host.TapKey(Key.Space);
        s.Host.TapKey(key);
        Assert.False(s.Hud.paused);
        Assert.Equal(scale, GameTime.Scale);
        float before = GameTime.Now;
        // Sixty frames of 1/60 s make one real second, so game time must advance by the scale
        // itself, for example 4 s for Digit3, within three decimals.
        s.Host.Steps(60);
        Assert.Equal(scale, GameTime.Now - before, 3);
    }

    [Fact]
    public void TheSpeedButtonsDoWhatTheKeysDo()
    {
        using var s = new TradingScene();
        s.Host.ClickGui(StrategyHud.PauseButton.Center.X, StrategyHud.PauseButton.Center.Y);
        Assert.True(s.Hud.paused);
        // The index counts from zero, so button 2 is the counterpart of Digit3 and gives a scale
        // of 4.
        var x4 = StrategyHud.SpeedButton(2);
        s.Host.ClickGui(x4.Center.X, x4.Center.Y);
        Assert.Equal(4f, GameTime.Scale);
    }

    [Fact]
    public void WhilePausedATownWindowStillOpensAndTakesADrag()
    {
        using var s = new TradingScene();
        s.Host.TapKey(Key.P);
        var town = s.Route.town0!;
        town.showInfo = true;
        // Game time does not advance here, so the window can only reach this opacity if its fade
        // does not depend on scaled time.
        s.Host.Steps(60);
        Assert.True(town.mAlpha > 0.9f, $"window opacity {town.mAlpha}");

        // buying works from the paused screen
        var layout = new TownWindowLayout(GameScreen.Width, GameScreen.Height, s.Config.windowPadding);
        int gold = s.Config.gold;
        var from = layout.ShipyardCell(0);
        var to = layout.FleetCell(0);
        // The drag is spread over four frames, move, press, move and release, so that the GUI sees
        // each change of the pointer in a frame of its own.
        s.Host.MovePointerGui(from.Center.X, from.Center.Y); s.Host.Step();
        s.Host.PressButton(); s.Host.Step();
        s.Host.MovePointerGui(to.Center.X, to.Center.Y); s.Host.Step();
        s.Host.ReleaseButton(); s.Host.Step();
        Assert.Equal(gold - AvailableShips.Instance!.prefabs[0].price, s.Config.gold);
        // Two ships: the sloop bought by TradingScene and the one just dragged from the shipyard
        // into the fleet.
        Assert.Equal(2, AvailableShips.Instance.list.Count);

        // and "Return to Game" closes the window
        var ret = layout.Return;
        s.Host.ClickGui(ret.Center.X, ret.Center.Y);
        // Two real seconds for the fade-out, since the opacity must fall below 0.01 and not merely
        // start to drop.
        s.Host.Steps(120);
        Assert.False(town.showInfo);
        Assert.True(town.mAlpha < 0.01f);
    }

    [Fact]
    public void WhilePausedTheViewStillMoves()
    {
        using var s = new TradingScene();
        s.Host.TapKey(Key.Space);
        var rig = StrategicCamera.Instance!;
        var before = rig.Transform.Position;
        s.Host.MovePointerGui(GameScreen.Width * 0.5f, GameScreen.Height * 0.5f);
        // The scroll is sent once, and the 60 frames after it give the camera time to travel more
        // than one unit while game time is held.
        s.Host.Scroll(-2f);
        s.Host.Steps(60);
        Assert.True(Vector3.Distance(before, rig.Transform.Position) > 1f);
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.H)]
    public void AskingForHelpOverTheWelcomeClosesTheWelcomeThenOpensTheHelp(Key key)
    {
        using var s = new TradingScene();
        // TradingScene has closed the welcome window, so it is reopened here; the single key press
        // below must then both close it and open the help.
        s.Config.showWelcome = true;
        s.Host.TapKey(key);
        Assert.False(s.Config.showWelcome);
        Assert.True(s.Hud.showHelp);
        Assert.NotEmpty(StrategyFixture.Texts(StrategyHud.HelpTitle));
        Assert.Empty(StrategyFixture.Texts("Welcome"));
        Assert.False(s.Config.playerShip!.ActiveSelf); // on the map, as the welcome left it
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.H)]
    public void TheHelpPanelOpensWithItsKeysAndCloses(Key key)
    {
        using var s = new TradingScene();
        s.Host.TapKey(key);
        Assert.True(s.Hud.showHelp);
        Assert.NotEmpty(StrategyFixture.Texts(StrategyHud.HelpTitle));
        s.Host.TapKey(key);
        Assert.False(s.Hud.showHelp);
        Assert.Empty(StrategyFixture.Texts(StrategyHud.HelpTitle));

        s.Host.ClickGui(StrategyHud.HelpButton.Center.X, StrategyHud.HelpButton.Center.Y);
        Assert.True(s.Hud.showHelp);
        // Rebuilds the inside of the panel by two nested bevels, the window padding and then 8.
        // The click goes to the horizontal centre, 19 above the bottom edge of that inner area.
        var close = UI.Bevel(UI.Bevel(StrategyHud.HelpRect, s.Config.windowPadding), 8f);
        s.Host.ClickGui(close.Center.X, close.Y + close.Height - 19f);
        Assert.False(s.Hud.showHelp);
    }

    [Fact]
    public void LeavingTheSceneRestoresNormalSpeed()
    {
        using var s = new TradingScene();
        s.Host.TapKey(Key.Digit3);
        Assert.Equal(4f, GameTime.Scale);
        Assert.True(SceneLoader.Load(StrategyScene.Name));
        // The reload takes effect during this frame. The last assert fetches StrategyHud.Instance
        // again because s.Hud was captured before the reload.
        s.Host.Step();
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(StrategyHud.Instance!.paused);
    }
}
