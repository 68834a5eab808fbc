using System.CommandLine;
using System.Globalization;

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
    /// <summary>Graphics quality for this run; null uses the stored choice (Auto when none).</summary>
    public QualityChoice? Quality { get; init; }
    /// <summary>Whether --width or --height was given (else the remembered window size is used, when there is one).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Whether --fullscreen was given (else the remembered setting is used).</summary>
    public bool FullscreenGiven { get; init; }
    /// <summary>Run the frames without a window: the standard modules, no renderer, sound or window state.</summary>
    public bool Headless { get; init; }
    /// <summary>The game's pilot plays the level of <see cref="Scene"/>.</summary>
    public bool Pilot { get; init; }
    /// <summary>The data folder was made for this run (a pilot run without --data-dir) and goes with it.</summary>
    public bool TemporaryDataDir { get; init; }
    /// <summary>Start straight into the latest trade game save (the trade game's scene).</summary>
    public bool Continue { get; init; }
}

/// <summary>The command line: options, parsing and the one-line error reports.</summary>
internal static class CommandLine
{
    /// <summary>Exit codes, as the README's table and --help list them.</summary>
    public const int ExitDone = 0, ExitNoDisplay = 1, ExitUsage = 2, ExitDataFolderInUse = 3, ExitInternal = 4;

    /// <summary>The scene --continue starts in.</summary>
    public const string TradeGameScene = Corvanel.Game.Scenes.StrategyScene.Name;

    /// <summary>Upper bound of --frames: about 46 hours of 1/60 s frames.</summary>
    public const int MaxFrames = 10_000_000;
    /// <summary>Upper bound of --bench: each renderer is a scene object with its mesh and material (100,000 took 430 MB and 0.34 s a frame).</summary>
    public const int MaxBenchRenderers = 20_000;

    /// <summary>The exit codes as --help lists them (the README's table says the same).</summary>
    public const string ExitCodesHelp =
        "Exit codes:\n" +
        "  0  done (the window closed, the game quit, the frames ran, or SIGTERM, SIGINT or SIGHUP); a --pilot run won\n" +
        "  1  no usable display (no X server, only Wayland, no OpenGL 3.3), or --help/--version could not be written,\n" +
        "     or a --pilot run lost or did not finish its level\n" +
        "  2  bad usage or environment: a bad option or value, an unknown scene, a bad font, no data folder,\n" +
        "     an unwritable path, a screenshot that could not be written\n" +
        "  3  the data folder is in use by another running copy (give the second one its own --data-dir)\n" +
        "  4  an internal error (one line here, the details in the log file)\n";

