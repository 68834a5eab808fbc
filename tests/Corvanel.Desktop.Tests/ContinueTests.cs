/*
 * Each test starts the game as a separate process and judges it from outside, by exit code, error
 * output and the files left in its data directory. That directory is a fresh temporary one per
 * test, deleted even when an assertion fails, so no saves carry over between tests. Within the
 * first test the two runs share it, because the second must find the first one's save.
 */
namespace Corvanel.Desktop.Tests;

/// <summary>--continue from the command line: the trade game saved as it quits, continued by the next start.</summary>
public class ContinueTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_trade_game_quit_is_continued_by_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-continue-");
        try
        {
            var saves = Path.Combine(dir.FullName, "saves");
            var first = GameProcess.Run(["--headless", "--scene", "Strategy", "--frames", "600", "--data-dir", dir.FullName], NoDisplay);
            Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Stderr}");
            Assert.True(File.Exists(Path.Combine(saves, "autosave.json")), "quitting saved the game");
            // The text is matched as a prefix, so 10.02 would pass as well but 9.99 would not.
            Assert.Contains("\"time\": 10", File.ReadAllText(Path.Combine(saves, "autosave.json"))); // 600 frames of 1/60 s

            // 60 more frames add 1 s to the saved 10 s; a game started afresh would save a time
            // near 1, not 11.
            var second = GameProcess.Run(["--headless", "--continue", "--frames", "60", "--data-dir", dir.FullName, "--log-level", "info"], NoDisplay);
            Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Stderr}");
            var log = File.ReadAllText(Path.Combine(dir.FullName, "corvanel.log"));
            Assert.Contains("Trade game continued from " + Path.Combine(saves, "autosave.json"), log);
            Assert.DoesNotContain("[Error]", log);
            // the continued game quit as well: its save is the latest, the first one moved down
            Assert.Contains("\"time\": 11", File.ReadAllText(Path.Combine(saves, "autosave.json")));
            Assert.True(File.Exists(Path.Combine(saves, "autosave.1.json")));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Continue_with_another_scene_is_refused_with_two_and_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-continue-");
        try
        {
            var r = GameProcess.Run(["--continue", "--scene", "Level1", "--data-dir", dir.FullName], NoDisplay);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("--continue starts the trade game (Strategy): leave out --scene Level1", r.Stderr);
            // Empty entries are dropped so that the newline ending the message does not count as a
            // second line.
            Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { dir.Delete(recursive: true); }
    }
}
