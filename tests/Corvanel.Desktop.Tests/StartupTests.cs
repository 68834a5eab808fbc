/*
 * Starts the game under broken or unusual surroundings and checks how it reports them. Most tests
 * build an environment, run the game as a process with a temporary data folder, and compare exit
 * code, console output and log file. Faults are made from outside with environment variables, a
 * link to a device that refuses writes, or a fake program placed first on the path. The web opener
 * is the exception: it is called directly in the test process.
 */
using Corvanel.Game.Scenes;

namespace Corvanel.Desktop.Tests;

/// <summary>Start-up without a usable display or OpenGL: exit code 1 and one line that names the cause.</summary>
public class WindowStartupTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// Stands in the static case table for the display's name, which is known only once the fixture
    /// has started; the test swaps it in.
    /// </summary>
    private const string Xvfb = "@xvfb";

    /// <summary>Environment changes ("NAME=value", "-NAME" removes it; @xvfb is the test's display) and a word of the cause.</summary>
    public static TheoryData<string[], string> BrokenDisplays => new()
    {
        { ["-DISPLAY", "-WAYLAND_DISPLAY"], "DISPLAY is not set" },
        { ["DISPLAY=:977", "-WAYLAND_DISPLAY"], "':977'" },
        { ["DISPLAY=garbage", "-WAYLAND_DISPLAY"], "'garbage'" },
        { ["-DISPLAY", "WAYLAND_DISPLAY=wayland-0"], "Wayland" },
        { ["DISPLAY=" + Xvfb, "LIBGL_DRIVERS_PATH=@empty"], "driver" },
        { ["DISPLAY=" + Xvfb, "MESA_GL_VERSION_OVERRIDE=2.1"], "OpenGL 3.3" },
        { ["DISPLAY=" + Xvfb, "MESA_GLSL_VERSION_OVERRIDE=130"], "OpenGL 3.3" },
    };

    [Theory]
    [MemberData(nameof(BrokenDisplays))]
    public void ExitsWithOneAndOneLineNamingTheCauseAndXvfb(string[] changes, string cause)
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-display-");
        try
        {
            var env = new Dictionary<string, string?>();
            // Turns the case's changes into the dictionary for the game: "-DISPLAY" becomes a null
            // entry, "DISPLAY=:977" a value.
            foreach (var c in changes)
            {
                if (c.StartsWith('-')) { env[c[1..]] = null; continue; }
                // Only the first '=' separates name and value, so a value may contain further
                // ones.
                var (k, v) = (c[..c.IndexOf('=')], c[(c.IndexOf('=') + 1)..]);
                if (v == Xvfb)
                {
                    // Checked only for the cases that use the fixture's display; the others can
                    // run without it.
                    Assert.True(display.Display is not null, display.Problem);
                    v = display.Display;
                }
                // An existing but empty folder, so the driver search finds the path and no driver
                // in it.
                if (v == "@empty") v = Directory.CreateDirectory(Path.Combine(dir.FullName, "no-drivers")).FullName;
                env[k] = v;
            }
            var r = GameProcess.Run(["--frames", "1", "--mute", "--data-dir", Path.Combine(dir.FullName, "data")], env);
            Assert.True(r.ExitCode == 1, $"exit code {r.ExitCode}\n{r.Stderr}");
            var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Exactly one line, so a stack trace or raylib's own messages on standard error would
            // fail the test.
            Assert.True(lines.Length == 1, r.Stderr);
            Assert.Contains("xvfb-run", lines[0]);
            Assert.Contains(cause, lines[0]);
        }
        finally { dir.Delete(recursive: true); }
    }
}

