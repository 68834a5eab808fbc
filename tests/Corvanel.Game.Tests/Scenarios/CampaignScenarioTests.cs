using Corvanel.Game.Ads;
using Corvanel.Game.Missions;
using Corvanel.Game.Platform;
using Corvanel.Game.Scenes;
using Corvanel.Game.Shell;
using Corvanel.Game.Tests.Missions;
using Xunit.Abstractions;

namespace Corvanel.Game.Tests.Scenarios;

/// <summary>
/// The campaign from launch as a player plays it: every screen through the pointer (the boat in the level steered
/// with the keys), test ads closed by their buttons; then a second start of the game on the same data folder.
/// </summary>
public sealed class CampaignScenarioTests(ITestOutputHelper output) : IDisposable
{
    private const float FrameTime = 1f / 30f;
    private readonly string mData = Path.Combine(Path.GetTempPath(), "corvanel-campaign-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost mHost = null!;

    private void Launch()
    {
        mHost = new HeadlessHost(new EngineSettings { DataFolder = mData }) { FrameTime = FrameTime };
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start();
        AdsObject.Find()!.GetComponent<AdmobAds>()!.Device = new FixedDeviceInfo("Desk", 8192);
    }

    public void Dispose()
    {
        mHost?.Dispose();
        try { Directory.Delete(mData, recursive: true); } catch (IOException) { }
    }

    private static string Scene => SceneLoader.CurrentName;

    private static SimulatedAdsSdk Sdk => AdsObject.Find()!.GetComponent<SimulatedAdsSdk>()!;

    /// <summary>The live button whose label reads <paramref name="label"/>.</summary>
    private static UiButton ButtonSaying(string label) => SceneObject.FindAll<UiButton>()
        .Single(b => b.IsActiveAndEnabled && b.SceneObject.GetComponentsInChildren<UiText>().Any(t => t.text == label));

    private void Click(Component widget)
    {
        var r = widget.SceneObject.GetComponent<UiRect>()!.screenRect;
        mHost.ClickGui(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Steps until <paramref name="scene"/> is on; a test ad on the way is closed by its button once it offers one.</summary>
    private void RunUntil(string scene, float seconds = 20f)
    {
        for (int i = 0; i < seconds / FrameTime && Scene != scene; i++)
        {
            if (Sdk.Overlay?.CloseButton is { } close) Click(close);
            else mHost.Step();
        }
        Assert.Equal(scene, Scene);
        mHost.Steps(3); // the new screen lays out
    }

    /// <summary>Closes a test ad that is showing or about to show (its countdown runs on real time).</summary>
    private void CloseAnyAd(float seconds = 8f)
    {
        for (int i = 0; i < seconds / FrameTime; i++)
        {
            if (Sdk.Overlay?.CloseButton is { } close) { Click(close); return; }
            if (Sdk.ShowingAd is null && !AdmobAds.instance!.loadingAdPanel!.ActiveSelf && i > 45) return;
            mHost.Step();
        }
    }

    private static bool Unlocked(int level) =>
        SceneObject.FindAll<UiRect>(includeInactive: true).Single(r => r.SceneObject.Name == "Level " + level)
            .Transform.GetChild(0).SceneObject.ActiveSelf;

    [Fact]
    public void From_launch_to_a_won_first_level_and_back_and_the_progress_survives_a_restart()
    {
        Launch();
        Assert.Equal("Splash", Scene);
        RunUntil(SceneNames.Menu, 8f);

        Click(ButtonSaying("Play campaign"));
        RunUntil(SceneNames.ShipSelection);
        Click(ButtonSaying("Take the Tern"));
        RunUntil(SceneNames.LevelsSelection);
        Assert.Equal(1, StoredPreferences.GetInt(PrefKeys.Car));
        Assert.True(Unlocked(1));
        Assert.False(Unlocked(2));

        // a locked plate takes no click: nothing is selected, so Set sail goes nowhere
        Click(SceneObject.FindAll<UiRect>().Single(r => r.SceneObject.Name == "Level 2"));
        Assert.Equal(0, SceneObject.FindFirst<LevelsScript>()!.b);

        Click(SceneObject.FindAll<UiRect>().Single(r => r.SceneObject.Name == "Level 1"));
        Click(ButtonSaying("Set sail"));
        RunUntil("Level1");
        CloseAnyAd();

        // the game's own pilot plays it: the control choice, the sailing and the shots, by keys and clicks
        var complete = LevelFinder.Find().States.complete!;
        Assert.True(PilotFlight.Fly(mHost, output).Won);
        Assert.True(complete.ActiveSelf);
        Assert.Equal(1, StoredPreferences.GetInt(PrefKeys.Unlocked));
        Click(complete.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == "Next"));
        RunUntil(SceneNames.LevelsSelection);
        Assert.True(Unlocked(2));
        Assert.False(Unlocked(3));
        Assert.Empty(mHost.LogTexts(LogLevel.Error));

        // the game again on the same data folder: the progress is read back
        mHost.Dispose();
        Launch();
        RunUntil(SceneNames.Menu, 8f);
        Assert.Equal(1, StoredPreferences.GetInt(PrefKeys.Car));
        Click(ButtonSaying("Play campaign"));
        RunUntil(SceneNames.ShipSelection);
        Click(ButtonSaying("Take the Tern"));
        RunUntil(SceneNames.LevelsSelection);
        Assert.True(Unlocked(2));
        Assert.False(Unlocked(3));
    }

    [Fact]
    public void The_menu_leads_to_the_trade_game_and_Escape_leads_back()
    {
        Launch();
        RunUntil(SceneNames.Menu, 8f);
        Click(ButtonSaying("Trade game"));
        RunUntil(StrategyScene.Name, 2f);
        Assert.NotNull(Corvanel.Game.StrategyUI.Config.Instance);
        mHost.RunFor(2f);
        Assert.Contains(Sdk.Banners, b => b.OnScreen); // the menu's test banner stays up; the trade HUD keeps out of its slot
        mHost.TapKey(Key.Escape);
        Assert.Equal(StrategyScene.Name, Scene); // first the question
        Click(ButtonSaying("Stay"));
        mHost.Steps(2);
        Assert.Equal(StrategyScene.Name, Scene);
        mHost.TapKey(Key.Escape);
        Click(ButtonSaying("Leave"));
        RunUntil(SceneNames.Menu, 2f);
        Assert.Null(Corvanel.Game.StrategyUI.Config.Instance);
        Assert.Empty(mHost.LogTexts(LogLevel.Error));
    }
}
