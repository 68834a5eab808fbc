/*
 * Runs the game as a separate process and checks its exit code, output, log and screenshots. The
 * smoke tests take their scene names from the build list through a headless host and hand each one
 * to a shared check that decodes the screenshot with PngFile. The window tests read facts about
 * sound and mesh buffers from the log. The command-line tests remove the display from the
 * environment, so that a usage error can be told from a failed window start by its exit code.
 */
using Corvanel.Game.Scenes;

namespace Corvanel.Desktop.Tests;

/// <summary>
/// Every scene of the build list starts in a real window, runs 120 frames and leaves a screenshot. The scenes are
/// dealt to a few test classes, each with a virtual display of its own, so they run side by side.
/// </summary>
public abstract class SceneSmokeTests
{
    /// <summary>
    /// Must equal the number of derived classes below, which pass the parts 0 to 6. With a higher
    /// value and no further class, the scenes of the new part would not be run by any test.
    /// </summary>
    private const int Parts = 7;

    /// <summary>The build list's scenes dealt round-robin into <see cref="Parts"/> parts.</summary>
    public static TheoryData<string> BuildScenes(int part)
    {
        // Only the scene names are needed, so no window is opened; they are copied into the theory
        // data before the host is disposed.
        using var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        var data = new TheoryData<string>();
        int i = 0;
        // The position in the list decides the part: the scene at index 9 has 9 % 7 = 2 and goes
        // to SceneSmokeTests3. Adding a scene in the middle shifts the later ones to other
        // classes.
        foreach (var n in host.Engine.SceneList.Names)
            if (i++ % Parts == part) data.Add(n);
        return data;
    }

    /// <summary>
    /// The shared body of the derived classes' theories. The display is passed in because each
    /// derived class owns its own fixture.
    /// </summary>
    protected static void DrawsAWindowSizedPictureWithContent(VirtualDisplay display, string scene)
    {
        Assert.True(display.Display is not null, display.Problem);
        var dir = Directory.CreateTempSubdirectory("corvanel-smoke-");
        try
        {
            // Kept beside the data folder, not in it, so the cleanup below finds it with a plain
            // search for PNG files in the top folder.
            var shot = Path.Combine(dir.FullName, scene + ".png");
            var r = GameProcess.Run(["--scene", scene, "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"), "--mute"],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}\n{r.Stdout}");
            Assert.True(File.Exists(shot), "no screenshot written\n" + r.Stderr);

            var png = PngFile.Read(shot);
            // No size is given on the command line, so this also pins the default window size.
            Assert.Equal((1280, 720), (png.Width, png.Height));

            // not one flat colour: a good share of pixels differ from the most common one
            var counts = new Dictionary<uint, int>();
            // Every fourth pixel in both directions is enough: 320 × 180 = 57,600 samples of a
            // 1280 × 720 picture.
            for (int y = 0; y < png.Height; y += 4)
                for (int x = 0; x < png.Width; x += 4)
                {
                    var p = png.PixelAt(x, y);
                    counts[p] = counts.GetValueOrDefault(p) + 1;
                }
            int total = counts.Values.Sum(), top = counts.Values.Max();
            // Of 57,600 samples the most common colour must cover fewer than 51,840. The colour
            // count also catches a picture split between a few flat areas, which the share alone
            // would let through.
            Assert.True(counts.Count > 50 && top < total * 0.9, $"{scene}: {counts.Count} colours, the most common covers {100.0 * top / total:0}%");

            var log = Path.Combine(dir.FullName, "data", Logger.FileName);
            // A run that wrote no log passes this step; an existing log must hold no error line,
            // even if the exit code was 0.
            if (File.Exists(log))
            {
                var errors = File.ReadAllLines(log).Where(l => l.Contains("[Error]")).ToList();
                Assert.True(errors.Count == 0, string.Join('\n', errors));
            }
        }
        finally
        {
            // Names a folder that collects the screenshots. This runs in the finally block, so the
            // picture of a failed scene is kept too, if one was written.
            var keep = Environment.GetEnvironmentVariable("CORVANEL_KEEP_SCREENSHOTS");
            if (string.IsNullOrEmpty(keep)) dir.Delete(recursive: true);
            else
            {
                Directory.CreateDirectory(keep);
                // Files are named after their scene, so a later run replaces the earlier picture
                // of the same scene.
                foreach (var f in dir.GetFiles("*.png")) f.CopyTo(Path.Combine(keep, f.Name), overwrite: true);
                dir.Delete(recursive: true);
            }
        }
    }
}

/// <summary>
/// Takes the scenes at positions 0, 7, 14 and so on. A class of its own gives it a display of its
/// own and lets xUnit run it in parallel with its siblings; the tests within one class run one
/// after another.
/// </summary>
public sealed class SceneSmokeTests1(VirtualDisplay display) : SceneSmokeTests, IClassFixture<VirtualDisplay>
{
    [Theory, MemberData(nameof(BuildScenes), 0, MemberType = typeof(SceneSmokeTests))]
    public void SceneDrawsAWindowSizedPictureWithContent(string scene) => DrawsAWindowSizedPictureWithContent(display, scene);
}