/// <summary>raylib's trace level follows --log-level and its lines go through the game's log.</summary>
public class RaylibLogTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// A two-frame run at the given log level. It does not add --mute itself: callers pass it in
    /// more when sound is of no interest, and leave it out to make the audio start-up run.
    /// </summary>
    private static GameProcess.Result Run(string data, string level, IDictionary<string, string?>? extra = null, params string[] more)
    {
        return GameProcess.Run(["--scene", RenderDemoScene.Name, "--frames", "2", "--data-dir", data, "--log-level", level, .. more],
            extra);
    }

    [Fact]
    public void InformationLinesGoToTheFileOnlyAndWarningLevelDropsThem()
    {
        Assert.True(display.Display is not null, display.Problem);
        var dir = Directory.CreateTempSubdirectory("corvanel-rllog-");
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
            // One data folder per level, since a shared log would still hold the first run's
            // raylib lines when the second is checked.
            string info = Path.Combine(dir.FullName, "info"), warning = Path.Combine(dir.FullName, "warning");
            var r = Run(info, "info", env, "--mute");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}\n{r.Stdout}");
            Assert.Contains(File.ReadAllLines(Path.Combine(info, Logger.FileName)), l => l.Contains("[Info] raylib: "));
            // Both streams are searched, as a line printed past the game's log could end up on
            // either.
            Assert.DoesNotContain("raylib", r.Stdout + r.Stderr);

            r = Run(warning, "warning", env, "--mute");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}\n{r.Stdout}");
            var log = Path.Combine(warning, Logger.FileName);
            // At this level there may be nothing to write, so a missing log is as good as one
            // without raylib lines.
            Assert.False(File.Exists(log) && File.ReadAllText(log).Contains("raylib"), "raylib's information lines at --log-level warning");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>A sound server that is named but not there makes raylib warn: the warning follows the level.</summary>
    [Fact]
    public void RaylibWarningsAreLoggedAtWarningAndSilentAtNone()
    {
        Assert.True(display.Display is not null, display.Problem);
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return; // a real device opens
        var dir = Directory.CreateTempSubdirectory("corvanel-rlwarn-");
        try
        {
            // The socket path lies in the fresh temporary folder where nothing listens, so
            // connecting fails on every machine.
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["PULSE_SERVER"] = "unix:" + Path.Combine(dir.FullName, "no-pulse"),
            };
            string warning = Path.Combine(dir.FullName, "warning"), none = Path.Combine(dir.FullName, "none");
            // No --mute here, or the audio device would not be opened and there would be nothing
            // to warn about.
            var r = Run(warning, "warning", env);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}\n{r.Stdout}");
            Assert.Contains(File.ReadAllLines(Path.Combine(warning, Logger.FileName)), l => l.Contains("[Warning] raylib: AUDIO:"));

            // The same fault at level none: the run must still succeed, and the warning must reach
            // neither stream.
            r = Run(none, "none", env);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}\n{r.Stdout}");
            // Looks for raylib's own upper-case prefix, which would show that its default output
            // was still active; the game's log writes "[Warning]".
            Assert.DoesNotContain("WARNING", r.Stdout + r.Stderr);
            Assert.DoesNotContain("raylib", r.Stdout + r.Stderr);
            Assert.Equal("", r.Stdout);
        }
        finally { dir.Delete(recursive: true); }
    }
}

/// <summary>A mission writes information lines every physics step: they fill the file, not the console, unless asked for.</summary>
public class ConsoleLogTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [Fact]
    public void InformationLinesReachTheConsoleOnlyWhenTheLevelIsGiven()
    {
        Assert.True(display.Display is not null, display.Problem);
        var dir = Directory.CreateTempSubdirectory("corvanel-console-");
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
            string quiet = Path.Combine(dir.FullName, "quiet"), loud = Path.Combine(dir.FullName, "loud");
            // No --log-level in this run: the information lines must then stay off the console
            // while the file still gets them.
            var r = GameProcess.Run(["--scene", "Level3", "--frames", "30", "--data-dir", quiet, "--mute"], env);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}\n{r.Stdout}");
            Assert.Equal("", r.Stdout);
            // More than one line per frame on average over the 30 frames, which proves that the
            // empty console was not due to a quiet scene.
            Assert.True(File.ReadAllLines(Path.Combine(quiet, Logger.FileName)).Count(l => l.Contains("[Info]")) > 30, "information lines in the file");

            // The same run with the level spelled out; only this option and the data folder
            // differ.
            r = GameProcess.Run(["--scene", "Level3", "--frames", "30", "--data-dir", loud, "--mute", "--log-level", "info"], env);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}\n{r.Stdout}");
            Assert.True(r.Stdout.Split('\n').Length > 30, "information lines on the console at --log-level info");
        }
        finally { dir.Delete(recursive: true); }
    }
}

