using System.Numerics;
using Corvanel.Game.Missions;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Levels;

namespace Corvanel.Game.Tests.Missions;

/// <summary>Every level scene builds what its row of the table asks for, where a player can reach it.</summary>
public sealed class LevelSceneTests
{
    public static TheoryData<int> Numbers() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_level_places_all_it_lists_clear_of_the_start_and_counts_every_target(int number)
    {
        using var host = new HeadlessHost { FrameTime = 1f / 30f };
        BuildList.AddAll(host.Engine.SceneList);
        host.Start("Level" + number);
        Assert.Equal(number, SceneLoader.CurrentIndex);
        var spec = LevelTable.Levels[number - 1];
        var level = LevelBuilder.Last!;
        var layout = level.Layout;

        Assert.Equal((spec.Ships + spec.Towers + spec.SupplyBoats, spec.Launchers, spec.Guns, spec.Mines, spec.Patrols),
            (layout.Targets.Count, layout.Launchers.Count, layout.Guns.Count, layout.Mines.Count, layout.Patrols.Count));
        Assert.Equal(layout.Targets.Count, level.States.tootalenemykill);
        Assert.Equal(spec.Time, SceneObject.FindFirst<timerscriptt>()!.time);

        var start = new Vector3(LevelBuilder.Start.X, 0f, LevelBuilder.Start.Y);
        Assert.All(layout.Mines, m => Assert.True(Vector3.Distance(m, start) > 30f));
        Assert.All(layout.Targets, t => Assert.True(Vector3.Distance(t.Position with { Y = 0f }, start) > 30f));
        Assert.Equal(layout.Targets.Count, SceneObject.FindAll<BoxCollider>().Count(c => c.SceneObject.Tag == "Destructible"));
        Assert.Equal(layout.Mines.Count, SceneObject.FindAll<Mines>().Count);
        Assert.Equal(3, level.Boats.Length);
        Assert.All(level.Boats, b => Assert.Equal(("Player", "destroyplayer"), (b.Name, b.Tag)));

        host.Steps(90);
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Empty(host.LogTexts(LogLevel.Warning));
        Assert.Equal(0.5f, level.Chosen.Transform.Position.Y, 0);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void The_stored_ship_choice_is_the_boat_on_the_water_the_camera_follows_and_enemies_aim_at(int car, int boat)
    {
        using var host = new HeadlessHost { FrameTime = 1f / 30f };
        BuildList.AddAll(host.Engine.SceneList);
        if (car != 0) StoredPreferences.SetInt("car", car);
        host.Start("Level4");
        host.Step();
        var level = LevelBuilder.Last!;
        Assert.Equal([boat == 0, boat == 1, boat == 2], level.Boats.Select(b => b.ActiveSelf));
        Assert.Same(level.Boats[boat].Transform, SceneObject.FindFirst<SmoothFollow>()!.target);
        Assert.All(SceneObject.FindAll<PlayerTrig>(), t => Assert.Same(level.Boats[boat].Transform, t.louncher));
    }
}
