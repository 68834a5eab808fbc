/*
 * Tests the showroom camera, the turntable, the camera switch, the orbit and the in-level buttons,
 * each on a small hand-built scene. The camera tests share one host with a fixed frame time, so a
 * rate per second turns into an exact distance or angle after a known number of steps. They set
 * fields or send input, step the host, then read transforms, stored preferences or log lines. The
 * button tests make a host each, because some of them need their own scene list to show which
 * scene a button loads.
 */
using System.Numerics;
using Corvanel.Game.Missions;
using Corvanel.Game.Shell;

namespace Corvanel.Game.Tests.Missions;

public sealed class MissionCameraTests : IDisposable
{
    /// <summary>
    /// At 20 frames a second, one step of a 6 units-a-second move covers 0.3 units, and 20 steps
    /// make one second.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly HeadlessHost mHost = new() { FrameTime = Frame };


    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// Builds the camera with one new object per name. The names matter as much as the order, since
    /// the stored choice is worked out from the shown object's name.
    /// </summary>
    private static camsmoothness Showroom(params string[] names)
    {
        var show = new SceneObject("Showroom Camera").AddComponent<camsmoothness>();
        show.selectAnimal = names.Select(n => new SceneObject(n)).ToArray();
        return show;
    }

    [Fact]
    public void Arrows_wrap_over_three_items()
    {
        var show = Showroom("Dragon1", "Dragon2", "Dragon3");
        // From 0 the right arrow logs 1, 2 and then 0 as it wraps. The left arrow from 0 wraps
        // back to 2, which gives the fourth log line.
        for (int i = 0; i < 3; i++) show.RightArrow();
        Assert.Equal(0, show.count);
        show.LeftArrow();
        Assert.Equal(2, show.count);
        Assert.Equal(["1", "2", "0", "2"], mHost.LogTexts(LogLevel.Info));
    }

    /// <summary>
    /// The last two rows part the name from the position: "Dragon4" at index 2 stores 3, not 2, and
    /// a name outside the Dragon series stores 0, the same value as "Dragon1".
    /// </summary>
    [Theory]
    [InlineData(0, "Dragon1", 0)]
    [InlineData(1, "Dragon2", 1)]
    [InlineData(2, "Dragon4", 3)]
    [InlineData(2, "Sloop", 0)]
    public void The_shown_item_is_stored_by_its_name(int count, string name, int stored)
    {
        var names = new[] { "Dragon1", "Dragon2", "Dragon3" };
        names[count] = name;
        var show = Showroom(names);
        show.count = count;
        mHost.Step();
        Assert.Equal(stored, StoredPreferences.GetInt("SelectedAnimal"));
        Assert.Equal(show.selectAnimal.Select((_, i) => i == count), show.selectAnimal.Select(o => o.ActiveSelf));
        Assert.Same(show.selectAnimal[count].Transform, show.target);
    }

    /// <summary>
    /// One frame is spent on item 1 and one on item 2, and the two must log exactly "good" and
    /// "good1" in that order. Other info lines are filtered out by their prefix.
    /// </summary>
    [Fact]
    public void Stored_locii_values_only_log()
    {
        StoredPreferences.SetInt("locii", 2);
        StoredPreferences.SetInt("locii2", 2);
        var show = Showroom("Dragon1", "Dragon2", "Dragon4");
        show.count = 1;
        mHost.Step();
        show.count = 2;
        mHost.Step();
        Assert.Equal(["good", "good1"], mHost.LogTexts(LogLevel.Info).Where(t => t.StartsWith("good")));
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(2, new[] { false, false, true })]
    public void Decorations_follow_the_shown_item(int count, bool[] shown)
    {
        // Both decoration sets are filled with active objects, so the two that end up hidden in
        // each set were switched off by the step.
        var show = Showroom("Dragon1", "Dragon2", "Dragon3");
        SceneObject Deco(string n) => new(n);
        (show.dragon1, show.d2, show.d3) = (Deco("Dragon1 Deco"), Deco("d2"), Deco("d3"));
        (show.sp1, show.sp2, show.sp3) = (Deco("sp1"), Deco("sp2"), Deco("sp3"));
        show.count = count;
        mHost.Step();
        Assert.Equal(shown, new[] { show.dragon1.ActiveSelf, show.d2.ActiveSelf, show.d3.ActiveSelf });
        Assert.Equal(shown, new[] { show.sp1.ActiveSelf, show.sp2.ActiveSelf, show.sp3.ActiveSelf });
    }