    // Options with a value are read as text and checked by OptionReader, so every number and name is read alike.
    public static readonly Option<string?> Scene = new("--scene") { Description = "Scene to start in (default: the first of the build list, the splash)", HelpName = "NAME" };
    public static readonly Option<string?> Width = new("--width") { Description = "Window width in pixels, 320 to 16384 (default 1280)", HelpName = "PIXELS" };
    public static readonly Option<string?> Height = new("--height") { Description = "Window height in pixels, 240 to 16384 (default 720)", HelpName = "PIXELS" };
    public static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen" };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for stored preferences, the log and screenshots (one running copy per folder)", HelpName = "DIR" };
    public static readonly Option<string?> Seed = new("--seed") { Description = "Seed of the game's random numbers (default 1)", HelpName = "N" };
    public static readonly Option<bool> Offline = new("--offline") { Description = "Behave as if the internet were unreachable" };
    public static readonly Option<string?> Frames = new("--frames") { Description = $"Quit after N frames, each 1/60 s of game time (0 to {MaxFrames})", HelpName = "N" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write the last frame as a PNG before quitting", HelpName = "PATH" };
    public static readonly Option<string?> LogLevelOption = new("--log-level") { Description = "Lowest level of log lines: info, warning, error or none (default info; the console shows warnings and errors unless a level is given)", HelpName = "LEVEL" };
    public static readonly Option<string?> Font = new("--font") { Description = $"TrueType or OpenType font file for the GUI (at most {GuiFont.MaxFileBytes >> 20} MB)", HelpName = "PATH" };
    public static readonly Option<bool> Mute = new("--mute") { Description = "Do not open the sound device" };
    public static readonly Option<string?> AdFillRate = new("--ad-fill-rate") { Description = "Share of ad requests the simulated ads SDK fills, 0 to 1 with a decimal point (default 1; 0 shows the no-fill paths)", HelpName = "RATE" };
    public static readonly Option<string?> Bench = new("--bench") { Description = $"Measure the renderer with N renderers (1 to {MaxBenchRenderers}) against raylib drawing directly, then quit", HelpName = "N" };
    public static readonly Option<bool> Pilot = new("--pilot") { Description = "The game's own pilot plays the level of --scene (Level1 ... Level10), in the window or with --headless; it prints one line when the mission ends and the game quits: exit 0 won, 1 lost. Without --data-dir it uses a temporary data folder" };
    public static readonly Option<bool> Continue = new("--continue") { Description = "Start straight into the latest saved trade game (a new one when none can be read)" };
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run the same frames without a window (no renderer or sound), each 1/60 s of game time, as fast as the machine allows; ends with --frames, the game quitting or a signal" };
    public static readonly Option<string?> Quality = new("--quality") { Description = "Graphics quality for this run: low, medium, high or auto (default: the stored choice, else auto)", HelpName = "LEVEL" };
    public static readonly Option<bool> BenchScenes = new("--bench-scenes") { Description = "Time every scene (or the --scene) for --frames frames (default 600) after start-up, print a table, then quit" };

    public static RootCommand Create()
    {
        var root = new RootCommand("Corvanel: a naval trading and combat game.");
        foreach (var o in new Option[] { Scene, Width, Height, Fullscreen, DataDir, Seed, Offline, Frames, Screenshot, LogLevelOption, Font, Mute, AdFillRate, Bench, BenchScenes, Quality, Headless, Pilot, Continue })
            root.Add(o);
        root.Directives.Clear(); // no [suggest] or [diagram]: a word in brackets is no command
        return root;
    }

    /// <summary>Parses as written: no response files (an argument starting with @ is only text).</summary>
    public static ParseResult Parse(RootCommand root, string[] args)
        => root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

    /// <summary>
    /// An option that takes a value but has none: "--width=" or "--width" followed by another option or by nothing
    /// (the parser would take the next option's name as the value). Null when every value option has its value.
    /// </summary>
    public static string? MissingValue(RootCommand root, string[] args)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var valued = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in root.Options)
        {
            names.Add(o.Name);
            foreach (var a in o.Aliases) names.Add(a);
            if (o.ValueType == typeof(bool) || o.Arity.MaximumNumberOfValues == 0) continue; // flags, --help, --version
            valued.Add(o.Name);
            foreach (var a in o.Aliases) valued.Add(a);
        }
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            int eq = a.IndexOf('=');
            if (eq > 0 && eq == a.Length - 1 && valued.Contains(a[..eq])) return $"{a[..eq]} needs a value after '=' (see --help)";
            if (!valued.Contains(a)) continue;
            if (i + 1 >= args.Length) return $"{a} needs a value (see --help)";
            var next = args[i + 1];
            int nextEq = next.IndexOf('=');
            if (names.Contains(next) || nextEq > 0 && names.Contains(next[..nextEq])) return $"{a} needs a value, not the option {next} (see --help)";
            i++;
        }
        return null;
    }

    /// <summary>Checks the values; returns a one-line reason when one is unusable.</summary>
    public static string? Read(ParseResult r, out LaunchOptions options)
    {
        options = new LaunchOptions();
        var read = new OptionReader(r);
        int w = read.Int(Width, 320, 16384, 1280);
        int h = read.Int(Height, 240, 16384, 720);
        int seed = read.Int(Seed, int.MinValue, int.MaxValue, 1);
        int frames = read.Int(Frames, 0, MaxFrames, 0);
        int bench = read.Int(Bench, 1, MaxBenchRenderers, 0);
        float? fillRate = read.Given(AdFillRate) ? (float)read.Number(AdFillRate, 0, 1, 1) : null;
        var level = read.Choice(LogLevelOption, LogLevel.Info, ("info", LogLevel.Info), ("warning", LogLevel.Warning), ("error", LogLevel.Error), ("none", LogLevel.None));
        var scene = read.Text(Scene);
        QualityChoice? quality = read.Given(Quality) ? read.Choice(Quality, QualityChoice.Auto, ("low", QualityChoice.Low), ("medium", QualityChoice.Medium),
            ("high", QualityChoice.High), ("auto", QualityChoice.Auto)) : null;
        if (read.Error is { } bad) return bad;

        var font = r.GetValue(Font);
        if (font is not null)
        {
            if (font.Length == 0) return "--font needs a font file (got an empty name)";
            if (GuiFont.CheckFontFile(font) is { } fontWhy)
                return fontWhy == GuiFont.NoSuchFile ? $"--font: no such file: {font}" : $"--font: {font} cannot be used as a font: {fontWhy}";
        }

        var dataDir = r.GetValue(DataDir);
        bool pilot = r.GetValue(Pilot), temporary = false;
        if (pilot && scene is null) return "--pilot needs --scene with the level to play (Level1 ... Level10)";
        if (pilot && dataDir is null)
        {
            // a pilot never touches the player's own progress
            dataDir = Path.Combine(Path.GetTempPath(), $"corvanel-pilot-{Environment.ProcessId}-{Guid.NewGuid():N}");
            var why = CheckWritableFolder(dataDir);
            if (why is not null) return $"--pilot: cannot make a temporary data folder {dataDir}: {why}";
            temporary = true;
        }
        else if (dataDir is not null)
        {
            if (dataDir.Length == 0) return "--data-dir needs a folder (got an empty name)";
            var why = CheckWritableFolder(dataDir);
            if (why is not null) return $"--data-dir: cannot write to {dataDir}: {why}";
        }
        else
        {
            // the user's data folder, checked as --data-dir is: no silent relative folder, no error at every write
            var (folder, from) = (EngineSettings.DefaultDataFolder(), "XDG_DATA_HOME");
            if (!Path.IsPathRooted(Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? "")) from = "HOME";
            if (!Path.IsPathRooted(folder))
                return "no data folder: HOME is not set to an absolute folder and XDG_DATA_HOME is not set; set one of them or pass --data-dir DIR";
            var why = CheckWritableFolder(folder);
            if (why is not null) return $"cannot write to the data folder {folder} (from {from}): {why.TrimEnd('.')}; pass --data-dir DIR";
            dataDir = folder;
        }

        bool resume = r.GetValue(Continue);
        if (resume)
        {
            if (scene is not null && !string.Equals(scene, TradeGameScene, StringComparison.OrdinalIgnoreCase))
                return $"--continue starts the trade game ({TradeGameScene}): leave out --scene {scene}";
            if (bench > 0 || r.GetValue(BenchScenes)) return "--continue plays the trade game: leave out the benchmarks";
            scene = TradeGameScene;
        }

        var shot = r.GetValue(Screenshot);
        bool headless = r.GetValue(Headless);
        if (headless)
        {
            if (shot is not null) return "--screenshot needs a window: leave out --headless";
            if (bench > 0 || r.GetValue(BenchScenes)) return "the benchmarks need a window: leave out --headless";
        }
        if (r.GetValue(Pilot) && (bench > 0 || r.GetValue(BenchScenes))) return "--pilot plays a level: leave out the benchmarks";
        if (shot is not null)
        {
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot must name a .png file (got '{shot}')";
            var folder = Path.GetDirectoryName(Path.GetFullPath(shot))!;
            var why = CheckWritableFolder(folder);
            if (why is not null) return $"--screenshot: cannot write to {folder}: {why}";
            if (Directory.Exists(shot)) return $"--screenshot: {shot} is a folder";
            why = CheckWritableFile(shot);
            if (why is not null) return $"--screenshot: cannot write {shot}: {why}";
        }

        options = new LaunchOptions
        {
            Scene = scene,
            Width = w,
            Height = h,
            Fullscreen = r.GetValue(Fullscreen),
            DataDir = Path.GetFullPath(dataDir),
            Seed = seed,
            Offline = r.GetValue(Offline),
            Frames = frames,
            ScreenshotPath = shot is null ? null : Path.GetFullPath(shot),
            LogLevel = level,
            ConsoleLogLevel = read.Given(LogLevelOption) ? level : (LogLevel)System.Math.Max((int)level, (int)LogLevel.Warning),
            FontPath = font is null ? null : Path.GetFullPath(font),
            Mute = r.GetValue(Mute),
            AdFillRate = fillRate,
            BenchRenderers = bench,
            BenchScenes = r.GetValue(BenchScenes),
            Quality = quality,
            Headless = headless,
            SizeGiven = read.Given(Width) || read.Given(Height),
            FullscreenGiven = read.Given(Fullscreen),
            Pilot = pilot,
            TemporaryDataDir = temporary,
            Continue = resume,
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

/// <summary>
/// Reads option values strictly and alike for every option: numbers in the invariant culture (digits, one decimal
/// point; no decimal comma, thousands separators, exponents, spaces or signs other than a leading minus), names
/// as one of the listed words (any case, no spaces, no lists). Each reader returns the fallback when the option
/// is absent; the first unusable value is kept in <see cref="Error"/> as a one-line reason.
/// </summary>
internal sealed class OptionReader(ParseResult result)
{
    /// <summary>The first reason a value was refused, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Whether the option was given on the command line.</summary>
    public bool Given(Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>The option's text as given (null when absent).</summary>
    public string? Text(Option<string?> option) => result.GetValue(option);

    /// <summary>A whole number between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public int Int(Option<string?> option, int min, int max, int fallback)
    {
        var text = result.GetValue(option);
        if (text is null) return fallback;
        var why = ParseInt(option.Name, text, min, max, out int value);
        if (why is null) return value;
        Error ??= why;
        return fallback;
    }

    /// <summary>A number with an optional decimal point between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public double Number(Option<string?> option, double min, double max, double fallback)
    {
        var text = result.GetValue(option);
        if (text is null) return fallback;
        var why = ParseNumber(option.Name, text, min, max, out double value);
        if (why is null) return value;
        Error ??= why;
        return fallback;
    }

    /// <summary>One of the named choices.</summary>
    public T Choice<T>(Option<string?> option, T fallback, params (string Name, T Value)[] choices)
    {
        var text = result.GetValue(option);
        if (text is null) return fallback;
        var names = new string[choices.Length];
        for (int i = 0; i < choices.Length; i++) names[i] = choices[i].Name;
        var why = ParseChoice(option.Name, text, names, out int index);
        if (why is null) return choices[index].Value;
        Error ??= why;
        return fallback;
    }

    /// <summary>Null when <paramref name="text"/> is a whole number in range; else the reason.</summary>
    public static string? ParseInt(string name, string text, int min, int max, out int value)
    {
        value = 0;
        var range = max == int.MaxValue && min == int.MinValue ? "" : $" from {min} to {max}";
        int start = text.StartsWith('-') ? 1 : 0;
        if (text.Length == start || !AllDigits(text.AsSpan(start)))
        {
            if (text.Contains(',') || text.Contains('.') || text.Contains('_') || text.Contains('\''))
                return $"{name} takes a whole number{range} written with digits only, no separators or decimals (got '{text}')";
            return $"{name} takes a whole number{range} (got '{text}')";
        }
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long big) || big < min || big > max)
            return $"{name} must be a whole number{range} (got {text})";
        value = (int)big;
        return null;
    }

    /// <summary>Null when <paramref name="text"/> is a decimal number in range; else the reason (a decimal comma is shown with a point).</summary>
    public static string? ParseNumber(string name, string text, double min, double max, out double value)
    {
        value = 0;
        string between = $"from {Invariant(min)} to {Invariant(max)}";
        int start = text.StartsWith('-') ? 1 : 0;
        var body = text.AsSpan(start);
        int point = body.IndexOf('.');
        bool shaped = body.Length > 0 && (point < 0 ? AllDigits(body) : body.Length > 1 && AllDigits(body[..point]) && AllDigits(body[(point + 1)..]));
        if (!shaped)
        {
            int comma = body.IndexOf(',');
            if (comma >= 0 && point < 0 && body.LastIndexOf(',') == comma && AllDigits(body[..comma]) && AllDigits(body[(comma + 1)..]) && body.Length > 1)
                return $"{name} takes a decimal point, not a comma: {name} {text.Replace(',', '.')}";
            return $"{name} takes a number {between} written with digits and a decimal point (got '{text}')";
        }
        if (!double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) || !(value >= min && value <= max))
            return $"{name} must be {between} (got {text})";
        return null;
    }

    /// <summary>Null when <paramref name="text"/> is one of <paramref name="choices"/> (any case); else the reason.</summary>
    public static string? ParseChoice(string name, string text, IReadOnlyList<string> choices, out int index)
    {
        for (index = 0; index < choices.Count; index++)
            if (string.Equals(text, choices[index], StringComparison.OrdinalIgnoreCase)) return null;
        index = -1;
        string list = choices.Count switch
        {
            1 => choices[0],
            _ => string.Join(", ", choices.Take(choices.Count - 1)) + " or " + choices[^1],
        };
        return $"{name} must be one of {list}, one word (got '{text}')";
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    private static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
