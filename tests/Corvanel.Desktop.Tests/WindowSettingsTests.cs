/*
 * Starts the game as a separate process on a virtual display and measures its window through the
 * size of a screenshot. A headless engine first stores a window size in a temporary data folder,
 * then the game opens that same folder, with or without a size on its command line. The folder
 * carries the size from one to the other, so it has to be written before the game starts.
 */
using Corvanel.Game.Shell;

namespace Corvanel.Desktop.Tests;

/// <summary>The remembered window size opens the window; --width and --height win over it.</summary>
public class WindowSettingsTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    public static TheoryData<string[], int, int> Sizes => new()
    {
        { [], 1024, 768 },
        { ["--width", "900", "--height", "600"], 900, 600 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_window_opens_at_the_remembered_size_unless_the_command_line_gives_one(string[] size, int width, int height)
    {
        Assert.True(display.Display is not null, display.Problem);
        var dir = Directory.CreateTempSubdirectory("corvanel-window-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            // a window resized to 1024 × 768 in an earlier run, as the stored preferences remember it
            using (var earlier = new HeadlessHost(new EngineSettings { DataFolder = data }))
            {
                earlier.Engine.Preferences.SetInt(PrefKeys.WindowWidth, 1024);
                earlier.Engine.Preferences.SetInt(PrefKeys.WindowHeight, 768);
                // Preferences reach the disk at the end of a frame, so this step saves both
                // values.
                earlier.Step();
            }
            var shot = Path.Combine(dir.FullName, "menu.png");
            var r = GameProcess.Run(["--scene", "MenuScene", "--frames", "10", "--screenshot", shot, "--data-dir", data, "--mute", .. size],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });
            // Checked before the screenshot is read, so a failed run reports the game's error
            // output rather than a missing file.
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
            var png = PngFile.Read(shot);
            Assert.Equal((width, height), (png.Width, png.Height));
        }
        finally { dir.Delete(recursive: true); }
    }
}
