namespace Corvanel.Engine.Diagnostics;

/// <summary>How much a log line matters; a minimum level keeps the lines at or above it.</summary>
public enum LogLevel
{
    /// <summary>What happened, for the record (the file gets it within half a second).</summary>
    Info = 0,
    /// <summary>Something odd the game got over (written out at once; "warning: " on the console).</summary>
    Warning = 1,
    /// <summary>A failure (written out at once; "error: " on the console's error stream).</summary>
    Error = 2,
    /// <summary>As a minimum level: nothing is logged. Lines of this level are never written.</summary>
    None = 3,
}

/// <summary>One line of the log.</summary>
/// <param name="Level">How much it matters.</param>
/// <param name="Text">The text as written (it may hold newlines, such as an exception's trace).</param>
/// <param name="Frame">The engine's frame count when it was written (0 before the first frame).</param>
public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>
/// Writes plain log lines to the console and to corvanel.log in the data folder; tests can keep them in memory.
/// Lines are buffered: warnings and errors are flushed at once, information lines within half a second (and at
/// quit or a crash), so a line every physics step costs no write of its own and allocates nothing beyond its text.
/// The file is bounded: past <see cref="MaxFileBytes"/> it becomes <see cref="OldFileName"/> (the one old file kept)
/// and a new one starts. The same exception from the same hook is written in full once, then counted: one line a
/// minute says how often it repeated. One logger per engine (<see cref="GameEngine.Logger"/>). Writing is safe from
/// any thread; <see cref="Lines"/> and <see cref="Clear"/> belong to the engine's thread. When the file cannot be
/// written, one error goes to the console and the file is given up for the run.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string FileName = "corvanel.log";
    /// <summary>The name the full log file is renamed to when it rotates (replacing the older one).</summary>
    public const string OldFileName = "corvanel.old.log";
    /// <summary>Size at which the file is rotated.</summary>
    public const long MaxFileBytes = 4L << 20;
    private const int FlushMilliseconds = 500;
    /// <summary>Seconds of real time over which repeats of one exception are counted into one line.</summary>
    public const double RepeatWindowSeconds = 60;

    private readonly EngineSettings mSettings;
    private readonly string mPath;
    private readonly object mLock = new();
    private FileStream? mFile;
    private readonly byte[] mBuffer = new byte[64 * 1024];
    private int mBuffered;
    private long mFileBytes;
    private bool mFileFailed, mFileDirty;
    private StreamWriter? mOut, mErr;
    private bool mOutDirty;
    private Timer? mFlushTimer;
    private bool mHooked;
    private bool mDisposed;
    private readonly List<LogLine> mLines = [];
    private readonly Dictionary<(object Source, string Hook), Fold> mFolds = [];

    private sealed class Fold
    {
        public required Type Type;
        public required string Message;
        public required System.Reflection.MethodBase? Site;
        public required string Header;
        public int Repeats;
        public double WindowStart;
    }

    internal Logger(EngineSettings settings, string dataFolder)
    {
        mSettings = settings;
        mPath = Path.Combine(dataFolder, FileName);
    }

    /// <summary>The engine whose frames and real time the lines are stamped with.</summary>
    internal GameEngine? Engine { get; set; }

    /// <summary>Lowest level written anywhere (the engine's <see cref="EngineSettings.MinLogLevel"/>); lower lines are
    /// dropped at once. <see cref="LogLevel.None"/> silences the log.</summary>
    public LogLevel MinLevel { get => mSettings.MinLogLevel; set => mSettings.MinLogLevel = value; }

    /// <summary>Lines kept in memory, in order (only with <see cref="EngineSettings.CaptureLog"/>; empty otherwise). They
    /// are never dropped until <see cref="Clear"/>.</summary>
    public IReadOnlyList<LogLine> Lines => mLines;

    /// <summary>Full path of the log file (it may not exist yet: it is made at the first line written to it).</summary>
    public string FilePath => mPath;

    /// <summary>Full path of the rotated old file.</summary>
    public string OldFilePath => Path.Combine(Path.GetDirectoryName(mPath)!, OldFileName);

    /// <summary>Writes a line at <paramref name="level"/> to the console (from <see cref="EngineSettings.ConsoleMinLogLevel"/>
    /// up), the file and memory, as the settings say; a line below <see cref="MinLevel"/> is dropped.</summary>
    public void Write(LogLevel level, string text) => Write(level, text, toConsole: true);

    /// <summary>Writes a line; with <paramref name="toConsole"/> false it goes to the file (and memory) only.</summary>
    public void Write(LogLevel level, string text, bool toConsole)
    {
        if (level < mSettings.MinLogLevel || level == LogLevel.None) return;
        lock (mLock)
        {
            if (mSettings.CaptureLog) mLines.Add(new LogLine(level, text, Engine?.Clock.FrameCount ?? 0));
            if (mSettings.LogToConsole && toConsole && level >= mSettings.ConsoleMinLogLevel) WriteConsole(level, text);
            if (mSettings.LogToFile) WriteFile(level, text);
            // after quit (the window closing) nothing flushes later: every line goes out at once
            if (level >= LogLevel.Warning || mDisposed) FlushLocked();
            else if (mFlushTimer is null && (mFileDirty || mOutDirty)) StartBackground();
        }
    }

    /// <summary>
    /// Logs an exception thrown by <paramref name="source"/>'s <paramref name="hook"/>: in full the first time, then
    /// (the same type, message and throwing method again) counted, with one line per minute of repeats.
    /// </summary>
    public void WriteException(object source, string hook, string header, Exception e)
    {
        lock (mLock)
        {
            double now = Now();
            var site = e.TargetSite;
            if (mFolds.TryGetValue((source, hook), out var fold) && fold.Type == e.GetType() && fold.Message == e.Message && Equals(fold.Site, site))
            {
                // a minute is told when the first repeat after it comes (or by the sweep, or at quit)
                if (now - fold.WindowStart >= RepeatWindowSeconds) WriteRepeats(fold, now);
                fold.Repeats++;
                SweepRepeats(now);
                return;
            }
            if (fold is not null && fold.Repeats > 0) WriteRepeats(fold, now);
            Write(LogLevel.Error, $"{header}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            if (mFolds.Count >= 1024) ForgetIdleFolds();
            mFolds[(source, hook)] = new Fold { Type = e.GetType(), Message = e.Message, Site = site, Header = header, WindowStart = now };
            SweepRepeats(now);
        }
    }

    private double Now() => Engine?.Clock.RealNowPrecise ?? Environment.TickCount64 / 1000.0;

    private void WriteRepeats(Fold f, double now)
    {
        double span = now - f.WindowStart;
        string over = span >= RepeatWindowSeconds ? "the last minute" : $"{span.ToString("0", System.Globalization.CultureInfo.InvariantCulture)} s";
        string times = f.Repeats == 1 ? "once" : f.Repeats.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " times";
        Write(LogLevel.Error, $"{f.Header}: {f.Type.Name}: {f.Message} (repeated {times} in {over})");
        f.Repeats = 0;
        f.WindowStart = now;
    }

    /// <summary>Reports the repeats of hooks whose minute is over (a hook that stopped throwing is not reached otherwise).</summary>
    private void SweepRepeats(double now)
    {
        foreach (var f in mFolds.Values)
            if (f.Repeats > 0 && now - f.WindowStart >= RepeatWindowSeconds) WriteRepeats(f, now);
    }

    private void ForgetIdleFolds()
    {
        List<(object, string)>? idle = null;
        foreach (var (k, f) in mFolds) if (f.Repeats == 0) (idle ??= []).Add(k);
        if (idle is not null) foreach (var k in idle) mFolds.Remove(k);
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => " [Warning] ",
        LogLevel.Error => " [Error] ",
        _ => " [Info] ",
    };

    private void WriteConsole(LogLevel level, string text)
    {
        try
        {
            var w = level == LogLevel.Error
                ? mErr ??= new StreamWriter(Console.OpenStandardError(), new System.Text.UTF8Encoding(false), 4096, leaveOpen: true)
                : mOut ??= new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 16384, leaveOpen: true);
            if (level == LogLevel.Warning) w.Write("warning: ");
            else if (level == LogLevel.Error) w.Write("error: ");
            w.Write(text);
            w.Write('\n');
            mOutDirty = true;
        }
        catch (IOException) { } // a closed console (the reader went away) loses its lines, not the game
    }

    private void WriteFile(LogLevel level, string text)
    {
        if (mFileFailed) return;
        try
        {
            if (mFile is null) OpenFile();
            var utf8 = System.Text.Encoding.UTF8;
            int most = 40 + utf8.GetMaxByteCount(text.Length);
            if (mFileBytes + mBuffered + most > MaxFileBytes && mFileBytes + mBuffered + utf8.GetByteCount(text) + 40 > MaxFileBytes)
            {
                CloseFile();
                Rotate();
                OpenFile();
            }
            if (mBuffered + most > mBuffer.Length) WriteBuffer();
            Span<char> head = stackalloc char[40];
            DateTime.UtcNow.TryFormat(head, out int n, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            var tag = LevelTag(level);
            tag.AsSpan().CopyTo(head[n..]);
            n += tag.Length;
            mBuffered += utf8.GetBytes(head[..n], mBuffer.AsSpan(mBuffered));
            if (most - 40 <= mBuffer.Length - mBuffered) mBuffered += utf8.GetBytes(text, mBuffer.AsSpan(mBuffered));
            else { WriteBuffer(); mFile!.Write(utf8.GetBytes(text)); mFileBytes += utf8.GetByteCount(text); } // a line longer than the buffer
            mBuffer[mBuffered++] = (byte)'\n';
            mFileDirty = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mFileFailed = true;
            mFile = null;
            mBuffered = 0;
            Console.Error.WriteLine($"error: cannot write the log file {mPath}: {e.Message}");
        }
    }

    private void OpenFile()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(mPath)!);
        if (File.Exists(mPath) && new FileInfo(mPath).Length >= MaxFileBytes) Rotate();
        mFile = new FileStream(mPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
        mFileBytes = mFile.Length;
    }

    /// <summary>Hands the buffered bytes to the file.</summary>
    private void WriteBuffer()
    {
        if (mBuffered == 0 || mFile is null) return;
        mFile.Write(mBuffer, 0, mBuffered);
        mFileBytes += mBuffered;
        mBuffered = 0;
    }

    private void Rotate()
    {
        try { File.Move(mPath, OldFilePath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { File.Delete(mPath); } // still bounded
    }

    private void CloseFile()
    {
        WriteBuffer();
        mFile?.Dispose();
        mFile = null;
    }

    /// <summary>Writes buffered lines out now.</summary>
    public void Flush()
    {
        lock (mLock) FlushLocked();
    }

    /// <summary>Times buffered file lines were written out (tests check that information lines are not flushed one by one).</summary>
    internal int FileFlushes { get; private set; }

    private void FlushLocked()
    {
        if (mFileDirty && mFile is not null)
        {
            FileFlushes++;
            try { WriteBuffer(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mFileFailed = true;
                mFile = null;
                mBuffered = 0;
                Console.Error.WriteLine($"error: cannot write the log file {mPath}: {e.Message}");
            }
        }
        mFileDirty = false;
        if (mOutDirty)
        {
            try { mOut?.Flush(); mErr?.Flush(); }
            catch (IOException) { }
        }
        mOutDirty = false;
    }

    /// <summary>The half-second flush of information lines, and a last flush when the process ends or crashes.</summary>
    private void StartBackground()
    {
        mFlushTimer = new Timer(static o => ((Logger)o!).Flush(), this, FlushMilliseconds, FlushMilliseconds);
        if (!mHooked)
        {
            AppDomain.CurrentDomain.ProcessExit += OnProcessEnd;
            AppDomain.CurrentDomain.UnhandledException += OnProcessEnd;
            mHooked = true;
        }
    }

    private void OnProcessEnd(object? sender, EventArgs e) => Flush();

    /// <summary>Forgets the lines kept in memory (the file keeps them).</summary>
    public void Clear() => mLines.Clear();

    /// <summary>Tells pending repeat counts, writes everything out, stops the half-second flush and closes the file
    /// (the engine does this at shutdown). A line written afterwards is written out at once.</summary>
    public void Dispose()
    {
        lock (mLock)
        {
            mDisposed = true;
            double now = Now();
            foreach (var f in mFolds.Values) if (f.Repeats > 0) WriteRepeats(f, now);
            mFolds.Clear();
            FlushLocked();
            mFlushTimer?.Dispose();
            mFlushTimer = null;
            CloseFile();
            mOut?.Dispose(); mErr?.Dispose();
            mOut = mErr = null;
            if (mHooked)
            {
                AppDomain.CurrentDomain.ProcessExit -= OnProcessEnd;
                AppDomain.CurrentDomain.UnhandledException -= OnProcessEnd;
                mHooked = false;
            }
        }
    }
}

/// <summary>The debug log: information, warning and error lines, into the log of the engine running on the calling
/// thread (<see cref="GameEngine.Current"/>'s <see cref="Logger"/>). On a thread that runs no engine a line goes
/// straight to the console (warnings and errors to the error stream), unfiltered.</summary>
public static class Log
{
    /// <summary>Logs an information line.</summary>
    public static void Info(string text) => Write(LogLevel.Info, text);
    /// <summary>Logs a warning.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    /// <summary>Logs an error.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs a line at <paramref name="level"/>; see <see cref="Log"/> for where it goes.</summary>
    public static void Write(LogLevel level, string text)
    {
        if (GameEngine.HasCurrent) GameEngine.Current.Logger.Write(level, text);
        else if (level >= LogLevel.Warning) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }
}
