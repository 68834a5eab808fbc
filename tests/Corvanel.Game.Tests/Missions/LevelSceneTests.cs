/*
 * Starts level scenes from the build list on a headless host and compares what got built with the
 * level table. One test goes through the ten levels and checks piece counts, kill target, clock
 * and the free space round the start. Another checks the table rows against the registered kinds
 * and needs no host. The last stores a ship choice before the scene starts, then looks at the
 * boat, the camera and the enemies' aim together.
 */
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
        // Rows count from zero and levels from one, so level 1 reads row 0, while the scene's
        // build index equals the level number itself.
        var spec = LevelTable.Levels[number - 1];
        var level = LevelFinder.Find();

        // every kind the row lists, as many as it asks for, and nothing of a kind it does not list
        Assert.Equal(LevelKinds.All.Select(k => (k.Name, spec.Count(k.Name))), LevelKinds.All.Select(k => (k.Name, level.Pieces(k.Name).Count)));
        Assert.Equal(spec.Targets, level.States.tootalenemykill);
        Assert.Equal(spec.Time, SceneObject.FindFirst<timerscriptt>()!.time);

        // The start is a point on the map, so its Y becomes the world's Z. Targets are flattened
        // to Y = 0 before measuring, so a tall one cannot pass the 30 units by its height.
        var start = new Vector3(LevelBuilder.Start.X, 0f, LevelBuilder.Start.Y);
        var targets = level.Targets();
        Assert.All(level.Pieces(LevelKinds.Mine), m => Assert.True(Vector3.Distance(m.Transform.Position, start) > 30f));
        Assert.All(targets, t => Assert.True(Vector3.Distance(t.Transform.Position with { Y = 0f }, start) > 30f));
        Assert.Equal(spec.Targets, targets.Count);
        Assert.Equal(spec.Count(LevelKinds.Mine), SceneObject.FindAll<Mines>().Count);
        Assert.Equal(3, level.Boats.Length);
        Assert.All(level.Boats, b => Assert.Equal(("Player", "destroyplayer"), (b.Name, b.Tag)));

        // 90 frames of 1/30 s give the level three seconds to run, so errors and warnings from its
        // first updates are caught as well as those from building it.
        host.Steps(90);
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Empty(host.LogTexts(LogLevel.Warning));
        Assert.Equal(0.5f, level.Chosen.Transform.Position.Y, 0);
    }

    [Fact]
    public void Every_kind_a_row_names_is_a_registered_kind_named_once_and_an_unknown_name_is_refused()
    {
        // a row naming a kind twice would lose the second count without a word
        Assert.All(LevelTable.Levels, l => Assert.Equal(l.Forces.Length, l.Forces.Select(f => f.Kind).Distinct().Count()));
        Assert.All(LevelTable.Levels.SelectMany(l => l.Forces), f => Assert.Equal(f.Kind, LevelKinds.Get(f.Kind).Name));
        var e = Assert.Throws<ArgumentException>(() => LevelKinds.Get("Kraken"));
        Assert.Contains("MooredShip", e.Message);
        // the kill target counts the target kinds only
        Assert.Equal(3, LevelTable.Levels[0].Targets);
        Assert.Equal(10, LevelTable.Levels[9].Targets);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void The_stored_ship_choice_is_the_boat_on_the_water_the_camera_follows_and_enemies_aim_at(int car, int boat)
    {
        using var host = new HeadlessHost { FrameTime = 1f / 30f };
        BuildList.AddAll(host.Engine.SceneList);
        // A car of 0 stores nothing and expects the first boat. Stored choices count from one, so
        // 2 means index 1 and 3 means index 2.
        if (car != 0) StoredPreferences.SetInt("car", car);
        host.Start("Level4");
        host.Step();
        var level = LevelFinder.Find();
        Assert.Equal([boat == 0, boat == 1, boat == 2], level.Boats.Select(b => b.ActiveSelf));
        Assert.Same(level.Boats[boat].Transform, SceneObject.FindFirst<SmoothFollow>()!.target);
        Assert.All(SceneObject.FindAll<PlayerTrig>(), t => Assert.Same(level.Boats[boat].Transform, t.louncher));
    }
}
