namespace Corvanel.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2, None = 3 }

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>Writes plain log lines to the console and to corvanel.log in the data folder; tests can keep them in memory.</summary>
public sealed class Logger : IDisposable
{
    public const string FileName = "corvanel.log";
    private readonly EngineSettings mSettings;
    private readonly string mPath;
    private StreamWriter? mFile;
    private bool mFileFailed;
    private readonly List<LogLine> mLines = [];

    internal Logger(EngineSettings settings, string dataFolder)
    {
        mSettings = settings;
        mPath = Path.Combine(dataFolder, FileName);
    }

    public LogLevel MinLevel { get => mSettings.MinLogLevel; set => mSettings.MinLogLevel = value; }

    /// <summary>Lines kept in memory (only with <see cref="EngineSettings.CaptureLog"/>).</summary>
    public IReadOnlyList<LogLine> Lines => mLines;

    public string FilePath => mPath;

    public void Write(LogLevel level, string text) => Write(level, text, toConsole: true);

    /// <summary>Writes a line; with <paramref name="toConsole"/> false it goes to the file (and memory) only.</summary>
    public void Write(LogLevel level, string text, bool toConsole)
    {
        if (level < mSettings.MinLogLevel || level == LogLevel.None) return;
        int frame = GameEngine.HasCurrent ? GameEngine.Current.Clock.FrameCount : 0;
        if (mSettings.CaptureLog) mLines.Add(new LogLine(level, text, frame));
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        if (mSettings.LogToConsole && toConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(prefix + text);
            else Console.WriteLine(prefix + text);
        }
        if (mSettings.LogToFile) WriteFile($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{level}] {text}");
    }

    private void WriteFile(string line)
    {
        if (mFileFailed) return;
        try
        {
            if (mFile is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(mPath)!);
                mFile = new StreamWriter(new FileStream(mPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            mFile.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mFileFailed = true;
            Console.Error.WriteLine($"error: cannot write the log file {mPath}: {e.Message}");
        }
    }

    public void Clear() => mLines.Clear();

    public void Dispose()
    {
        mFile?.Dispose();
        mFile = null;
    }
}

/// <summary>The debug log: information, warning and error lines.</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (GameEngine.HasCurrent) GameEngine.Current.Logger.Write(level, text);
        else if (level >= LogLevel.Warning) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }
}
