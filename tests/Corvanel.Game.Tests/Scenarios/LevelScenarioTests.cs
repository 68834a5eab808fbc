using Corvanel.Game.Missions;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Levels;
using Corvanel.Game.Tests.Missions;
using Xunit.Abstractions;

namespace Corvanel.Game.Tests.Scenarios;

/// <summary>
/// Level1 played to the end through input only (<see cref="LevelPilot"/>), then the complete panel's Next.
/// </summary>
public sealed class LevelScenarioTests(ITestOutputHelper output) : IDisposable
{
    private const float FrameTime = 1f / 30f;
    private readonly HeadlessHost mHost = NewHost();

    private static HeadlessHost NewHost()
    {
        var h = new HeadlessHost { FrameTime = FrameTime };
        BuildList.AddAll(h.Engine.SceneList);
        return h;
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    [Fact]
    public void Level1_is_won_by_steering_and_clicking_and_records_the_unlock_index()
    {
        mHost.Start("Level1");
        Assert.Equal(1, SceneLoader.CurrentIndex);
        var level = LevelFinder.Find();
        var pilot = new LevelPilot(mHost, output);
        int total = pilot.SinkEveryTarget();
        Assert.Equal(total, GAMEStates.killedEnimies);

        pilot.WaitForCompletePanel();
        Assert.True(level.States.iscom);
        Assert.False(level.States.isfail);
        Assert.Equal(1, StoredPreferences.GetInt("oplll"));
        Assert.Equal(0, ProjectileScript1.playerHit);

        var next = level.States.complete!.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == "Next");
        pilot.Click(pilot.OnScreen(next));
        Assert.Equal("LevelsSelection", SceneLoader.CurrentName);
        Assert.Equal(0, GAMEStates.killedEnimies);
        Assert.Empty(mHost.LogTexts(LogLevel.Error));
    }
}