/// <summary>Screenshots that are written, or an exit code that says they were not.</summary>
public class ScreenshotWriteTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>A full disk (a target linked to /dev/full): raylib reports such a write as exported.</summary>
    [Fact]
    public void AFailedWriteExitsWithTwoAndIsNotLoggedAsSaved()
    {
        Assert.True(display.Display is not null, display.Problem);
        var dir = Directory.CreateTempSubdirectory("corvanel-full-");
        try
        {
            var shot = Path.Combine(dir.FullName, "full.png");
            // /dev/full accepts being opened and fails each write with "no space left", so the
            // fault shows only while writing and a check of the path beforehand does not reveal
            // it.
            File.CreateSymbolicLink(shot, "/dev/full");
            var data = Path.Combine(dir.FullName, "data");
            var r = GameProcess.Run(["--scene", RenderDemoScene.Name, "--frames", "2", "--mute", "--screenshot", shot, "--data-dir", data],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });
            Assert.True(r.ExitCode == 2, $"exit code {r.ExitCode}\n{r.Stderr}");
            // The exit code 2 is shared with usage errors; the text tells that the write itself
            // failed.
            Assert.Contains("cannot write the screenshot", r.Stderr);
            Assert.DoesNotContain(File.ReadAllLines(Path.Combine(data, Logger.FileName)), l => l.Contains("Screenshot saved"));
        }
        finally { dir.Delete(recursive: true); }
    }
}

/// <summary>The platform web opener: the address as one argument, and an output the opener can write to.</summary>
public class WebOpenerTests
{
    [Fact]
    public void TheOpenerGetsTheAddressAndCanWriteLaterOn()
    {
        // The fake opener is a shell script and needs Unix file modes.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("corvanel-opener-");
        try
        {
            // writes after a while, as a browser does once it runs; the mark is left only if both writes went through
            var mark = Path.Combine(dir.FullName, "mark");
            var fake = Path.Combine(dir.FullName, "fake-opener");
            // The commands are chained with &&, so a failed write to standard output or standard
            // error keeps the mark from being made. The delay puts those writes after Open has had
            // time to return, when a closed pipe would show.
            File.WriteAllText(fake, $"#!/bin/sh\nsleep 0.3\necho opening \"$1\" && echo warning >&2 && printf '%s' \"$1\" > '{mark}'\n");
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The space, the '&' and the $(…) would split or change the address if it passed
            // through a shell or an unquoted command line.
            const string address = "https://example.com/a b?c=1&d=$(touch x)";
            new Corvanel.Engine.Application.PlatformWebOpener(fake).Open(new Uri(address));
            // Open is not given a handle to wait on, so the test polls for the mark, for at most 5
            // s.
            for (var until = DateTime.UtcNow.AddSeconds(5); !File.Exists(mark) && DateTime.UtcNow < until;) Thread.Sleep(50);
            // The shell creates the mark before printf fills it; the pause keeps the test from
            // reading it while it is still empty.
            Thread.Sleep(100);
            Assert.True(File.Exists(mark), "the opener died writing its output");
            // The expected text is the escaped form, with the space as %20, and it must have
            // arrived whole in the script's first argument.
            Assert.Equal(new Uri(address).AbsoluteUri, File.ReadAllText(mark));
            Assert.False(File.Exists(Path.Combine(dir.FullName, "x")));
        }
        finally { dir.Delete(recursive: true); }
    }
}

/// <summary>Files the game reads at start: the system font's lookup.</summary>
public class FontLookupTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>An fc-match that never answers costs the lookup's 5 s timeout, not its own 60 s.</summary>
    [Fact]
    public void AHangingFcMatchIsGivenUpAfterItsTimeout()
    {
        Assert.True(display.Display is not null, display.Problem);
        var dir = Directory.CreateTempSubdirectory("corvanel-fcmatch-");
        try
        {
            var fake = Path.Combine(dir.FullName, "fc-match");
            File.WriteAllText(fake, "#!/bin/sh\nsleep 60\n");
            if (!OperatingSystem.IsLinux()) return;
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null,
                ["PATH"] = dir.FullName + ":" + Environment.GetEnvironmentVariable("PATH"),
            };
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The limit of 50 s lies below the fake's 60 s, so a game that waited for it to finish
            // would be cut off here.
            var r = GameProcess.Run(["--scene", RenderDemoScene.Name, "--frames", "1", "--mute", "--data-dir", Path.Combine(dir.FullName, "data")], env, timeoutSeconds: 50);
            clock.Stop();
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
            Assert.Contains("fc-match did not answer", r.Stdout);
            // Leaves ample room above the 5 s timeout for a slow start, yet stays far enough below
            // 60 s to show that the lookup was given up.
            Assert.True(clock.Elapsed.TotalSeconds < 30, $"the game took {clock.Elapsed.TotalSeconds:0.0} s with an fc-match that hangs for 60 s");
        }
        finally { dir.Delete(recursive: true); }
    }
}
