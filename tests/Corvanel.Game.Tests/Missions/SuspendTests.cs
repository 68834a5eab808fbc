/*
 * Plays a level in a headless host and checks when it may be suspended: by Escape or by the loss
 * of the window's focus, but not before the control choice, after the result or over an ad. Each
 * test calls Start, sends input, advances frames and reads LevelSuspend, the pause panel and
 * GameTime.Scale, which have to agree. Times are counted in frames of 1/30 s, so 30 steps are one
 * second. Suspend and Clock search the scene on each read, so they need a started scene.
 */
using System.Numerics;
using Corvanel.Game.Ads;
using Corvanel.Game.Missions;
using Corvanel.Game.Platform;
using Corvanel.Game.Scenes;

namespace Corvanel.Game.Tests.Missions;

/// <summary>Escape and the window's focus suspend a level (everything frozen), never while a result is decided; over a
/// full-screen ad Escape is the ad's.</summary>
public sealed class SuspendTests : IDisposable
{
    private readonly HeadlessHost mHost = new() { FrameTime = 1f / 30f };

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The scene list is filled before the host starts a scene by name, and two frames run before
    /// the choice button's rectangle is read for the click. With chooseControls false the level
    /// stays waiting at the choice.
    /// </summary>
    private FoundLevel Start(string scene = "Level3", bool chooseControls = true)
    {
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start(scene);
        var level = LevelFinder.Find();
        mHost.Steps(2);
        if (chooseControls)
        {
            var r = level.KeyboardChoice.SceneObject.GetComponent<UiRect>()!.screenRect;
            mHost.ClickGui(r.Center.X, r.Center.Y);
        }
        return level;
    }

    private static LevelSuspend Suspend => SceneObject.FindFirst<LevelSuspend>()!;
    /// <summary>
    /// Time left, which runs down: progress shows as a smaller value.
    /// </summary>
    private static float Clock => SceneObject.FindFirst<timerscriptt>()!.time;

    [Fact]
    public void Escape_freezes_the_whole_level_behind_the_pause_panel_and_Escape_or_Resume_lets_it_go_on()
    {
        var level = Start();
        // W is not released, so the boat is under way when Escape comes and moves on afterwards. A
        // boat at rest would pass the frozen check without proving anything.
        mHost.Press(Key.W);
        mHost.RunFor(2f);
        mHost.TapKey(Key.Escape);
        Assert.True(Suspend.Suspended);
        Assert.True(level.States.pause!.ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        // nothing moves: not the boat under full throttle, not the clock, not game time
        var boat = level.Chosen.Transform.Position;
        // Read once the level is frozen; the 60 frames that follow would otherwise take 2 s off
        // the clock.
        float clock = Clock, now = GameTime.Now;
        mHost.Steps(60);
        Assert.Equal(boat, level.Chosen.Transform.Position);
        Assert.Equal((clock, now), (Clock, GameTime.Now));

        mHost.TapKey(Key.Escape);
        Assert.False(Suspend.Suspended);
        Assert.False(level.States.pause.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
        mHost.Steps(30);
        Assert.True(Clock < clock);
        Assert.NotEqual(boat, level.Chosen.Transform.Position);

        // the pause panel's Resume does the same
        mHost.TapKey(Key.Escape);
        // The panel has only just come up, so a frame passes before its button's rectangle is used
        // for the click.
        mHost.Step();
        var resume = level.States.pause.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == "Resume");
        var r = resume.SceneObject.GetComponent<UiRect>()!.screenRect;
        mHost.ClickGui(r.Center.X, r.Center.Y);
        mHost.Step();
        Assert.False(Suspend.Suspended);
        Assert.Equal(1f, GameTime.Scale);
    }

    public static TheoryData<string> Undecidable => ["before the control choice", "result pending", "result shown"];

    [Theory]
    [MemberData(nameof(Undecidable))]
    public void Escape_does_nothing_before_the_control_choice_or_once_the_result_is_decided(string when)
    {
        var level = Start(chooseControls: when != "before the control choice");
        if (when != "before the control choice")
        {
            // Three frames of 1/30 s use up the 0.1 s left, and running out of time decides the
            // result.
            SceneObject.FindFirst<timerscriptt>()!.time = 0.1f;
            mHost.Steps(3);
            Assert.True(level.States.ResultPending);
            if (when == "result shown") mHost.Steps(GAMEStates.ResultFrames + 2);
        }
        mHost.TapKey(Key.Escape);
        Assert.False(Suspend.Suspended);
        Assert.False(level.States.pause!.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
    }

    [Fact]
    public void Losing_the_focus_suspends_the_level_and_stops_its_clock_and_getting_it_back_lets_it_go_on()
    {
        var level = Start();
        mHost.RunFor(1f);
        mHost.SetFocus(false);
        mHost.Step();
        Assert.True(Suspend.Suspended);
        // Read after the frame that suspended the level, so the next 90 frames (3 s) must leave it
        // exactly equal.
        float clock = Clock;
        mHost.Steps(90);
        Assert.Equal(clock, Clock);
        Assert.True(level.States.pause!.ActiveSelf);
        mHost.SetFocus(true);
        mHost.Step();
        Assert.False(Suspend.Suspended);
        Assert.False(level.States.pause.ActiveSelf);
        mHost.Steps(30);
        Assert.True(Clock < clock);

        // suspended by the player first: the focus coming back leaves it suspended
        mHost.TapKey(Key.Escape);
        mHost.SetFocus(false);
        mHost.Step();
        mHost.SetFocus(true);
        mHost.Step();
        Assert.True(Suspend.Suspended);
    }

    [Fact]
    public void Over_a_full_screen_ad_Escape_closes_it_once_its_close_button_shows_and_reaches_nothing_else()
    {
        var level = Start();
        AdsObject.Ensure().GetComponent<AdmobAds>()!.Device = new FixedDeviceInfo("Desk", 8192);
        var sdk = AdmobAds.instance!.GetComponent<SimulatedAdsSdk>()!;
        // Loading takes a varying number of frames, so the test steps until an ad is ready, for
        // 300 frames (10 s) at most. The limit keeps a failed load from hanging the run; the
        // NotNull check below reports it instead.
        for (int i = 0; i < 300 && !AdmobAds.instance!.IsInterstitialAvailable(); i++) mHost.Step();
        admanager.Instance!.ShowGenericVideoAd();
        for (int i = 0; i < 90 && sdk.ShowingAd is null; i++) mHost.Step();
        Assert.NotNull(sdk.ShowingAd);

        // before its close button: Escape does nothing at all
        mHost.TapKey(Key.Escape);
        Assert.NotNull(sdk.ShowingAd);
        Assert.False(Suspend.Suspended);
        for (int i = 0; i < 300 && sdk.Overlay?.CloseButton is null; i++) mHost.Step();
        Assert.NotNull(sdk.Overlay!.CloseButton);

        // The same key press must not both close the ad and open the pause panel, so both are
        // checked before another frame is run.
        mHost.TapKey(Key.Escape);
        Assert.Null(sdk.ShowingAd);
        Assert.False(Suspend.Suspended);
        Assert.False(level.States.pause!.ActiveSelf);
        mHost.Step();
        Assert.Equal(1f, GameTime.Scale);
    }
}
