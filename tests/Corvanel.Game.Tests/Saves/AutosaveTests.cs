/*
 * Plays the trade game in a headless host and checks when it writes its autosave, how a failed
 * write is reported, and what a continued game takes over. Trade starts a host on the test's own
 * data folder, and a second host on that folder, asked to continue, picks up what the first one
 * left. The first must be disposed before the second starts, because disposing writes the last
 * save and because Config.Instance and the other singletons are static. Writes can still be
 * pending when a frame ends, so the tests wait for them unless the save must be complete at once.
 */
using Corvanel.Game.Naval;
using Corvanel.Game.Saves;
using Corvanel.Game.Scenes;
using Corvanel.Game.Shell;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Tests.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Saves;

/// <summary>The trade game saves itself as it is played, and a continued game starts where the save left it.</summary>
[Slow(12)]
public sealed class AutosaveTests : IDisposable
{
    private readonly string mData = Directory.CreateTempSubdirectory("corvanel-autosave-").FullName;

    /// <summary>
    /// A host has to be disposed before this runs, because disposing it writes a save into the
    /// folder.
    /// </summary>
    public void Dispose() => Directory.Delete(mData, recursive: true);

    /// <summary>
    /// The request to continue is made before the scene starts, because the starting scene has to
    /// know whether to load the save or set up a new game.
    /// </summary>
    private HeadlessHost Trade(bool continueGame = false)
    {
        var host = TradeGameScript.NewHost(seed: 4, mData);
        if (continueGame) TradeSaves.Of(host.Engine).ContinueRequested = true;
        host.Start(StrategyScene.Name);
        return host;
    }

    private string Latest => Path.Combine(mData, TradeSaveFolder.FolderName, TradeSaveFolder.LatestName);

    /// <summary>
    /// Given a host, this waits up to ten seconds for its pending writes before reading. Without
    /// one it reads the file as it stands, and throws if no save is there yet.
    /// </summary>
    private TradeGameData LatestGame(HeadlessHost? host = null)
    {
        if (host is not null) TradeSaves.Of(host.Engine).WaitForWrites(TimeSpan.FromSeconds(10));
        return TradeSaveFile.Read(File.ReadAllBytes(Latest));
    }

    [Fact]
    public void It_saves_every_two_minutes_of_game_time()
    {
        using var host = Trade();
        host.RunFor(119f, 0.1f);
        // Waiting first means that a save still being written would show up, so the missing file
        // proves that none was begun by 119 s. Two seconds more cross the 120 s mark, and frames
        // of 0.1 s account for the small margin in the saved time.
        TradeSaves.Of(host.Engine).WaitForWrites(TimeSpan.FromSeconds(10));
        Assert.False(File.Exists(Latest));
        host.RunFor(2f, 0.1f);
        var game = LatestGame(host);
        Assert.InRange(game.time, 120.0, 120.2);
        host.RunFor(120f, 0.1f);
        Assert.InRange(LatestGame(host).time, 240.0, 240.3);
    }

    public static TheoryData<string> Moments() => ["the window loses the foreground", "leaving for the menu", "quitting"];

