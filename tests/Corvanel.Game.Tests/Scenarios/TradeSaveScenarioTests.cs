using Corvanel.Game.Ads;
using Corvanel.Game.Platform;
using Corvanel.Game.Saves;
using Corvanel.Game.Scenes;
using Corvanel.Game.Shell;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Scenarios;

/// <summary>
/// The trade game's saves as a player meets them, through the pointer from the menu: no "Continue" before a first
/// game; the game left by Escape is offered with its date and treasury and comes back as it was; "Trade game" then
/// asks before starting anew.
/// </summary>
public sealed class TradeSaveScenarioTests : IDisposable
{
    private readonly string mData = Directory.CreateTempSubdirectory("corvanel-trade-saves-").FullName;
    private readonly HeadlessHost mHost;

    public TradeSaveScenarioTests()
    {
        mHost = new HeadlessHost(new EngineSettings { DataFolder = mData }) { FrameTime = 1f / 30f };
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start(SceneNames.Menu);
        AdsObject.Find()!.GetComponent<SimulatedAdsSdk>()!.fillRate = 0f; // no ads in the way: they are not the subject
        mHost.Steps(3);
    }

    public void Dispose()
    {
        mHost.Dispose();
        Directory.Delete(mData, recursive: true);
    }

    private static UiButton? ButtonSaying(string label) => SceneObject.FindAll<UiButton>()
        .SingleOrDefault(b => b.IsActiveAndEnabled && b.SceneObject.GetComponentsInChildren<UiText>().Any(t => t.text == label));

    private void Click(string label)
    {
        var b = ButtonSaying(label) ?? throw new InvalidOperationException($"no button \"{label}\" on screen");
        var r = b.SceneObject.GetComponent<UiRect>()!.screenRect;
        mHost.ClickGui(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private void RunUntil(string scene, float seconds = 5f)
    {
        for (float t = 0; t < seconds && SceneLoader.CurrentName != scene; t += mHost.FrameTime) mHost.Step();
        Assert.Equal(scene, SceneLoader.CurrentName);
        mHost.Steps(2);
    }

    private void Leave()
    {
        mHost.TapKey(Key.Escape);
        Click("Leave");
        RunUntil(SceneNames.Menu);
    }

    [Fact]
    public void A_trade_game_left_for_the_menu_is_offered_and_comes_back_and_a_new_one_asks_first()
    {
        Assert.Null(ButtonSaying(TradeGameMenu.ContinueText)); // nothing saved yet
        Click(TradeGameMenu.NewText);
        RunUntil(StrategyScene.Name);
        Assert.True(Config.Instance!.showWelcome);
        var fleet = AvailableShips.Instance!;
        fleet.Buy(fleet.prefabs[1], ref Config.Instance.gold);
        mHost.RunFor(70f); // into the second week
        int gold = Config.Instance.gold;
        Leave();

        var caption = SceneObject.FindAll<UiText>().Single(t => t.SceneObject.Name == "Saved Trade Game" && t.IsActiveAndEnabled);
        Assert.Equal($"Week 2, day 2 · ${gold}", caption.text);
        Click(TradeGameMenu.ContinueText);
        RunUntil(StrategyScene.Name);
        Assert.Equal(gold, Config.Instance!.gold);
        Assert.Single(AvailableShips.Instance!.list);
        Assert.False(Config.Instance.showWelcome);
        Leave();

        Click(TradeGameMenu.NewText);
        mHost.Steps(2);
        Assert.Equal(SceneNames.Menu, SceneLoader.CurrentName); // first the question
        Assert.NotNull(ButtonSaying("Start anew"));
        Click("Cancel");
        Assert.Null(ButtonSaying("Start anew"));
        Click(TradeGameMenu.NewText);
        Click("Start anew");
        RunUntil(StrategyScene.Name);
        Assert.Equal(10000, Config.Instance!.gold);
        Assert.Empty(AvailableShips.Instance!.list);
        Assert.Empty(mHost.LogTexts(LogLevel.Error));
    }
}
