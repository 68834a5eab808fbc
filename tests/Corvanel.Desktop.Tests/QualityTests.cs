/*
 * Runs the game as a process with different --quality values and judges it by its exit code, error
 * output, log and preferences file. Every run gets a temporary data folder, so a stored choice
 * comes only from what the test wrote there.
 */
using Corvanel.Game.Scenes;

namespace Corvanel.Desktop.Tests;

/// <summary>The graphics quality from the command line and the stored preferences, in a real window.</summary>
public class QualityTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// Built anew on each read; the null entry takes WAYLAND_DISPLAY out of the game's environment,
    /// which leaves it the X display.
    /// </summary>
    private Dictionary<string, string?> Env => new() { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("fast")]
    [InlineData("")]
    [InlineData("low,high")]
    [InlineData("2")]
    public void AnUnknownLevelIsRefusedInOneLine(string value)
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-quality-");
        try
        {
            var r = GameProcess.Run(["--quality", value, "--frames", "1", "--data-dir", dir.FullName, "--mute"], Env);
            // 2 is the exit code for bad arguments; a start that fails for want of a display gives
            // 1.
            Assert.Equal(2, r.ExitCode);
            Assert.StartsWith("corvanel: --quality must be one of low, medium, high or auto", r.Stderr.Trim());
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>The stored choice (null: none), the command line's (null: none) → the level the log names.</summary>
    [Theory]
    [InlineData(null, null, "Auto: ")]
    [InlineData(3, null, "quality High")]
    [InlineData(3, "low", "quality Low 75 %")]
    [InlineData(1, "MEDIUM", "quality Medium")]
    public void TheCommandLineWinsOverTheStoredChoiceAndLeavesItStored(int? stored, string? given, string logged)
    {
        Assert.True(display.Display is not null, display.Problem);
        var dir = Directory.CreateTempSubdirectory("corvanel-quality-");
        try
        {
            var prefs = Path.Combine(dir.FullName, "preferences.txt");
            // Written before the start in the format the game reads back; without a stored value
            // there is no file at all.
            if (stored is { } s) File.WriteAllText(prefs, $"# corvanel stored preferences v1\nsettings.quality={s}\n");
            // --quality is left out altogether when nothing is given, since an empty value is
            // refused as an unknown level.
            string[] args = ["--scene", RenderDemoScene.Name, "--frames", "30", "--data-dir", dir.FullName, "--mute", .. given is null ? [] : new[] { "--quality", given }];
            var r = GameProcess.Run(args, Env);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var log = File.ReadAllText(Path.Combine(dir.FullName, Logger.FileName));
            Assert.Contains("Graphics: ", log);
            Assert.Contains(logged, log);
            // With 3 stored and "low" given, the log must name Low while the file still holds 3.
            if (stored is { } kept) Assert.Contains($"settings.quality={kept}", File.ReadAllText(prefs));
            else Assert.False(File.Exists(prefs) && File.ReadAllText(prefs).Contains("settings.quality"), "a run without a choice stored one");
        }
        finally { dir.Delete(recursive: true); }
    }
}