    [Theory]
    [MemberData(nameof(Moments))]
    public void It_saves_when_the_player_goes(string moment)
    {
        var host = Trade();
        host.RunFor(5f, 0.1f);
        // Five seconds is far short of the two-minute autosave, so a file holding 4321 can only
        // come from the moment under test.
        Config.Instance!.gold = 4321;
        switch (moment)
        {
            case "the window loses the foreground":
                host.SetFocus(false);
                host.Step();
                Assert.Equal(4321, LatestGame(host).gold);
                break;
            case "leaving for the menu":
                SceneLoader.Load(SceneNames.Menu);
                host.Step();
                Assert.Equal(4321, LatestGame().gold); // written at once, before the scene went
                break;
            default:
                // Disposing must finish the write before it returns, as nothing waits for it here.
                // The Dispose after the switch is then a second call and has to be harmless.
                host.Dispose();
                Assert.Equal(4321, LatestGame().gold);
                break;
        }
        host.Dispose();
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_once_on_screen_and_in_the_log_and_the_game_goes_on()
    {
        using var host = Trade();
        host.RunFor(1f, 0.1f);
        Directory.CreateDirectory(Latest + ".tmp"); // in the way of every write
        // Losing the focus asks for a save, so the loop makes two failed writes. Problem.Count
        // reaches 2 while the log holds a single warning.
        for (int i = 0; i < 2; i++)
        {
            host.SetFocus(false);
            host.Step();
            TradeSaves.Of(host.Engine).WaitForWrites(TimeSpan.FromSeconds(10));
            host.SetFocus(true);
            host.Step();
            host.Step();
        }
        Assert.Single(host.LogTexts(LogLevel.Warning), l => l.Contains("could not be saved"));
        Assert.Contains(StrategyFixture.Commands(GuiCommandKind.Text), c => c.LineText.StartsWith("The game could not be saved"));
        Assert.Equal(2, TradeSaves.Of(host.Engine).Problem.Count);
        host.RunFor(1f, 0.1f); // and it runs on
    }

    [Fact]
    public void A_continued_game_starts_where_it_was_saved_without_the_welcome_or_the_start_notices()
    {
        using (var first = Trade())
        {
            // Half a game minute is 450 frames, well past frame 1, where the script buys three
            // ships and puts two of them on routes. The gold is changed afterwards, so 777 can
            // reach the second host only through the save written on disposal.
            TradeGameScript.Play(first, 0, TradeGameScript.Frames(0.5f));
            Config.Instance!.gold = 777;
        }
        using var host = Trade(continueGame: true);
        host.Step();
        Assert.Equal(777, Config.Instance!.gold);
        Assert.False(Config.Instance.showWelcome);
        Assert.InRange(GameTime.Now, 29f, 31f);
        Assert.Equal(3, AvailableShips.Instance!.list.Count);
        Assert.Equal(2, AvailableShips.Instance.list.Count(s => s.asset is not null));
        Assert.Empty(StrategyFixture.Texts(Config.BuildNotice));
        Assert.Empty(StrategyFixture.Texts(Config.FirstNotice));
    }

    /// <summary>
    /// Sealing the edited file again gives it a right check, so the map and not the file format
    /// turns it down. Nothing of it may stay behind: the gold is a new game's 10000 and the fleet
    /// is empty, though the save held ships.
    /// </summary>
    [Fact]
    public void A_save_that_does_not_fit_the_map_is_refused_whole_and_a_new_game_starts()
    {
        using (var first = Trade())
            TradeGameScript.Play(first, 0, TradeGameScript.Frames(0.5f));
        // a ship of a kind this game has not: the file reads, the map refuses it
        File.WriteAllBytes(Latest, SampleSave.Resealed(File.ReadAllText(Latest).Replace("\"template\": \"Brig\"", "\"template\": \"Frigate\"")));

        using var host = Trade(continueGame: true);
        host.Step();
        Assert.Equal(10000, Config.Instance!.gold);
        Assert.Empty(AvailableShips.Instance!.list);
        Assert.True(Config.Instance.showWelcome);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Latest)!, "autosave.bad-*.json"));
        Assert.Contains(host.LogTexts(LogLevel.Warning), l => l.Contains("a ship of a kind that does not exist (Frigate)"));
        host.Step();
        Assert.NotEmpty(StrategyFixture.Texts(TradeSaveFolder.NoticeNone));
    }

    [Fact]
    public void A_game_saved_while_the_players_ship_was_down_sends_the_new_one_out_when_its_time_comes()
    {
        using (var first = Trade())
        {
            first.Step();
            var config = Config.Instance!;
            config.playerShip!.SetActive(true);
            first.Step();
            var ship = config.playerShip.GetComponent<GameShip>()!;
            ship.ApplyDamage(1000f, null);
            first.RunFor(3.9f, 0.1f); // the wreck is gone, the new ship not there yet
            Assert.Null(config.playerShip);
            Assert.True(NavalWatch.Instance!.PlayerReturning);
        }
        using var host = Trade(continueGame: true);
        host.Step();
        Assert.Null(Config.Instance!.playerShip);
        Assert.DoesNotContain(SceneObject.FindAll<GameShip>(), s => s.SceneObject.Name == "Player Ship");
        host.Step();
        Assert.NotEmpty(StrategyFixture.Texts(string.Format(NavalWatch.SunkText, NavalWatch.Instance!.NearestHarbour(NavalWatch.Instance.PlayerLostAt).Name)));
        // The first host had already waited 3.9 s. A wait begun anew would not end within this
        // second, so the ship's return shows that the saved one runs on.
        host.RunFor(1f, 0.1f);
        Assert.NotNull(Config.Instance.playerShip);
    }
}