public sealed class SceneSmokeTests2(VirtualDisplay display) : SceneSmokeTests, IClassFixture<VirtualDisplay>
{
    [Theory, MemberData(nameof(BuildScenes), 1, MemberType = typeof(SceneSmokeTests))]
    public void SceneDrawsAWindowSizedPictureWithContent(string scene) => DrawsAWindowSizedPictureWithContent(display, scene);
}

public sealed class SceneSmokeTests3(VirtualDisplay display) : SceneSmokeTests, IClassFixture<VirtualDisplay>
{
    [Theory, MemberData(nameof(BuildScenes), 2, MemberType = typeof(SceneSmokeTests))]
    public void SceneDrawsAWindowSizedPictureWithContent(string scene) => DrawsAWindowSizedPictureWithContent(display, scene);
}

public sealed class SceneSmokeTests4(VirtualDisplay display) : SceneSmokeTests, IClassFixture<VirtualDisplay>
{
    [Theory, MemberData(nameof(BuildScenes), 3, MemberType = typeof(SceneSmokeTests))]
    public void SceneDrawsAWindowSizedPictureWithContent(string scene) => DrawsAWindowSizedPictureWithContent(display, scene);
}

public sealed class SceneSmokeTests5(VirtualDisplay display) : SceneSmokeTests, IClassFixture<VirtualDisplay>
{
    [Theory, MemberData(nameof(BuildScenes), 4, MemberType = typeof(SceneSmokeTests))]
    public void SceneDrawsAWindowSizedPictureWithContent(string scene) => DrawsAWindowSizedPictureWithContent(display, scene);
}

public sealed class SceneSmokeTests6(VirtualDisplay display) : SceneSmokeTests, IClassFixture<VirtualDisplay>
{
    [Theory, MemberData(nameof(BuildScenes), 5, MemberType = typeof(SceneSmokeTests))]
    public void SceneDrawsAWindowSizedPictureWithContent(string scene) => DrawsAWindowSizedPictureWithContent(display, scene);
}

/// <summary>
/// The last part, index Parts - 1; a further class would need a higher Parts and the next index.
/// </summary>
public sealed class SceneSmokeTests7(VirtualDisplay display) : SceneSmokeTests, IClassFixture<VirtualDisplay>
{
    [Theory, MemberData(nameof(BuildScenes), 6, MemberType = typeof(SceneSmokeTests))]
    public void SceneDrawsAWindowSizedPictureWithContent(string scene) => DrawsAWindowSizedPictureWithContent(display, scene);
}

/// <summary>Runs of the demo scene in a real window.</summary>
public class WindowRunTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [Fact]
    public void WithoutASoundDeviceTheGameRunsSilentAndSaysSoOnce()
    {
        Assert.True(display.Display is not null, display.Problem);
        // With a sound device present the silent fallback cannot be provoked, so the test ends as
        // passed.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return; // this machine has sound
        var dir = Directory.CreateTempSubdirectory("corvanel-audio-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            // --mute is left out on purpose, as the game has to try to open its audio.
            // PULSE_SERVER is removed and the runtime folder points at the temporary one, so a
            // sound server of the user's session is not found through either.
            var r = GameProcess.Run(["--scene", RenderDemoScene.Name, "--frames", "30", "--data-dir", data],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["PULSE_SERVER"] = null, ["XDG_RUNTIME_DIR"] = dir.FullName });
            Assert.True(r.ExitCode == 0, r.Stderr);
            var audio = File.ReadAllLines(Path.Combine(data, Logger.FileName)).Where(l => l.Contains("Audio")).ToList();
            // Exactly one line may mention audio: none would hide the missing sound, and several
            // would mean the message repeats.
            Assert.Single(audio);
            Assert.Contains("silent", audio[0]);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Meshes rebuilt every frame (wakes, particles, projector footprints) are refreshed in their buffers.</summary>
    [Fact]
    public void RebuiltMeshesAreUpdatedInPlaceNotRecreated()
    {
        Assert.True(display.Display is not null, display.Problem);
        var dir = Directory.CreateTempSubdirectory("corvanel-dynamic-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var r = GameProcess.Run(["--scene", RenderDemoScene.Name, "--frames", "120", "--data-dir", data, "--mute"],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });
            Assert.True(r.ExitCode == 0, r.Stderr);
            // Single makes the test fail if the renderer's summary is absent or logged more than
            // once.
            var line = File.ReadAllLines(Path.Combine(data, Logger.FileName)).Single(l => l.Contains("] Renderer: "));
            var m = System.Text.RegularExpressions.Regex.Match(line, @"(\d+) meshes on the GPU, (\d+) buffer uploads, (\d+) in-place updates");
            Assert.True(m.Success, line);
            int meshes = int.Parse(m.Groups[1].Value), uploads = int.Parse(m.Groups[2].Value), updates = int.Parse(m.Groups[3].Value);
            // The run lasts 120 frames, so one update per frame already reaches this bound.
            Assert.True(updates >= 120, line);           // the wake alone changes every frame
            // With 50 meshes up to 99 uploads pass. Recreating just one mesh on every frame would
            // add about 120 and break the limit.
            Assert.True(uploads < meshes * 2, line);     // buffers are made once (and regrown rarely), not per change
        }
        finally { dir.Delete(recursive: true); }
    }
}

