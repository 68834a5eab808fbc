/*
 * Sends real X input to a running game window and compares what was sent with what the game
 * recorded. The button's position is first found in a headless run of the demo scene. The game
 * then starts as a process with a temporary data folder, and xdotool moves the pointer, clicks and
 * taps F12 in its window. Clicks are counted from log lines after the game stops, key taps from
 * the PNG files in its screenshots folder.
 */
using Corvanel.Game.Demos;
using Corvanel.Game.Scenes;

namespace Corvanel.Desktop.Tests;

/// <summary>
/// Presses shorter than a frame reach the game: xdotool's clicks and key taps (press and release a few
/// milliseconds apart, several in one frame) against the demo window's button counter and F12's screenshots.
/// </summary>
public class ShortPressTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// Used for the clicks and again for the F12 taps; the test wants exactly this many of each, so
    /// a press counted twice fails it as a lost one does.
    /// </summary>
    private const int Presses = 10;

    [Fact]
    public void EveryClickAndKeyTapCounts()
    {
        Assert.True(display.Display is not null, display.Problem);
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is not installed (apt-get install -y xdotool)");
        // The point is measured in a 1280 × 720 headless layout and used below as window
        // coordinates, so it holds only while the game's window has that size.
        var (bx, by) = DemoButtonCentre();
        var dir = Directory.CreateTempSubdirectory("corvanel-input-");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            using var game = GameProcess.Start(["--scene", RenderDemoScene.Name, "--mute", "--data-dir", data], env);
            string window = WaitForWindow(env, game);
            Xdo(env, "mousemove", "--window", window, bx.ToString(), by.ToString());
            Xdo(env, "click", "--repeat", Presses.ToString(), "--delay", "1", "1");
            Xdo(env, ["key", "--delay", "1", .. Enumerable.Repeat("F12", Presses)]);
            // the taps came after the clicks: once their screenshots are there (or a while has passed) all are in
            var screenshots = Path.Combine(data, "screenshots");
            // The folder may not exist yet while the first screenshot is pending, which counts as
            // none.
            int Shots() => Directory.Exists(screenshots) ? Directory.GetFiles(screenshots, "*.png").Length : 0;
            for (var until = DateTime.UtcNow.AddSeconds(20); Shots() < Presses && DateTime.UtcNow < until;) Thread.Sleep(100);
            // A little longer, so that a surplus screenshot beyond the expected ten would also be
            // counted.
            Thread.Sleep(300);
            var r = game.Stop();
            // Checked before the counts, so a crash is reported with its error output and not as
            // lost input.
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");

            var clicks = File.ReadAllLines(Path.Combine(data, Logger.FileName)).Count(l => l.Contains("GUI demo: button clicked"));
            var shots = Shots();
            Assert.True((clicks, shots) == (Presses, Presses), $"{clicks} of {Presses} clicks and {shots} of {Presses} F12 screenshots arrived");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Where the demo's button is at 1280 × 720: found by clicking down the middle of its window headlessly.</summary>
    private static (int X, int Y) DemoButtonCentre()
    {
        using var host = new HeadlessHost(new EngineSettings { ScreenWidth = 1280, ScreenHeight = 720 });
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(RenderDemoScene.Name);
        host.Step();
        var demo = SceneObject.FindFirst<GuiDemo>() ?? throw new InvalidOperationException("the demo scene has no GUI demo");
        // The first and last y that clicked the button; -1 means no hit so far.
        int x = (int)(demo.window.X + demo.window.Width / 2), first = -1, last = -1;
        for (int y = (int)demo.window.Y; y < demo.window.YMax; y += 3)
        {
            int before = demo.Clicks;
            host.MovePointerGui(x, y);
            host.PressButton();
            host.ReleaseButton();
            host.Step();
            if (demo.Clicks == before) continue;
            if (first < 0) first = y;
            last = y;
        }
        Assert.True(first >= 0, "no point of the demo window clicks its button");
        // The middle of the hit range: hits from y = 300 to y = 324 give 312, well away from both
        // edges.
        return (x, (first + last) / 2);
    }

    private static string WaitForWindow(Dictionary<string, string?> env, GameProcess.Running game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            // Fails at once with the game's own error output instead of polling for the full 60 s.
            if (game.HasExited) Assert.Fail("the game quit before its window showed: " + game.Stop().Stderr);
            var (code, found) = GameProcess.Tool("xdotool", env, "search", "--onlyvisible", "--name", "^Corvanel$");
            // The name pattern is anchored, so a window whose title merely contains the word is
            // not taken; of several matches the first id is used.
            if (code == 0 && found.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var id, ..]) return id.Trim();
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game's window did not show within 60 s");
    }

    private static void Xdo(Dictionary<string, string?> env, params string[] args)
    {
        var (code, _) = GameProcess.Tool("xdotool", env, args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + " failed");
    }
}
