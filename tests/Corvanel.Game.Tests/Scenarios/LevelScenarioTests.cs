/*
 * Checks that mission levels can be won, lost and left through simulated input. Each test starts a
 * headless host on a level; PilotFlight or the test itself then boards the game's pilot on the
 * running engine and steps frames until the pilot's report is finished. The assertions read that
 * report, the level's state flags and the stored unlock index. The level has to be started before
 * the pilot boards.
 */
using Corvanel.Game.Missions;
using Corvanel.Game.Missions.Pilot;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Levels;
using Corvanel.Game.Shell;
using Xunit.Abstractions;

namespace Corvanel.Game.Tests.Scenarios;

/// <summary>Flies the loaded level with the game's own pilot (screen, keys and clicks only) until its result shows.</summary>
internal static class PilotFlight
{
    /// <summary>
    /// The time limit becomes a frame count: 300 s at 1/60 s a frame is about 18000 steps. Running
    /// out of frames doesn't throw; the unfinished report comes back, so callers have to assert Won
    /// themselves.
    /// </summary>
    public static PilotReport Fly(HeadlessHost host, ITestOutputHelper? output = null, float maxSeconds = 300f)
    {
        var report = LevelPilot.Board(host.Engine);
        for (int i = 0; i < maxSeconds / host.FrameTime && !report.Finished; i++) host.Step();
        output?.WriteLine(report.Line);
        return report;
    }
}

/// <summary>
/// Every level won by the game's own pilot through input only, as the --pilot runs do (frames of 1/60 s), the level
/// recorded as finished; then the complete panel's Levels button.
/// </summary>
[Slow(24)]
public sealed class LevelScenarioTests(ITestOutputHelper output)
{
    public static TheoryData<int> Numbers() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_level_is_won_by_the_games_pilot_within_its_clock(int number)
    {
        using var host = new HeadlessHost { FrameTime = 1f / 60f };
        BuildList.AddAll(host.Engine.SceneList);
        host.Start("Level" + number);
        var report = PilotFlight.Fly(host, output);

        Assert.True(report.Won, report.Line);
        Assert.Equal(report.Target, report.Kills);
        // The table is indexed from zero, so level 1 is element 0. Comparing with it as well keeps
        // the pilot's own target count from being the only evidence.
        Assert.Equal(LevelTable.Levels[number - 1].Targets, report.Target);
        Assert.InRange(report.GameSeconds, 1f, LevelTable.Levels[number - 1].Time);
        Assert.Matches(@"^pilot: Level\d+ won in \d+\.\d s, hull \d+, shots \d+$", report.Line);
        // the last level records nothing; the others raise the unlock index to their build index
        Assert.Equal(number == 10 ? 0 : number, StoredPreferences.GetInt(PrefKeys.Unlocked));
        Assert.Empty(host.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void After_the_win_the_campaigns_Next_button_goes_to_level_selection_and_clears_the_counters()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 60f };
        BuildList.AddAll(host.Engine.SceneList);
        host.Start("Level1");
        var level = LevelFinder.Find();
        Assert.True(PilotFlight.Fly(host, output).Won);
        Assert.True(level.States.iscom);
        Assert.False(level.States.isfail);
        Assert.Equal(0, ProjectileScript1.playerHit);

        var next = level.States.complete!.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == "Next");
        var r = next.SceneObject.GetComponent<UiRect>()!.screenRect;
        host.ClickGui(r.Center.X, r.Center.Y);
        // No extra step is taken here: the scene must have changed by the time the click returns.
        Assert.Equal("LevelsSelection", SceneLoader.CurrentName);
        Assert.Equal(0, GAMEStates.killedEnimies);
    }

    [Fact]
    public void A_lost_mission_is_reported_with_its_reason_and_exit_code_one()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 60f };
        BuildList.AddAll(host.Engine.SceneList);
        host.Start("Level3");
        var report = LevelPilot.Board(host.Engine);
        host.RunFor(2f);
        // Two seconds of normal play come first, then the clock is cut to one second so that time,
        // not damage, ends the mission. The 600 frames below allow ten seconds for the loss to be
        // reported.
        SceneObject.FindFirst<timerscriptt>()!.time = 1f;
        for (int i = 0; i < 600 && !report.Finished; i++) host.Step();
        Assert.True(report.Finished);
        Assert.False(report.Won);
        Assert.Equal(FailReason.Time, report.Reason);
        Assert.Equal(1, report.ExitCode);
        Assert.Matches(@"^pilot: Level3 lost \(time\) after \d+\.\d s$", report.Line);
    }
}
