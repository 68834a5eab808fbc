using System.Diagnostics;
using Corvanel.Game.Scenes;

namespace Corvanel.Desktop.Tests;

/// <summary>
/// The command line read strictly: every bad value, file or environment is one line on standard error and the
/// documented exit code, before any window opens (no display is given, so reaching the window would be exit 1).
/// </summary>
public class StrictCommandLineTests : IDisposable
{
    private readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("corvanel-strict-");

    public void Dispose() => mDir.Delete(recursive: true);

    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Font files that are no font: made in the test folder under the names used below.</summary>
    private string Fixture(string name)
    {
        var path = Path.Combine(mDir.FullName, name);
        byte[] bytes = name switch
        {
            "random.ttf" => RandomBytes(4096),
            "picture.ttf" => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', .. RandomBytes(64)],
            "cut.ttf" => File.ReadAllBytes(DejaVu)[..(int)(new FileInfo(DejaVu).Length / 2)],
            "fonts.ttc" => [(byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16, .. File.ReadAllBytes(DejaVu)],
            _ => throw new ArgumentException(name),
        };
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(24).NextBytes(b);
        return b;
    }

    /// <summary>Arguments ("@name" is a fixture file), environment changes ("-NAME" removes one), exit code, the start of the line or a part of it.</summary>
    public static TheoryData<string[], string[], int, string> Cases => new()
    {
        // numbers: the invariant culture, digits and one decimal point only, bounded counts
        { ["--ad-fill-rate", "0,1"], [], 2, "corvanel: --ad-fill-rate takes a decimal point, not a comma: --ad-fill-rate 0.1" },
        { ["--ad-fill-rate", "0,5"], [], 2, "corvanel: --ad-fill-rate takes a decimal point, not a comma: --ad-fill-rate 0.5" },
        { ["--ad-fill-rate", "1e-1"], [], 2, "corvanel: --ad-fill-rate takes a number from 0 to 1" },
        { ["--ad-fill-rate", "NaN"], [], 2, "corvanel: --ad-fill-rate takes a number" },
        { ["--width", "1,280"], [], 2, "corvanel: --width takes a whole number from 320 to 16384 written with digits only" },
        { ["--seed", " 7"], [], 2, "corvanel: --seed takes a whole number (got ' 7')" },
        { ["--seed", "+7"], [], 2, "corvanel: --seed takes a whole number" },
        { ["--frames", "99999999999"], [], 2, "corvanel: --frames must be a whole number from 0 to 10000000 (got 99999999999)" },
        { ["--bench", "2147483647"], [], 2, "corvanel: --bench must be a whole number from 1 to 20000 (got 2147483647)" },
        { ["--bench", "0"], [], 2, "corvanel: --bench must be a whole number from 1 to 20000" },
        // names: one of the words, no spaces, no lists
        { ["--log-level", "info "], [], 2, "corvanel: --log-level must be one of info, warning, error or none, one word (got 'info ')" },
        { ["--log-level", "Info,Error"], [], 2, "corvanel: --log-level must be one of" },
        { ["--log-level", "1"], [], 2, "corvanel: --log-level must be one of" },
        { ["--quality", "high,low"], [], 2, "corvanel: --quality must be one of low, medium, high or auto, one word (got 'high,low')" },
        { ["--quality", " low"], [], 2, "corvanel: --quality must be one of" },
        // files: empty names, fonts checked by their header and tables
        { ["--font", ""], [], 2, "corvanel: --font needs a font file (got an empty name)" },
        { ["--data-dir", ""], [], 2, "corvanel: --data-dir needs a folder (got an empty name)" },
        { ["--font", "@random.ttf"], [], 2, "not a TrueType or OpenType font" },
        { ["--font", "@picture.ttf"], [], 2, "not a TrueType or OpenType font" },
        { ["--font", "@cut.ttf"], [], 2, "cut short" },
        { ["--font", "@fonts.ttc"], [], 2, "font collection" },
        // a value left out: the next option is not taken for it
        { ["--width=", "--mute"], [], 2, "corvanel: --width needs a value after '='" },
        { ["--scene", "--mute"], [], 2, "corvanel: --scene needs a value, not the option --mute" },
        { ["--mute", "--font"], [], 2, "corvanel: --font needs a value" },
        // an argument starting with @ is text, not a file of more arguments
        { ["--scene", "@scenes"], [], 2, "corvanel: --scene: unknown scene '@scenes'" },
        // the environment: no home of any kind
        { ["--frames", "1", "--no-data-dir"], ["-HOME", "-XDG_DATA_HOME"], 2, "corvanel: no data folder: HOME is not set to an absolute folder" },
        { ["--frames", "1", "--no-data-dir"], ["HOME=", "-XDG_DATA_HOME"], 2, "corvanel: no data folder:" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ExitsWithItsCodeAndOneLine(string[] args, string[] changes, int code, string line)
    {
        if (args.Any(a => a is "@cut.ttf" or "@fonts.ttc") && !File.Exists(DejaVu)) return; // no font to damage here
        var given = args.Select(a => a.StartsWith('@') && a.Contains('.') ? Fixture(a[1..]) : a).Where(a => a != "--no-data-dir").ToList();
        if (!args.Contains("--data-dir") && !args.Contains("--no-data-dir")) given.AddRange(["--data-dir", Path.Combine(mDir.FullName, "data")]);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        foreach (var c in changes)
        {
            if (c.StartsWith('-')) env[c[1..]] = null;
            else env[c[..c.IndexOf('=')]] = c[(c.IndexOf('=') + 1)..];
        }
        var r = GameProcess.Run(given, env);
        Assert.True(r.ExitCode == code, $"exit code {r.ExitCode}\n{r.Stderr}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, r.Stderr);
        Assert.True(lines[0].StartsWith(line) || !line.StartsWith("corvanel:") && lines[0].Contains(line), lines[0]);
        Assert.Equal("", r.Stdout);
    }

    /// <summary>Output that cannot be written: --help and --version exit 1 without a word; the rest keeps its code.</summary>
    public static TheoryData<string[], string, int> Unwritable => new()
    {
        { ["--help"], ">/dev/full", 1 },
        { ["--version"], ">/dev/full", 1 },
        { ["--help"], ">&-", 1 },
        { ["--help"], "2>/dev/full", 0 },
        { ["--bench", "2147483647"], "2>/dev/full", 2 },
        { ["--no-such-option"], "2>&-", 2 },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void OutputThatCannotBeWrittenIsNoCrash(string[] args, string redirect, int code)
    {
        var r = RunRedirected(args, redirect, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == code, $"exit code {r.ExitCode}\n{r.Stderr}");
        Assert.DoesNotContain("Unhandled", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    /// <summary>The game under /bin/sh with one redirection of its standard output or error.</summary>
    internal static GameProcess.Result RunRedirected(IEnumerable<string> args, string redirect, IDictionary<string, string?> environment)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", $"exec \"$@\" {redirect}", "sh", GameProcess.DotnetHost(), GameProcess.Executable }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException(string.Join(' ', args)); }
        p.WaitForExit();
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void HelpListsEveryOptionAndExitCodeTheReadmeTableLists()
    {
        var r = GameProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        var readme = ReadmeTable();
        Assert.NotEmpty(readme.Options);
        foreach (var o in readme.Options) Assert.True(r.Stdout.Contains(o + " ") || r.Stdout.Contains(o + ","), $"--help does not list {o}");
        foreach (var line in r.Stdout.Split('\n'))
        {
            var t = line.TrimStart();
            if (t.StartsWith("--") && t.Split(' ', ',')[0] is var name && name.Length > 2)
                Assert.True(readme.Options.Contains(name), $"the README's table does not list {name}");
        }
        var codes = r.Stdout[r.Stdout.IndexOf("Exit codes:", StringComparison.Ordinal)..].Split('\n')
            .Select(l => l.Trim()).Where(l => l.Length > 1 && char.IsDigit(l[0]) && l[1] == ' ').Select(l => int.Parse(l[..1])).ToList();
        Assert.Equal(readme.ExitCodes.Order(), codes.Order());
    }

    /// <summary>The README's options and exit codes: rows of its table starting with an option or a code in backticks.</summary>
    private static (HashSet<string> Options, List<int> ExitCodes) ReadmeTable()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "README.md"))) root = root.Parent!;
        var options = new HashSet<string>();
        var codes = new List<int>();
        foreach (var line in File.ReadLines(Path.Combine(root.FullName, "README.md")))
        {
            if (!line.StartsWith("| `")) continue;
            var cell = line[2..line.IndexOf(" |", 2, StringComparison.Ordinal)];
            foreach (var m in System.Text.RegularExpressions.Regex.Matches(cell, "`([^`]+)`").Select(m => m.Groups[1].Value))
            {
                if (m.StartsWith("--")) options.Add(m.Split(' ')[0]);
                else if (int.TryParse(m, out var code)) codes.Add(code);
            }
        }
        return (options, codes);
    }
}

/// <summary>One running game per data folder; the signals that end a session end the game through its normal quit.</summary>
public class RunningCopyTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private Dictionary<string, string?> Env()
    {
        Assert.True(display.Display is not null, display.Problem);
        return new() { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
    }

