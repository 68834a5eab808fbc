namespace Corvanel.Desktop.Tests;

/// <summary>--headless: the same frames without a window, display or sound, and what it refuses.</summary>
public class HeadlessTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Runs_a_scenes_frames_with_no_display_and_exits_with_zero()
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-headless-");
        try
        {
            var r = GameProcess.Run(["--headless", "--scene", "Level3", "--frames", "120", "--data-dir", dir.FullName, "--log-level", "info"], NoDisplay);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
            var log = File.ReadAllText(Path.Combine(dir.FullName, "corvanel.log"));
            Assert.Contains("Force is added", log); // the level's guns fired: its frames ran
            Assert.DoesNotContain("[Error]", log);
        }
        finally { dir.Delete(recursive: true); }
    }

    public static TheoryData<string[], string> Refused => new()
    {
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
            Assert.Contains(why, r.Stderr);
            Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { dir.Delete(recursive: true); }
    }
}
