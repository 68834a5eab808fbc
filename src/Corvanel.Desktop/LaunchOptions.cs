using System.CommandLine;

namespace Corvanel.Desktop;

/// <summary>What the command line asked for, checked.</summary>
internal sealed record LaunchOptions
{
    public string? Scene { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? DataDir { get; init; }
    public int Seed { get; init; } = 1;
    public bool Offline { get; init; }
    /// <summary>Quit after this many frames (fixed 1/60 s frame time); 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>Lowest level shown on the console: warnings unless a level is asked for (information lines, written
    /// every physics step by the missions, stay in the log file).</summary>
    public LogLevel ConsoleLogLevel { get; init; } = LogLevel.Warning;
    public string? FontPath { get; init; }
    public bool Mute { get; init; }
    /// <summary>Share of ad requests the simulated ads SDK fills (0–1); null keeps the ads object's setting.</summary>
    public float? AdFillRate { get; init; }
    /// <summary>Renderers of the benchmark; 0 runs the game.</summary>
    public int BenchRenderers { get; init; }
    /// <summary>Run the scene benchmark instead of the game.</summary>
    public bool BenchScenes { get; init; }
}

/// <summary>The command line: options, parsing and the one-line error reports.</summary>
internal static class CommandLine
{
    public const int ExitUsage = 2;