    [Fact]
    public void The_follow_camera_closes_in_at_its_damping_rates_and_without_a_target_switches_off()
    {
        // The camera starts at the origin, so its position's length after one frame is the
        // distance it moved: 0.3 units, far short of the roughly 17 to its goal.
        var show = Showroom("Dragon1");
        show.selectAnimal[0].Transform.Position = new Vector3(0f, 0f, 20f);
        mHost.Step();
        // goal (0, 1, 17): 6 units a second at most
        Assert.Equal(6f * Frame, show.Transform.Position.Length(), 3);

        var empty = new SceneObject("Empty Showroom").AddComponent<camsmoothness>();
        // Three frames must leave one error only: the component disables itself when it finds no
        // target, so the message does not repeat each frame.
        mHost.Steps(3);
        Assert.False(empty.Enabled);
        Assert.Single(mHost.LogTexts(LogLevel.Error), "No target is set in the SmoothFollow Script attached to Empty Showroom");
    }

    [Fact]
    public void Releasing_A_turns_exactly_ninety_degrees_with_no_easing()
    {
        // The frame that sees the release still shows a yaw of 0, and the whole quarter turn
        // appears one frame later. Checking both frames pins the delay as well as the missing
        // easing.
        var turner = new SceneObject("Turntable").AddComponent<smoothcam>();
        mHost.Step();
        mHost.Press(Key.A);
        mHost.Step();
        mHost.Release(Key.A);
        mHost.Step();
        Assert.Equal(0f, turner.Transform.EulerAngles.Y, 3);
        mHost.Step();
        Assert.Equal(90f, turner.transformYaw(), 3);
        mHost.TapKey(Key.A);
        mHost.Step();
        Assert.Equal(180f, turner.destEuler.Y);
        // A dot product of 1 between unit quaternions means the same rotation, which avoids
        // comparing Euler angles that can be written in more than one way.
        Assert.Equal(1f, Quaternion.Dot(Rotations.Euler(0f, 180f, 0f), turner.Transform.Rotation), 4);
    }

    [Fact]
    public void Three_clicks_switch_follow_orbit_follow()
    {
        var cam = new SceneObject("Camera");
        var orbit = cam.AddComponent<rotatearound>();
        var follow = cam.AddComponent<SmoothFollow>();
        // Exactly one of the two movers is on at the start, orbit here, so the first click has to
        // hand over to follow.
        follow.Enabled = false;
        var clicks = new SceneObject("Switch").AddComponent<CamClicks>();
        clicks.cam = cam;
        mHost.Step();
        var seen = new List<(bool Orbit, bool Follow)>();
        for (int i = 0; i < 3; i++)
        {
            clicks.stclick();
            seen.Add((orbit.Enabled, follow.Enabled));
        }
        Assert.Equal([(false, true), (true, false), (false, true)], seen);
    }

    [Fact]
    public void Orbit_turns_twenty_degrees_a_second_about_the_centre()
    {
        var centre = new SceneObject("Centre");
        var cam = new SceneObject("Camera");
        // Starting 10 units out and 3 up lets the checks part the motion: the flat angle grows by
        // 20 degrees while radius and height stay, and the camera's own yaw turns by the same 20.
        cam.Transform.Position = new Vector3(0f, 3f, -10f);
        cam.AddComponent<rotatearound>().sphereObject = centre.Transform;
        mHost.RunFor(1f);
        var flat = new Vector3(cam.Transform.Position.X, 0f, cam.Transform.Position.Z);
        Assert.Equal(20f, VectorMath.Angle(-Vector3.UnitZ, flat), 1);
        Assert.Equal(10f, flat.Length(), 3);
        Assert.Equal(3f, cam.Transform.Position.Y, 4);
        Assert.Equal(20f, cam.Transform.EulerAngles.Y, 1);
    }
}