    /// <summary>Waits until the game's frame loop runs: its window is there and a few frames have passed.</summary>
    private static void WaitUntilRunning(GameProcess.Running game, Dictionary<string, string?> env)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if (game.HasExited) Assert.Fail("the game quit before its window showed: " + game.Wait().Stderr);
            var (code, found) = GameProcess.Tool("xdotool", env, "search", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Corvanel$");
            if (code == 0 && found.Trim().Length > 0) { Thread.Sleep(1000); return; }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game's window did not show within 60 s");
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderExitsWithThreeAndTheFirstRunsOn()
    {
        var env = Env();
        var dir = Directory.CreateTempSubdirectory("corvanel-lock-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            using var first = GameProcess.Start(["--scene", RenderDemoScene.Name, "--mute", "--data-dir", data], env);
            WaitUntilRunning(first, env);

            var second = GameProcess.Run(["--scene", RenderDemoScene.Name, "--mute", "--frames", "2", "--data-dir", data], env);
            Assert.True(second.ExitCode == 3, $"exit code {second.ExitCode}\n{second.Stderr}");
            var line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(Path.GetFullPath(data), line);
            Assert.Contains("another running copy", line);
            Assert.Contains("--data-dir", line);

            // another folder is another game
            var other = GameProcess.Run(["--scene", RenderDemoScene.Name, "--mute", "--frames", "2", "--data-dir", Path.Combine(dir.FullName, "other")], env);
            Assert.True(other.ExitCode == 0, $"exit code {other.ExitCode}\n{other.Stderr}");

            Assert.False(first.HasExited, "the first copy stopped");
            var r = first.Stop();
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>The lock goes with the process: a killed copy leaves nothing that stops the next.</summary>
    [Fact]
    public void AKilledCopyLeavesTheFolderFree()
    {
        var env = Env();
        var dir = Directory.CreateTempSubdirectory("corvanel-killed-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            using (var first = GameProcess.Start(["--scene", RenderDemoScene.Name, "--mute", "--data-dir", data], env))
            {
                WaitUntilRunning(first, env);
                first.Signal(9);
                Assert.Equal(137, first.Wait().ExitCode);
            }
            var next = GameProcess.Run(["--scene", RenderDemoScene.Name, "--mute", "--frames", "2", "--data-dir", data], env);
            Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}\n{next.Stderr}");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>SIGHUP (the terminal closed), SIGTERM and SIGINT: quit hooks, preferences and the log as at a closed window, exit 0.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(15)]
    public void StopSignalsQuitThroughTheNormalPath(int signal)
    {
        var env = Env();
        var dir = Directory.CreateTempSubdirectory("corvanel-signal-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            // a damaged preferences file is rewritten clean; the game's own value changes come on top
            File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), "# corvanel stored preferences v1\noplll=4\ncar=three\n");
            using var game = GameProcess.Start(["--scene", ShipSelectionSceneName, "--mute", "--data-dir", data], env);
            WaitUntilRunning(game, env);
            // under load the window can show long before the scene's first frames: wait for the scene's own value
            var prefsPath = Path.Combine(data, PreferenceStore.FileName);
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !game.HasExited && !ReadShared(prefsPath).Contains("SelectedAnimal=0\n")) Thread.Sleep(100);
            game.Signal(signal);
            var r = game.Wait();
            Assert.True(r.ExitCode == 0, $"signal {signal}: exit code {r.ExitCode}\n{r.Stderr}");
            Assert.DoesNotContain("Unhandled", r.Stderr);

            // the line the game writes as it shuts the window reached the file, after every buffered one
            var log = File.ReadAllLines(Path.Combine(data, Logger.FileName));
            Assert.Contains(log, l => l.Contains("] Renderer: ") && l.EndsWith(" frames"));
            var prefs = File.ReadAllText(Path.Combine(data, PreferenceStore.FileName));
            Assert.Contains("oplll=4\n", prefs);
            Assert.Contains("SelectedAnimal=0\n", prefs);
            Assert.DoesNotContain("three", prefs);
        }
        finally { dir.Delete(recursive: true); }
    }

    private const string ShipSelectionSceneName = "ShipSelection";

    /// <summary>A file's text as the game may be replacing it, or "" while it cannot be read.</summary>
    private static string ReadShared(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    /// <summary>A game whose standard output and error are full or closed goes on with its log file and ends as usual.</summary>
    [Theory]
    [InlineData(false, ">/dev/full 2>/dev/full")]
    [InlineData(false, ">&- 2>&-")]
    [InlineData(true, ">&- 2>&-")]
    [InlineData(true, ">&- 2>/dev/full")]
    public void AGameWithOutputsItCannotWriteRunsOnWithItsLog(bool headless, string redirect)
    {
        var env = headless ? new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null } : Env();
        var dir = Directory.CreateTempSubdirectory("corvanel-fullout-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            string[] args = ["--scene", "Level3", "--frames", "30", "--log-level", "info", "--data-dir", data, .. headless ? new[] { "--headless" } : ["--mute"]];
            var r = StrictCommandLineTests.RunRedirected(args, redirect, env);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
            var log = File.ReadAllLines(Path.Combine(data, Logger.FileName));
            Assert.True(log.Length > 30, $"{log.Length} lines in the log");
            Assert.DoesNotContain(log, l => l.Contains("internal error"));
        }
        finally { dir.Delete(recursive: true); }
    }
}
