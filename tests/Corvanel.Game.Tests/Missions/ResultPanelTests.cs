/*
 * Plays whole levels up to their result panels and reads the panels as a player would. Start
 * brings a level up and closes the choice of controls. A test then forces a loss or a win through
 * the clock, the hit counter or the kill counter, and WaitFor steps until the panel appears.
 * Buttons are pressed by clicking their place on the screen, so layout and input are tested along
 * with the handlers. Simulated ads let the tests see whether an ad interrupts the next start.
 */
using System.Numerics;
using Corvanel.Game.Ads;
using Corvanel.Game.Missions;
using Corvanel.Game.Platform;
using Corvanel.Game.Scenes;
using Corvanel.Game.Shell;

namespace Corvanel.Game.Tests.Missions;

/// <summary>The result panels: why a mission was lost, what a won one cost, and the fair retry.</summary>
public sealed class ResultPanelTests : IDisposable
{
    private readonly HeadlessHost mHost = new() { FrameTime = 1f / 30f };

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The order matters: the scenes must be listed before one is started by name, and the two
    /// frames come before the click, which needs the widget's place on the screen.
    /// </summary>
    private FoundLevel Start(string scene)
    {
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start(scene);
        // the ads object as the splash leaves it, over the simulated ads with a desk machine
        AdsObject.Ensure().GetComponent<AdmobAds>()!.Device = new FixedDeviceInfo("Desk", 8192);
        var level = LevelFinder.Find();
        mHost.Steps(2);
        Click(level.KeyboardChoice);
        return level;
    }

    private void Click(Component widget)
    {
        // Clicks the middle of the widget's screen rectangle, so the widget needs a UiRect of its
        // own and must be visible for the click to reach it.
        var r = widget.SceneObject.GetComponent<UiRect>()!.screenRect;
        mHost.ClickGui(r.Center.X, r.Center.Y);
    }

