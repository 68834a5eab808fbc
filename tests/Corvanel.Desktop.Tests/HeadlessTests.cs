/*
 * Runs the built game as a child process without a display and judges it from outside by its exit
 * code, its printed lines, its log or the folder it was given. Each test makes its own temporary
 * folder, passes it as the data folder or as HOME, and deletes it in a finally block, so a failed
 * assertion leaves nothing behind. The tests share just the environment changes that take the
 * display away.
 */
namespace Corvanel.Desktop.Tests;

/// <summary>--headless: the same frames without a window, display or sound, and what it refuses.</summary>
public class HeadlessTests
{
    /// <summary>
    /// A null value makes GameProcess.Run remove the variable, so a display inherited from the
    /// developer's desktop cannot hide a dependency on one. The tests share this dictionary: copy
    /// it before adding entries.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Runs_a_scenes_frames_with_no_display_and_exits_with_zero()
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-headless-");
        try
        {
            var r = GameProcess.Run(["--headless", "--scene", "Level3", "--frames", "120", "--data-dir", dir.FullName, "--log-level", "info"], NoDisplay);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
            // Run returns after the process has ended, so the log is read when the game can no
            // longer add to it.
            var log = File.ReadAllText(Path.Combine(dir.FullName, "corvanel.log"));
            Assert.Contains("Force is added", log); // the level's guns fired: its frames ran
            Assert.DoesNotContain("[Error]", log);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_pilot_wins_a_level_headless_prints_one_line_exits_with_zero_and_touches_no_data_folder_of_the_player()
    {
        var home = Directory.CreateTempSubdirectory("corvanel-home-");
        try
        {
            // the player's own data folder would be under HOME: a pilot run without --data-dir leaves it alone
            var env = new Dictionary<string, string?>(NoDisplay) { ["HOME"] = home.FullName, ["XDG_DATA_HOME"] = null };
            var r = GameProcess.Run(["--headless", "--pilot", "--scene", "Level1"], env);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            // Splitting "text\n" would give an empty second entry; dropping empty entries leaves
            // the one line counted here.
            var line = Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Matches(@"^pilot: Level1 won in \d+\.\d s, hull \d+, shots \d+$", line);
            // The search is recursive and also finds directories, so even an empty folder created
            // under HOME fails the test.
            Assert.Empty(Directory.EnumerateFileSystemEntries(home.FullName, "*", SearchOption.AllDirectories));
        }
        finally { home.Delete(recursive: true); }
    }

    [Fact]
    public void A_lost_pilot_run_exits_with_one_and_says_why()
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-pilot-");
        try
        {
            // a level's clock runs out before the pilot is through when it may sail for a few seconds only
            var r = GameProcess.Run(["--headless", "--pilot", "--scene", "Level8", "--frames", "600", "--data-dir", dir.FullName], NoDisplay);
            Assert.Equal(1, r.ExitCode);
            // and says how far it got: the level's clock ran while it sailed, of Level8's eight targets
            var m = System.Text.RegularExpressions.Regex.Match(r.Stdout.Trim(), @"^pilot: Level8 not finished after (\d+\.\d) s \(\d of 8 targets\)$");
            Assert.True(m.Success, r.Stdout);
            // The pattern demands a decimal point, so parsing must not follow the machine's
            // culture: where '.' groups digits, "9.5" would read as 95 and fall outside the range.
            // Both bounds are inclusive.
            Assert.InRange(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1.0, 10.0);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Each row holds the arguments and a fragment of the expected message. The third row omits
    /// --headless, so that refusal is tested without the option.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--headless", "--pilot"], "--pilot needs --scene" },
        { ["--headless", "--pilot", "--scene", "MenuScene"], "--pilot plays a level" },
        { ["--pilot", "--scene", "Level3", "--bench", "10"], "--pilot plays a level: leave out the benchmarks" },
        { ["--headless", "--screenshot", "x.png"], "--screenshot needs a window" },
        { ["--headless", "--bench", "10"], "the benchmarks need a window" },
        { ["--headless", "--bench-scenes"], "the benchmarks need a window" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_needs_a_window_is_refused_with_two_and_one_line(string[] args, string why)
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-headless-");
        try
        {
            var r = GameProcess.Run([.. args, "--data-dir", dir.FullName], NoDisplay);
            Assert.Equal(2, r.ExitCode);
            // Checked as a part of standard error, since the rows leave out whatever surrounds the
            // fragment.
            Assert.Contains(why, r.Stderr);
            Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { dir.Delete(recursive: true); }
    }
}
