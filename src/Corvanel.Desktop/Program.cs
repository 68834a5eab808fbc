using System.CommandLine;
using System.CommandLine.Help;
using Corvanel.Game.Scenes;

namespace Corvanel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // a full or closed terminal loses what is printed, never the game: the log file still gets every line
        TolerantConsole.Install();
        string? dataDir = null;
        try
        {
            return Run(args, ref dataDir);
        }
        catch (Exception e)
        {
            // the engine has shut down by now (its files closed): the trace is added to the log's files
            var log = dataDir is not null && AppendToLog(dataDir, e) ? $"; the log {Path.Combine(dataDir, Logger.FileName)} has the details" : "";
            TolerantConsole.Error($"corvanel: internal error: {e.GetType().Name}: {FirstLine(e.Message)}{log}");
            return CommandLine.ExitInternal;
        }
    }

    /// <summary>Adds the exception with its trace to the log file and the problems file, as an error line; false when it could not.</summary>
    private static bool AppendToLog(string dataDir, Exception e)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [Error] The game stopped on an internal error: {e}\n";
        bool any = false;
        foreach (var name in new[] { Logger.FileName, Logger.ProblemsFileName })
        {
            try
            {
                File.AppendAllText(Path.Combine(dataDir, name), line);
                any |= name == Logger.FileName;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return any;
    }

    private static int Run(string[] args, ref string? dataDir)
    {
        var root = CommandLine.Create();
        if (CommandLine.MissingValue(root, args) is { } missing)
        {
            TolerantConsole.Error("corvanel: " + missing);
            return CommandLine.ExitUsage;
        }
        var parsed = CommandLine.Parse(root, args);
        if (parsed.Errors.Count > 0)
        {
            TolerantConsole.Error($"corvanel: {parsed.Errors[0].Message} (see --help)");
            return CommandLine.ExitUsage;
        }
        // --help and --version have their own actions; the game itself runs below
        if (parsed.Action is not null) return WriteInfo(parsed);

        var error = CommandLine.Read(parsed, out var options);
        if (error is not null)
        {
            TolerantConsole.Error("corvanel: " + error);
            return CommandLine.ExitUsage;
        }
        dataDir = options.DataDir;

        // a pilot's own data folder goes when the run ends (after the lock in it is let go)
        using var temporary = options.TemporaryDataDir ? new TemporaryFolder(options.DataDir!) : null;
        using var folderLock = DataFolderLock.TryTake(options.DataDir!, out var lockWhy, out bool inUse);
        if (folderLock is null)
        {
            TolerantConsole.Error("corvanel: " + lockWhy);
            return inUse ? CommandLine.ExitDataFolderInUse : CommandLine.ExitUsage;
        }

        if (options.BenchRenderers > 0) return RenderBench.Run(options);
        if (options.BenchScenes) return SceneBench.Run(options);
        using var game = new DesktopGame(options);
        {
            error = game.CreateEngine(BuildList.AddAll);
            if (error is not null)
            {
                TolerantConsole.Error("corvanel: " + error);
                return CommandLine.ExitUsage;
            }
            Corvanel.Game.Platform.AdsLaunchOptions.FillRate = options.AdFillRate;
            if (options.Pilot && !Corvanel.Game.Missions.Pilot.LevelPilot.CanFly(options.Scene))
            {
                TolerantConsole.Error($"corvanel: --pilot plays a level: --scene must be Level1 ... Level10 (got '{options.Scene}')");
                return CommandLine.ExitUsage;
            }
            if (options.Continue) Corvanel.Game.Saves.TradeSaves.Of(game.Engine).ContinueRequested = true;
            if (options.Headless) return HeadlessRun.Run(game, options);
            error = game.OpenWindow();
            if (error is not null)
            {
                TolerantConsole.Error("corvanel: " + error);
                return DesktopGame.ExitNoDisplay;
            }
            return game.Run();
        }
    }

    /// <summary>Writes --help (with the exit codes) or --version; 1 when it cannot be written.</summary>
    private static int WriteInfo(ParseResult parsed)
    {
        var text = new StringWriter();
        int code = parsed.Invoke(new InvocationConfiguration { Output = text, Error = text, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
        if (parsed.Action is HelpAction) text.Write("\n" + CommandLine.ExitCodesHelp);
        return TolerantConsole.TryWriteOut(text.ToString()) ? code : CommandLine.ExitNoDisplay;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}

/// <summary>
/// Standard output and error that lose their text when they cannot be written (a full disk, a closed pipe, a
/// terminal that went away) instead of throwing into the game.
/// </summary>
internal static class TolerantConsole
{
    public static void Install()
    {
        Console.SetOut(new Tolerant(Console.Out));
        Console.SetError(new Tolerant(Console.Error));
    }

    /// <summary>One line to standard error, or nothing when it cannot be written.</summary>
    public static void Error(string line) => Console.Error.WriteLine(line);

    /// <summary>Writes to standard output and flushes; false when it could not be written.</summary>
    public static bool TryWriteOut(string text)
    {
        try
        {
            using var stdout = Console.OpenStandardOutput();
            var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
            stdout.Write(bytes);
            stdout.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            return false;
        }
    }

    private sealed class Tolerant(TextWriter inner) : TextWriter
    {
        private bool mBroken;

        public override System.Text.Encoding Encoding => inner.Encoding;

        private void Try(Action<TextWriter> write)
        {
            if (mBroken) return;
            try { write(inner); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
            {
                mBroken = true; // once it failed, later lines are not tried one by one
            }
        }

        public override void Write(char value) => Try(w => w.Write(value));
        public override void Write(string? value) => Try(w => w.Write(value));
        public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
        public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
        public override void WriteLine() => Try(w => w.WriteLine());
        public override void Flush() => Try(w => w.Flush());
    }
}