internal static class TurnerExtensions
{
    /// <summary>
    /// Brings a yaw from -360 upwards into 0 to 360, so -90 reads as 270 and 90 stays 90.
    /// </summary>
    public static float transformYaw(this smoothcam s) => (s.Transform.EulerAngles.Y + 360f) % 360f;
}

public sealed class InLevelButtonTests
{
    /// <summary>
    /// Puts the button handler on the same object as its referee, with a hidden pause panel. The
    /// other panels stay unset, so this fixture suits only tests that show no result.
    /// </summary>
    private static ButtonsRaycasting Buttons(out GAMEStates states)
    {
        var o = new SceneObject("Referee");
        states = o.AddComponent<GAMEStates>();
        states.pause = new SceneObject("Pause");
        states.pause.SetActive(false);
        return o.AddComponent<ButtonsRaycasting>();
    }

    [Fact]
    public void Pause_and_resume_show_and_hide_the_pause_panel()
    {
        using var host = new HeadlessHost();
        var buttons = Buttons(out var states);
        buttons.Pause();
        Assert.True(states.pause!.ActiveSelf && GAMEStates.ispauseActive);
        buttons.Resume();
        // The "or" inside Assert.False demands that both are off: the panel and the static pause
        // flag.
        Assert.False(states.pause.ActiveSelf || GAMEStates.ispauseActive);
    }

    [Theory]
    [InlineData("Restart", "LevelsSelection")]
    [InlineData("Next", "LevelsSelection")]
    [InlineData("Menuscene", "MenuScene")]
    public void Leaving_buttons_reset_the_counters_and_load_their_scene(string button, string scene)
    {
        // The scene's build action fills this variable, so it stays null until Start has loaded
        // "Level1".
        ButtonsRaycasting? buttons = null;
        using var host = HeadlessHost.WithScenes(("Level1", () => buttons = Buttons(out _)), ("LevelsSelection", () => { }), ("MenuScene", () => { }));
        host.Start("Level1");
        // All three statics get values other than their cleared ones, so the check after the load
        // proves a reset. They belong to no scene, and the empty target scenes do nothing to clear
        // them.
        GAMEStates.killedEnimies = 4;
        ProjectileScript1.playerHit = 3;
        GAMEStates.ispauseActive = true;
        // The method is called by its name, so renaming a handler breaks this test at run time,
        // not at compile time.
        buttons!.SceneObject.Send(button);
        host.Step();
        Assert.Equal(scene, SceneLoader.CurrentName);
        Assert.Equal((0, 0, false), (GAMEStates.killedEnimies, ProjectileScript1.playerHit, GAMEStates.ispauseActive));
    }

    [Fact]
    public void A_scene_not_yet_in_the_build_list_is_a_warning()
    {
        ButtonsRaycasting? buttons = null;
        // Only "Level1" is listed, so the three load requests below all miss. Each must add one
        // warning and no error, and leave the current scene in place.
        using var host = HeadlessHost.WithScenes(("Level1", () => buttons = Buttons(out _)));
        host.Start("Level1");
        buttons!.Restart();
        buttons.Menuscene();
        new SceneObject("Loader").AddComponent<LoadExamples>().LoadExample("Strategy");
        host.Step();
        Assert.Equal("Level1", SceneLoader.CurrentName);
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Equal(3, host.LogTexts(LogLevel.Warning).Count());
    }

    [Fact]
    public void Promotion_buttons_open_their_pages()
    {
        using var host = new HeadlessHost().RecordWebAddresses();
        var buttons = Buttons(out _);
        buttons.promoFirst();
        buttons.promoSecond();
        buttons.promoThird();
        var opened = host.Opened().Select(u => u.ToString()).ToArray();
        // The order counts: the first and third buttons open the same address and the second opens
        // another.
        Assert.Equal([ShellAddresses.PromoApp, ShellAddresses.PromoDeveloper, ShellAddresses.PromoApp], opened);
    }
}