    /// <summary>
    /// Looks through hidden children too, and Single throws when the name is missing or used twice,
    /// so a panel with a doubled button fails here.
    /// </summary>
    private static UiButton Button(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<UiButton>(includeInactive: true).Single(b => b.SceneObject.Name == name);

    private static string Label(UiButton b) => b.SceneObject.GetComponentInChildren<UiText>()!.text ?? "";

    private static string Text(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<UiText>(includeInactive: true).Single(t => t.SceneObject.Name == name).text ?? "";

    private SceneObject WaitFor(SceneObject panel, float seconds = 12f)
    {
        // The limit is in seconds at 30 frames each, so 12 means at most 360 steps. That covers
        // the longest wait, the five seconds of a sinking boat plus the panel's delay. A panel
        // already active costs no step.
        for (int i = 0; i < seconds * 30 && !panel.ActiveSelf; i++) mHost.Step();
        Assert.True(panel.ActiveSelf, $"{panel.Name} did not show");
        return panel;
    }

    public static TheoryData<string, string, string> Losses => new()
    {
        { "time", "Time ran out.", "nearest marker" },
        { "sunk", "Your boat was sunk.", "Keep moving" },
        { "mine", "Your boat struck a mine.", "steer round them" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_lost_panel_says_why_and_what_to_try(string cause, string reason, string advice)
    {
        var level = Start("Level3");
        switch (cause)
        {
            case "time": SceneObject.FindFirst<timerscriptt>()!.time = 0.5f; break;
            case "sunk": ProjectileScript1.playerHit = playerhealthbar.HitsToSink; break;
            case "mine":
                // the boat sails onto the first mine
                var mine = level.Pieces("Mine")[0].Transform.Position;
                var body = level.Chosen.GetComponent<RigidBody>()!;
                // The boat is set 4.5 units short of the mine along Z and moves towards it at 4
                // units a second, so it strikes within about a second, long before the wait runs
                // out.
                level.Chosen.Transform.Position = mine + new Vector3(0f, 0.4f, -4.5f);
                body.Velocity = new Vector3(0f, 0f, 4f);
                break;
        }
        var failed = WaitFor(level.States.failed!);
        Assert.Equal(reason, Text(failed, "Line"));
        Assert.Contains(advice, Text(failed, "Detail"));
        Assert.False(level.States.complete!.ActiveSelf);
    }

    [Fact]
    public void The_won_panel_shows_the_time_used_and_the_hull_left()
    {
        var level = Start("Level1");
        mHost.RunFor(10f);
        // Three hits of ten leave the 70 % in the expected text.
        ProjectileScript1.playerHit = 3;
        GAMEStates.killedEnimies = level.States.tootalenemykill;
        var complete = WaitFor(level.States.complete!);
        // 10 s sailed, then 4 s to the finish and 29 frames: the clock stops when the result shows
        var used = 240f - SceneObject.FindFirst<timerscriptt>()!.time;
        Assert.Equal($"Time used {timerscriptt.Format((int)MathF.Ceiling(used))} · hull left 70 %", Text(complete, "Detail"));
        Assert.InRange(used, 14f, 16f);
    }

    [Fact]
    public void Try_again_clears_the_counters_and_starts_the_same_level_at_once_with_no_ad()
    {
        var level = Start("Level3");
        var sdk = AdmobAds.instance!.GetComponent<SimulatedAdsSdk>()!;
        mHost.RunFor(3f); // the ads have loaded
        GAMEStates.killedEnimies = 2;
        ProjectileScript1.playerHit = 4;
        SceneObject.FindFirst<timerscriptt>()!.time = 0.2f;
        var failed = WaitFor(level.States.failed!);
        // Object names and labels differ: the object "Restart" carries the label "Levels", and
        // only "Try Again" starts the level anew.
        var again = Button(failed, "Try Again");
        Assert.Equal("Try again", Label(again));
        Assert.Equal("Levels", Label(Button(failed, "Restart")));
        Click(again);
        // The name was "Level3" before the click as well, so it proves no reload by itself. The
        // cleared counters and the hidden failed panel of the newly found level do that.
        Assert.Equal("Level3", SceneLoader.CurrentName);
        Assert.Equal((0, 0), (GAMEStates.killedEnimies, ProjectileScript1.playerHit));
        mHost.RunFor(3f);
        Assert.Null(sdk.ShowingAd);
        Assert.False(LevelFinder.Find().States.failed!.ActiveSelf);
    }

    [Fact]
    public void Next_level_clears_the_counters_and_does_what_Play_does_for_the_next_level()
    {
        var level = Start("Level2");
        var sdk = AdmobAds.instance!.GetComponent<SimulatedAdsSdk>()!;
        mHost.RunFor(3f);
        GAMEStates.killedEnimies = level.States.tootalenemykill;
        var complete = WaitFor(level.States.complete!);
        // Winning "Level2" has stored its build index, 2, by the time the panel shows, before any
        // button is pressed.
        Assert.Equal(2, StoredPreferences.GetInt(PrefKeys.Unlocked));
        Assert.Equal("Levels", Label(Button(complete, "Next")));
        Click(Button(complete, "Next Level"));
        Assert.Equal("Level3", SceneLoader.CurrentName);
        Assert.Equal(0, GAMEStates.killedEnimies);
        // starting "Level3" offers the second ship, as Play does, and an interstitial shows while it starts
        Assert.Equal(1, StoredPreferences.GetInt(PrefKeys.LevelScore));
        // The ad may come some frames after the scene, so the loop allows up to three seconds and
        // stops at the first one.
        for (int i = 0; i < 90 && sdk.ShowingAd is null; i++) mHost.Step();
        Assert.Equal(AdKind.Interstitial, sdk.ShowingAd?.Kind);
    }

    [Fact]
    public void The_last_level_offers_no_next_level_and_the_retry_buttons_wait_for_the_result()
    {
        var level = Start("Level10");
        Assert.DoesNotContain(level.States.complete!.GetComponentsInChildren<UiButton>(includeInactive: true), b => b.SceneObject.Name == "Next Level");
        var results = level.States.GetComponent<ResultButtons>()!;
        Assert.False(results.HasNext);
        SceneObject.FindFirst<timerscriptt>()!.time = 0.1f;
        // Three frames use up the 0.1 seconds, so the mission is lost but its panel is still
        // hidden. This is the gap in which the buttons must do nothing.
        mHost.Steps(3);
        Assert.True(level.States.ResultPending);
        // The handlers are called directly, because the hidden panel has nothing to click yet.
        // Finding the same referee afterwards shows that no scene was loaded.
        results.TryAgain();
        results.NextLevel();
        mHost.Step();
        Assert.Same(level.States, SceneObject.FindFirst<GAMEStates>()); // the same scene: nothing loaded
    }
}
