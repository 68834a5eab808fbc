/*
 * Checks the rules by which a mission is won, lost, paused and recorded, by stepping a hand-built
 * referee, countdown and hull bar frame by frame. Tests feed the rules through the static kill and
 * hit counters, the timer's remaining time or direct calls, then count the frames until a flag or
 * panel changes. Most step once before changing a counter, so that start-up is already over. The
 * last class runs a referee inside named scenes, since the unlock record depends on the level that
 * was finished.
 */
using Corvanel.Game.Missions;

namespace Corvanel.Game.Tests.Missions;

public sealed class MissionStateTests : IDisposable
{
    // 1/16 s frames: whole seconds are whole frames
    private const float Frame = 0.0625f;
    /// <summary>
    /// 0.0625 is a power of two, so repeated subtraction from a clock stays exact and the tests can
    /// compare times without a tolerance.
    /// </summary>
    private readonly HeadlessHost mHost = new() { FrameTime = Frame };


    public void Dispose()
    {
        mHost.Dispose();
    }

    private sealed record Level(GAMEStates States, timerscriptt Timer, playerhealthbar Bar, UiImage Fill);

    /// <summary>
    /// A hidden object: when a test later finds it active, the code under test has shown it.
    /// </summary>
    private static SceneObject Panel(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>A referee with its panels, texts and timer, and a health bar reporting to it.</summary>
    private static Level BuildLevel(int target, float time = 600f)
    {
        var o = new SceneObject("Referee");
        var states = o.AddComponent<GAMEStates>();
        states.failed = Panel("Failed");
        states.complete = Panel("Complete");
        states.pause = Panel("Pause");
        states.tootalenemykill = target;
        states.totlenemytxt = new SceneObject("Target").AddComponent<UiText>();
        states.totalenemytxtkil = new SceneObject("Kills").AddComponent<UiText>();
        var timer = o.AddComponent<timerscriptt>();
        timer.time = time;
        timer.timetext = new SceneObject("Time").AddComponent<UiText>();

        var barObject = new SceneObject("Health");
        var fill = barObject.AddComponent<UiImage>();
        var bar = barObject.AddComponent<playerhealthbar>();
        bar.states = states;
        bar.playerfire = Panel("Player Fire");
        return new Level(states, timer, bar, fill);
    }

    [Theory]
    [InlineData(61.7f, "01:01")]
    [InlineData(9.2f, "00:09")]
    [InlineData(0.4f, "00:00")]
    [InlineData(3725.5f, "62:05")]
    public void Timer_shows_whole_minutes_and_seconds(float left, string shown)
    {
        // One frame is added because the step takes it off again before the text is read. Seconds
        // are cut, not rounded, so 61.7 shows 01:01, and minutes run past 59, so 3725.5 shows
        // 62:05. At 0.4 the text already reads 00:00, but the mission has not failed.
        var level = BuildLevel(target: 5, time: left + Frame);
        mHost.Step();
        Assert.Equal(shown, level.Timer.timetext!.text);
        Assert.False(level.States.isfail);
    }

    [Fact]
    public void Timer_stops_while_paused_and_fails_the_mission_at_zero()
    {
        // One second is 16 frames. One runs before the pause, the 32 paused ones take nothing, and
        // 14 more leave a single frame on the clock. The next step reaches zero and fails the
        // mission.
        var level = BuildLevel(target: 5, time: 1f);
        mHost.Step();
        level.States.ispause(true);
        Assert.True(level.States.pause!.ActiveSelf);
        mHost.Steps(32);
        Assert.Equal(1f - Frame, level.Timer.time);

        level.States.ispause(false);
        Assert.False(level.States.pause.ActiveSelf);
        mHost.Steps(14);
        Assert.False(level.States.isfail);
        mHost.Step();
        Assert.True(level.States.isfail);
        // Running out of time leaves counter1 at 1, whereas a direct isfailed call leaves it at 0,
        // as the test of a late finish shows.
        Assert.Equal(1, level.States.counter1);
    }

    /// <summary>
    /// Each hit takes a tenth off the bar: 1 hit leaves 0.9, 6 leave 0.4 and 9 leave 0.1. The
    /// isdestroy flag is already up at nine hits, one before the fire starts.
    /// </summary>
    [Theory]
    [InlineData(1, 0.9f, false)]
    [InlineData(6, 0.4f, false)]
    [InlineData(9, 0.1f, true)]
    public void Health_bar_fills_by_hits_left(int hits, float fill, bool doomed)
    {
        var level = BuildLevel(target: 5);
        mHost.Step();
        ProjectileScript1.playerHit = hits;
        mHost.Step();
        Assert.Equal(fill, level.Fill.fillAmount, 5);
        Assert.Equal(doomed, playerhealthbar.isdestroy);
        Assert.False(level.Bar.playerfire!.ActiveSelf);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(11)] // two hits in one frame past nine
    public void Ten_or_more_hits_set_the_boat_on_fire_and_fail_the_mission_five_seconds_later(int hits)
    {
        var level = BuildLevel(target: 5);
        mHost.Step();
        // Eleven hits must act like ten: the fill stops at 0 and does not go negative, and the
        // fire still starts although the count never equalled ten.
        ProjectileScript1.playerHit = hits;
        mHost.Step();
        Assert.Equal(0f, level.Fill.fillAmount);
        Assert.True(level.Bar.playerfire!.ActiveSelf);

        mHost.Steps(79); // 5 s after the first routine started is frame 80 after it
        Assert.False(level.States.isfail);
        mHost.Step();
        Assert.True(level.States.isfail);
    }

    [Fact]
    public void No_hits_leave_the_bar_as_it_is()
    {
        var level = BuildLevel(target: 5);
        // 0.75 is a value no whole number of hits gives, so finding it unchanged proves that zero
        // hits write nothing to the bar, not even a full one.
        level.Fill.fillAmount = 0.75f;
        mHost.Steps(3);
        Assert.Equal(0.75f, level.Fill.fillAmount);
    }

    /// <summary>Steps until the predicate holds; returns the number of frames it took.</summary>
    private int StepsUntil(Func<bool> done, int limit = 1000)
    {
        // The predicate is read only after a step, so a condition that already held still returns
        // 1. The limit, 62.5 seconds at this frame time, turns a condition that never comes into a
        // failed test, not an endless loop.
        for (int i = 1; i <= limit; i++)
        {
            mHost.Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException("condition not reached");
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, 4)] // two kills in one step jump over the target
    public void Reaching_the_target_completes_four_seconds_later_and_the_panel_shows_29_frames_after(int target, int kills)
    {
        var level = BuildLevel(target);
        mHost.Step();
        GAMEStates.killedEnimies = kills;
        mHost.Step();
        // The text shows the real count, 4 of 3 in the second row, and is not held at the target.
        Assert.Equal(kills.ToString(), level.States.totalenemytxtkil!.text);
        Assert.Equal(target.ToString(), level.States.totlenemytxt!.text);

        int toComplete = StepsUntil(() => level.States.iscom);
        // 64 frames are the four seconds between reaching the target and iscom. The game is not
        // paused yet; the pause flag is up once the panel shows, 29 frames later.
        Assert.Equal(64, toComplete);
        Assert.False(GAMEStates.ispauseActive);
        int toPanel = StepsUntil(() => level.States.complete!.ActiveSelf);
        Assert.Equal(29, toPanel);
        Assert.True(GAMEStates.ispauseActive);
        Assert.False(level.States.failed!.ActiveSelf);
    }

    [Fact]
    public void A_finish_one_frame_after_a_failure_is_ignored()
    {
        var level = BuildLevel(target: 5);
        mHost.Step();
        level.States.isfailed();
        mHost.Step();
        // The failure came first, so this call must change nothing. The failed panel keeps its own
        // delay: 1 + 27 + 1 steps are the same 29 frames after isfailed.
        level.States.isfinish();
        Assert.False(level.States.iscom);
        mHost.Steps(27);
        Assert.False(level.States.failed!.ActiveSelf);
        mHost.Step();
        Assert.True(level.States.failed.ActiveSelf);
        Assert.False(level.States.complete!.ActiveSelf);
        Assert.Equal(0, level.States.counter1);
    }

    [Fact]
    public void A_completed_mission_whose_boat_then_sinks_also_shows_the_failed_panel()
    {
        var level = BuildLevel(target: 5);
        mHost.Step();
        level.States.isfinish();
        StepsUntil(() => level.States.complete!.ActiveSelf);
        // The guard works one way only: a failure blocks a later finish, but a finish does not
        // block a later failure, so both panels end up active.
        level.States.isfailed();
        StepsUntil(() => level.States.failed!.ActiveSelf);
        Assert.True(level.States.complete!.ActiveSelf);
    }

    [Fact]
    public void Reset_clears_the_pause_and_both_counters()
    {
        var level = BuildLevel(target: 5);
        GAMEStates.ispauseActive = true;
        GAMEStates.killedEnimies = 3;
        ProjectileScript1.playerHit = 4;
        level.States.resetvalue();
        Assert.False(GAMEStates.ispauseActive);
        Assert.Equal(0, GAMEStates.killedEnimies);
        Assert.Equal(0, ProjectileScript1.playerHit);
    }

    [Theory]
    [InlineData(0, true, true, true)] // nothing chosen: the scene's own state
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(7, true, true, true)]
    public void The_stored_ship_choice_puts_one_boat_on_the_water(int car, bool b1, bool b2, bool b3)
    {
        // Zero leaves the key unset. Both an unset key and a number with no ship, such as 7, leave
        // the three boats as the scene had them, and aa still holds the number read.
        if (car != 0) StoredPreferences.SetInt("car", car);
        var level = BuildLevel(target: 5);
        level.States.p1 = new SceneObject("p1");
        level.States.p2 = new SceneObject("p2");
        level.States.p3 = new SceneObject("p3");
        mHost.Step();
        Assert.Equal(car, level.States.aa);
        Assert.Equal([b1, b2, b3], new[] { level.States.p1.ActiveSelf, level.States.p2.ActiveSelf, level.States.p3.ActiveSelf });
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    public void Ship_tier_shows_extra_objects(int tier, bool p1, bool p2)
    {
        // The extras add up: tier 2 shows the first and tier 3 shows both, while 0 and 1 show
        // none.
        StoredPreferences.SetInt("levelscore", tier);
        var shown = new SceneObject("Tier").AddComponent<activeplay>();
        shown.p1 = Panel("Extra 1");
        shown.p2 = Panel("Extra 2");
        mHost.Step();
        Assert.Equal((p1, p2), (shown.p1.ActiveSelf, shown.p2.ActiveSelf));
    }
}

/// <summary>The unlock index is the finished level's build index; it never falls and the last level records nothing.</summary>
public sealed class UnlockIndexTests
{
    /// <summary>
    /// A stored value of -1 stands for no key. The "Level3" rows use build index 5 on purpose,
    /// which shows that the index is stored and not the number in the name. The larger value wins:
    /// 3 becomes 5, but 7 stays.
    /// </summary>
    [Theory]
    [InlineData("Level3", 5, -1, 5)] // nothing stored yet
    [InlineData("Level3", 5, 3, 5)]
    [InlineData("Level3", 5, 7, 7)]
    [InlineData("Level10", 10, 3, 3)]
    [InlineData("Level10", 10, -1, -1)]
    public void Finishing_a_level_raises_the_stored_unlock_index(string level, int buildIndex, int stored, int expected)
    {
        var scenes = new List<(string, Action)>();
        // Fillers take the indices below buildIndex, so the level itself lands exactly on it.
        for (int i = 0; i < buildIndex; i++) scenes.Add(("Filler" + i, () => { }));
        GAMEStates? states = null;
        scenes.Add((level, () => states = new SceneObject("Referee").AddComponent<GAMEStates>())); // target 0
        using var host = HeadlessHost.WithScenes([.. scenes]);
        host.FrameTime = 0.0625f;
        if (stored >= 0) StoredPreferences.SetInt("oplll", stored);
        host.Start(level);
        // With a target of 0 the mission counts as reached without a kill, and iscom follows after
        // four seconds. The extra 0.2 leaves a few frames to spare.
        host.RunFor(4.2f);
        Assert.True(states!.iscom);
        Assert.Equal(expected, StoredPreferences.HasKey("oplll") ? StoredPreferences.GetInt("oplll") : -1);
    }
}