/// <summary>Command-line errors are one clear line with the documented exit code, before any window opens.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The arguments of a run and a piece of text its error line must contain, mostly the option or
    /// the value at fault. The /proc paths stand for places where no folder can be created.
    /// </summary>
    public static TheoryData<string[], string> UsageErrors => new()
    {
        { ["--scene", "NoSuchScene"], "unknown scene 'NoSuchScene'" },
        { ["--width", "wide"], "wide" },
        { ["--height", "100"], "--height" },
        { ["--frames", "-3"], "--frames" },
        { ["--log-level", "loud"], "--log-level" },
        { ["--screenshot", "/proc/corvanel/shot.png"], "--screenshot" },
        { ["--screenshot", "picture.bmp"], ".png" },
        { ["--font", "/no/such/font.ttf"], "--font" },
        { ["--font", "/dev/zero"], "not a regular file" },
        { ["--font", "/"], "folder" },
        { ["--data-dir", "/proc/corvanel-data"], "--data-dir" },
        { ["--no-such-option"], "--no-such-option" },
        { ["--ad-fill-rate", "1.5"], "--ad-fill-rate" },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void BadArgumentsExitWithTwoAndOneLine(string[] args, string mentioned)
    {
        // A case that brings its own --data-dir keeps it; the others get a temporary one, so the
        // user's real data folder stays out of the run.
        string[] all = args.Contains("--data-dir") ? args : [.. args, "--data-dir", Path.Combine(Path.GetTempPath(), "corvanel-cli-test")];
        // Without any display a start that got as far as the window would exit with 1, so the 2
        // below proves that the arguments were checked first.
        var r = GameProcess.Run(all, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(mentioned, lines[0]);
    }

    /// <summary>The user's data folder is checked as --data-dir is: never a folder relative to where the game starts.</summary>
    [Theory]
    [InlineData("HOME=relative/home", "HOME")]
    [InlineData("XDG_DATA_HOME=@file", "XDG_DATA_HOME")]
    public void AnUnusableDataFolderExitsWithTwo(string change, string mentioned)
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-home-");
        try
        {
            var file = Path.Combine(dir.FullName, "a-file");
            File.WriteAllText(file, "");
            var (k, v) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..].Replace("@file", file));
            // XDG_DATA_HOME is cleared so that the HOME case is not masked by the caller's
            // setting; the changed entry comes last, so it wins over that null.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = null, [k] = v };
            // --data-dir is left out, because giving it would bypass the lookup under test.
            var r = GameProcess.Run(["--frames", "1"], env);
            Assert.True(r.ExitCode == 2, $"exit code {r.ExitCode}\n{r.Stderr}");
            var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains(mentioned, lines[0]);
            // The message must also point to the option that gets the user out of the trouble.
            Assert.Contains("--data-dir", lines[0]);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>A screenshot target that cannot be written is refused before the window opens, not after the frames.</summary>
    [Theory]
    [InlineData("read-only")]
    [InlineData("name too long")]
    public void UnwritableScreenshotTargetsExitWithTwoBeforeTheWindow(string fault)
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-shot-");
        try
        {
            // 252 letters and ".png" make 256 characters, one more than the 255 bytes that common
            // Linux file systems allow for a name.
            var shot = Path.Combine(dir.FullName, fault == "read-only" ? "kept.png" : new string('s', 252) + ".png");
            if (fault == "read-only")
            {
                // The known content shows afterwards whether the check itself truncated or
                // replaced the file.
                File.WriteAllText(shot, "keep me");
                File.SetAttributes(shot, FileAttributes.ReadOnly);
            }
            // no display: only a check before the window can give exit code 2
            var r = GameProcess.Run(["--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data")],
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.True(r.ExitCode == 2, $"exit code {r.ExitCode}\n{r.Stderr}");
            var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("--screenshot", lines[0]);
            // The refusal must leave no trace: the old file is unchanged, or no file has appeared.
            if (fault == "read-only") Assert.Equal("keep me", File.ReadAllText(shot));
            else Assert.Empty(dir.GetFiles("*.png"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        // Help has to succeed and go to standard output, while usage errors go to standard error.
        var r = GameProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--scene", "--width", "--height", "--fullscreen", "--data-dir", "--seed", "--offline", "--frames", "--screenshot", "--log-level", "--font", "--ad-fill-rate" })
            Assert.Contains(o, r.Stdout);
    }
}