    public static readonly Option<string?> Scene = new("--scene") { Description = "Scene to start in (default: the first of the build list, the splash)", HelpName = "NAME" };
    public static readonly Option<int> Width = new("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
    public static readonly Option<int> Height = new("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720 };
    public static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen" };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for stored preferences, the log and screenshots", HelpName = "DIR" };
    public static readonly Option<int> Seed = new("--seed") { Description = "Seed of the game's random numbers", DefaultValueFactory = _ => 1, HelpName = "N" };
    public static readonly Option<bool> Offline = new("--offline") { Description = "Behave as if the internet were unreachable" };
    public static readonly Option<int> Frames = new("--frames") { Description = "Quit after N frames, each 1/60 s of game time", HelpName = "N" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write the last frame as a PNG before quitting", HelpName = "PATH" };
    public static readonly Option<string> LogLevelOption = new("--log-level") { Description = "Lowest level of log lines: info, warning, error or none (the console shows warnings and errors unless a level is given)", DefaultValueFactory = _ => "info", HelpName = "LEVEL" };
    public static readonly Option<string?> Font = new("--font") { Description = "TTF font file for the GUI", HelpName = "PATH" };
    public static readonly Option<bool> Mute = new("--mute") { Description = "Do not open the sound device" };
    public static readonly Option<float?> AdFillRate = new("--ad-fill-rate") { Description = "Share of ad requests the simulated ads SDK fills, 0 to 1 (default 1; 0 shows the no-fill paths)", HelpName = "RATE" };
    public static readonly Option<int> Bench = new("--bench") { Description = "Measure the renderer with N renderers against raylib drawing directly, then quit", HelpName = "N" };
    public static readonly Option<bool> BenchScenes = new("--bench-scenes") { Description = "Time every scene (or the --scene) for --frames frames (default 600) after start-up, print a table, then quit" };

    public static RootCommand Create()
    {
        var root = new RootCommand("Corvanel: a naval trading and combat game.");
        foreach (var o in new Option[] { Scene, Width, Height, Fullscreen, DataDir, Seed, Offline, Frames, Screenshot, LogLevelOption, Font, Mute, AdFillRate, Bench, BenchScenes })
            root.Add(o);
        return root;
    }

    /// <summary>Checks the values; returns a one-line reason when one is unusable.</summary>
    public static string? Read(ParseResult r, out LaunchOptions options)
    {
        options = new LaunchOptions();
        int w = r.GetValue(Width), h = r.GetValue(Height), frames = r.GetValue(Frames), bench = r.GetValue(Bench);
        if (w is < 320 or > 16384) return $"--width must be between 320 and 16384 (got {w})";
        if (h is < 240 or > 16384) return $"--height must be between 240 and 16384 (got {h})";
        if (frames < 0) return $"--frames must not be negative (got {frames})";
        if (bench < 0) return $"--bench must not be negative (got {bench})";
        var fillRate = r.GetValue(AdFillRate);
        if (fillRate is { } f && !(f >= 0 && f <= 1)) return $"--ad-fill-rate must be between 0 and 1 (got {f})";
        var levelText = r.GetValue(LogLevelOption) ?? "info";
        if (!Enum.TryParse<LogLevel>(levelText, ignoreCase: true, out var level) || !Enum.IsDefined(level) || int.TryParse(levelText, out _))
            return $"--log-level must be info, warning, error or none (got '{levelText}')";

        var font = r.GetValue(Font);
        if (font is not null && GuiFont.CheckFontFile(font) is { } fontWhy)
            return fontWhy == "no such file" ? $"--font: no such file: {font}" : $"--font: {font} cannot be a font: {fontWhy}";

        var dataDir = r.GetValue(DataDir);
        if (dataDir is not null)
        {
            var why = CheckWritableFolder(dataDir);
            if (why is not null) return $"--data-dir: cannot write to {dataDir}: {why}";
        }
        else
        {
            // the user's data folder, checked as --data-dir is: no silent relative folder, no error at every write
            var (folder, from) = (EngineSettings.DefaultDataFolder(), "XDG_DATA_HOME");
            if (!Path.IsPathRooted(Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? "")) from = "HOME";
            if (!Path.IsPathRooted(folder))
                return "no data folder: HOME is not an absolute folder and XDG_DATA_HOME is not set; set one of them or pass --data-dir DIR";
            var why = CheckWritableFolder(folder);
            if (why is not null) return $"cannot write to the data folder {folder} (from {from}): {why.TrimEnd('.')}; pass --data-dir DIR";
            dataDir = folder;
        }

        var shot = r.GetValue(Screenshot);
        if (shot is not null)
        {
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot must name a .png file (got {shot})";
            var folder = Path.GetDirectoryName(Path.GetFullPath(shot))!;
            var why = CheckWritableFolder(folder);
            if (why is not null) return $"--screenshot: cannot write to {folder}: {why}";
            if (Directory.Exists(shot)) return $"--screenshot: {shot} is a folder";
            why = CheckWritableFile(shot);
            if (why is not null) return $"--screenshot: cannot write {shot}: {why}";
        }

        options = new LaunchOptions
        {
            Scene = r.GetValue(Scene),
            Width = w,
            Height = h,
            Fullscreen = r.GetValue(Fullscreen),
            DataDir = dataDir,
            Seed = r.GetValue(Seed),
            Offline = r.GetValue(Offline),
            Frames = frames,
            ScreenshotPath = shot is null ? null : Path.GetFullPath(shot),
            LogLevel = level,
            ConsoleLogLevel = r.GetResult(LogLevelOption) is { Implicit: false } ? level : (LogLevel)System.Math.Max((int)level, (int)LogLevel.Warning),
            FontPath = font is null ? null : Path.GetFullPath(font),
            Mute = r.GetValue(Mute),
            AdFillRate = fillRate,
            BenchRenderers = bench,
            BenchScenes = r.GetValue(BenchScenes),
        };
        return null;
    }

    /// <summary>
    /// Null when the file can be written; else the reason. An existing file is opened for writing without changing
    /// it, and one without write permission is refused even where the user could override it; a new file is
    /// created and removed again, which also finds names the file system refuses (too long, bad characters).
    /// </summary>
    public static string? CheckWritableFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0) return "the file is read-only";
                using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return null;
            }
            using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Null when the folder exists (or can be made) and a file can be created in it; else the reason.</summary>
    public static string? CheckWritableFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".corvanel-write-test-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
