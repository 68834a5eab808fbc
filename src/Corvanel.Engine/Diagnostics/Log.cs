using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Corvanel.Engine.Diagnostics;

/// <summary>How much a log line matters; a minimum level keeps the lines at or above it.</summary>
public enum LogLevel
{
    /// <summary>What happened, for the record (the file gets it within half a second).</summary>
    Info = 0,
    /// <summary>Something odd the game got over (written out at once, also to the problems file; "warning: " on the console).</summary>
    Warning = 1,
    /// <summary>A failure (written out at once, also to the problems file; "error: " on the console's error stream).</summary>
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
/// <para>
/// Warnings and errors also go to <see cref="ProblemsFileName"/>, a small file that information lines never
/// crowd: an early error is still there after hours of play. Each file is bounded: past its size it becomes its
/// old file (one kept) and a new one starts.
/// </para>
/// <para>
/// A place in the code (its file and line) that writes many times a second is summarised: it may write a burst
/// of <see cref="BurstLines"/> lines, and <see cref="SustainedLinesPerSecond"/> a second after that; past that its
/// lines are counted, with one line a minute ("kk (3,600 times in the last minute)") and one when it stops (is
/// quiet for <see cref="QuietSeconds"/>). Lines whose text changes are told by their last text and where they come
/// from. No line is dropped without its count. The same exception from the same hook is written in full once, then
/// counted: one line a minute says how often it repeated.
/// </para>
/// One logger per engine (<see cref="GameEngine.Logger"/>). Writing is safe from any thread; <see cref="Lines"/> and
/// <see cref="Clear"/> belong to the engine's thread. When a file cannot be written, one error goes to the console
/// and that file is given up for the run.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>The log file in the data folder.</summary>
    public const string FileName = "corvanel.log";
    /// <summary>The log file before the last rotation.</summary>
    public const string OldFileName = "corvanel.old.log";
    /// <summary>Warnings and errors only.</summary>
    public const string ProblemsFileName = "corvanel.problems.log";
    /// <summary>The problems file before its last rotation.</summary>
    public const string ProblemsOldFileName = "corvanel.problems.old.log";
    /// <summary>Size at which the log file is rotated.</summary>
    public const long MaxFileBytes = 4L << 20;
    /// <summary>Size at which the problems file is rotated.</summary>
    public const long MaxProblemsFileBytes = 512L << 10;
    private const int FlushMilliseconds = 500;
    /// <summary>Seconds of real time over which repeats of one exception are counted into one line.</summary>
    public const double RepeatWindowSeconds = 60;
    /// <summary>Lines one place may write in a burst before its lines are counted.</summary>
    public const int BurstLines = 300;
    /// <summary>Lines a second one place may write for as long as it likes.</summary>
    public const double SustainedLinesPerSecond = 5;
    /// <summary>Seconds without a line after which a counted place has stopped (its count is written).</summary>
    public const double QuietSeconds = 2;
    /// <summary>Seconds a count of a place's lines covers.</summary>
    public const double SummarySeconds = 60;

    private readonly EngineSettings mSettings;
    private readonly object mLock = new();
    private readonly LogFile mFile, mProblems;
    private StreamWriter? mOut, mErr;
    private bool mOutDirty, mConsoleBroken;
    private Timer? mFlushTimer;
    private bool mHooked;
    private bool mDisposed;
    private readonly List<LogLine> mLines = [];
    private readonly Dictionary<(object Source, string Hook), Fold> mFolds = [];
    private readonly Dictionary<SiteKey, Site> mSites = new(new SiteKeyComparer());
    private readonly List<Site> mCounting = [];
    private double mNextSweep = double.NegativeInfinity;

    private sealed class Fold
    {
        public required Type Type;
        public required string Message;
        public required System.Reflection.MethodBase? Site;
        public required string Header;
        public int Repeats;
        public double WindowStart;
    }

    /// <summary>A place in the code: its file (a compile-time literal, compared by reference) and line.</summary>
    private readonly record struct SiteKey(string File, int Line);

    private sealed class SiteKeyComparer : IEqualityComparer<SiteKey>
    {
        public bool Equals(SiteKey a, SiteKey b) => a.Line == b.Line && (ReferenceEquals(a.File, b.File) || a.File == b.File);
        public int GetHashCode(SiteKey k) => RuntimeHelpers.GetHashCode(k.File) * 31 + k.Line;
    }

    /// <summary>The state of one place that writes lines: its allowance, and its count while it is counted.</summary>
    private sealed class Site(string where, double now)
    {
        public readonly string Where = where;
        public double Tokens = BurstLines, Refilled = now;
        public bool Counting;
        public int Count;
        public double WindowStart, LastSeen = now;
        public string? Last;
        public bool Varied, ToConsole;
        public LogLevel Level;
    }

    internal Logger(EngineSettings settings, string dataFolder)
    {
        mSettings = settings;
        mFile = new LogFile(this, Path.Combine(dataFolder, FileName), Path.Combine(dataFolder, OldFileName), MaxFileBytes, 64 * 1024);
        mProblems = new LogFile(this, Path.Combine(dataFolder, ProblemsFileName), Path.Combine(dataFolder, ProblemsOldFileName), MaxProblemsFileBytes, 8 * 1024);
    }

    /// <summary>The engine whose frames and real time the lines are stamped with.</summary>
    internal GameEngine? Engine { get; set; }

    /// <summary>Lowest level written anywhere (the engine's <see cref="EngineSettings.MinLogLevel"/>); lower lines are
    /// dropped at once. <see cref="LogLevel.None"/> silences the log.</summary>
    public LogLevel MinLevel { get => mSettings.MinLogLevel; set => mSettings.MinLogLevel = value; }

    /// <summary>Lines kept in memory, in order (only with <see cref="EngineSettings.CaptureLog"/>; empty otherwise). They
    /// are never dropped until <see cref="Clear"/>; counted lines are in memory as their counts, as in the files.</summary>
    public IReadOnlyList<LogLine> Lines => mLines;

    /// <summary>Full path of the log file (it may not exist yet: it is made at the first line written to it).</summary>
    public string FilePath => mFile.Path;

    /// <summary>The log file before its last rotation.</summary>
    public string OldFilePath => mFile.OldPath;

    /// <summary>The file of warnings and errors.</summary>
    public string ProblemsFilePath => mProblems.Path;

    /// <summary>Writes a line from the calling place (summarised if that place writes many times a second).</summary>
    public void Write(LogLevel level, string text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
        => Write(level, text, toConsole: true, file, line);

    /// <summary>Writes a line; with <paramref name="toConsole"/> false it goes to the files (and memory) only.</summary>
    public void Write(LogLevel level, string text, bool toConsole, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        if (level < mSettings.MinLogLevel || level == LogLevel.None) return;
        lock (mLock)
        {
            if (file.Length > 0 && Counted(level, text, toConsole, file, line)) return;
            WriteLine(level, text, toConsole);
        }
    }

    /// <summary>Writes a line as it is, however often its place writes (lines that are counted elsewhere, benchmarks).</summary>
    internal void WriteEveryLine(LogLevel level, string text, bool toConsole = true)
    {
        if (level < mSettings.MinLogLevel || level == LogLevel.None) return;
        lock (mLock) WriteLine(level, text, toConsole);
    }

    private void WriteLine(LogLevel level, string text, bool toConsole)
    {
        if (mSettings.CaptureLog) mLines.Add(new LogLine(level, text, Engine?.Clock.FrameCount ?? 0));
        if (mSettings.LogToConsole && toConsole && level >= mSettings.ConsoleMinLogLevel) WriteConsole(level, text);
        if (mSettings.LogToFile)
        {
            mFile.Append(level, text);
            if (level >= LogLevel.Warning) mProblems.Append(level, text);
        }
        // after quit (the window closing) nothing flushes later: every line goes out at once
        if (level >= LogLevel.Warning || mDisposed) FlushLocked();
        else if (mFlushTimer is null && (mFile.Dirty || mOutDirty)) StartBackground();
    }

    /// <summary>
    /// Whether the line is counted rather than written: true while its place is counted, and for the line that
    /// spends the place's last allowance (written here with a line that says the counting starts).
    /// </summary>
    private bool Counted(LogLevel level, string text, bool toConsole, string file, int line)
    {
        double now = Now();
        if (now >= mNextSweep) Sweep(now);
        if (!mSites.TryGetValue(new SiteKey(file, line), out var site))
        {
            site = new Site($"{System.IO.Path.GetFileName(file)}:{line}", now);
            mSites.Add(new SiteKey(file, line), site);
        }
        if (site.Counting)
        {
            site.Count++;
            if (!site.Varied && !ReferenceEquals(text, site.Last) && text != site.Last) site.Varied = true;
            site.Last = text;
            site.LastSeen = now;
            if (level > site.Level) site.Level = level;
            if (now - site.WindowStart >= SummarySeconds) WriteCount(site, now, stopped: false);
            return true;
        }
        site.Tokens = System.Math.Min(BurstLines, site.Tokens + System.Math.Max(0, now - site.Refilled) * SustainedLinesPerSecond);
        site.Refilled = now;
        site.LastSeen = now;
        if (site.Tokens >= 1)
        {
            site.Tokens -= 1;
            return false;
        }
        site.Counting = true;
        site.Count = 0;
        site.WindowStart = now;
        site.Last = text;
        site.Varied = false;
        site.Level = level;
        site.ToConsole = toConsole;
        mCounting.Add(site);
        WriteLine(level, text, toConsole);
        WriteLine(LogLevel.Info, $"Log: lines from {site.Where} come many times a second: from here on they are counted, with a count each minute", toConsole: false);
        return true;
    }

    /// <summary>Writes the counts of places that went quiet (they are written again from their next line on).</summary>
    private void Sweep(double now)
    {
        mNextSweep = now + 1;
        for (int i = mCounting.Count - 1; i >= 0; i--)
        {
            var site = mCounting[i];
            if (now - site.LastSeen < QuietSeconds) continue;
            WriteCount(site, now, stopped: true);
            site.Counting = false;
            site.Tokens = 0;
            site.Refilled = site.LastSeen;
            mCounting.RemoveAt(i);
        }
    }

    /// <summary>One line with a place's count: each minute while it writes, and when it stops.</summary>
    private void WriteCount(Site site, double now, bool stopped)
    {
        if (site.Count > 0)
        {
            double span = (stopped ? site.LastSeen : now) - site.WindowStart;
            string over = span >= SummarySeconds - 0.5 ? "the last minute" : span < 1 ? "under a second" : $"{span.ToString("0", CultureInfo.InvariantCulture)} s";
            string count = site.Count.ToString("N0", CultureInfo.InvariantCulture);
            string text = site.Varied
                ? $"{site.Last} (the last of {count} lines from {site.Where} in {over})"
                : $"{site.Last} ({(site.Count == 1 ? "once" : count + " times")} in {over})";
            // a count of warnings or errors reaches the console as their lines did; information counts stay in the file
            WriteLine(site.Level, text, toConsole: site.ToConsole && site.Level >= LogLevel.Warning);
        }
        site.Count = 0;
        site.WindowStart = now;
        site.Varied = false;
        site.Level = LogLevel.Info;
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
            WriteEveryLine(LogLevel.Error, $"{header}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            if (mFolds.Count >= 1024) ForgetIdleFolds();
            mFolds[(source, hook)] = new Fold { Type = e.GetType(), Message = e.Message, Site = site, Header = header, WindowStart = now };
            SweepRepeats(now);
        }
    }

    private double Now() => Engine?.Clock.RealNowPrecise ?? Environment.TickCount64 / 1000.0;

    private void WriteRepeats(Fold f, double now)
    {
        double span = now - f.WindowStart;
        string over = span >= RepeatWindowSeconds ? "the last minute" : $"{span.ToString("0", CultureInfo.InvariantCulture)} s";
        string times = f.Repeats == 1 ? "once" : f.Repeats.ToString("N0", CultureInfo.InvariantCulture) + " times";
        WriteEveryLine(LogLevel.Error, $"{f.Header}: {f.Type.Name}: {f.Message} (repeated {times} in {over})");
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
        if (mConsoleBroken) return;
        try
        {
            var w = level == LogLevel.Error
                ? mErr ??= new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false), 4096, leaveOpen: true)
                : mOut ??= new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 16384, leaveOpen: true);
            if (level == LogLevel.Warning) w.Write("warning: ");
            else if (level == LogLevel.Error) w.Write("error: ");
            w.Write(text);
            w.Write('\n');
            mOutDirty = true;
        }
        catch (Exception e) when (IsConsoleFailure(e))
        {
            mConsoleBroken = true; // a full or closed console loses its lines, not the game (the files keep them)
        }
    }

    /// <summary>How a console that cannot be written fails: full (IOException), closed (UnauthorizedAccessException
    /// for a closed descriptor), gone (ObjectDisposedException).</summary>
    internal static bool IsConsoleFailure(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    /// <summary>One line on standard error, or nothing when it cannot be written.</summary>
    private void ConsoleError(string text)
    {
        if (mConsoleBroken || !mSettings.LogToConsole) return;
        try { Console.Error.WriteLine(text); }
        catch (Exception e) when (IsConsoleFailure(e)) { mConsoleBroken = true; }
    }

    /// <summary>Writes buffered lines out now.</summary>
    public void Flush()
    {
        lock (mLock) FlushLocked();
    }

    /// <summary>Times buffered log-file lines were written out (tests check that information lines are not flushed one by one).</summary>
    internal int FileFlushes => mFile.Flushes;

    private void FlushLocked()
    {
        mFile.Flush();
        mProblems.Flush();
        if (mOutDirty && !mConsoleBroken)
        {
            try { mOut?.Flush(); mErr?.Flush(); }
            catch (Exception e) when (IsConsoleFailure(e)) { mConsoleBroken = true; }
        }
        mOutDirty = false;
    }

    /// <summary>The half-second flush (counts of places gone quiet too), and a last flush when the process ends or crashes.</summary>
    private void StartBackground()
    {
        mFlushTimer = new Timer(static o => ((Logger)o!).OnTimer(), this, FlushMilliseconds, FlushMilliseconds);
        if (!mHooked)
        {
            AppDomain.CurrentDomain.ProcessExit += OnProcessEnd;
            AppDomain.CurrentDomain.UnhandledException += OnProcessEnd;
            mHooked = true;
        }
    }

    private void OnTimer()
    {
        lock (mLock)
        {
            if (mDisposed) return;
            if (mCounting.Count > 0) Sweep(Now());
            FlushLocked();
        }
    }

    private void OnProcessEnd(object? sender, EventArgs e) => Flush();

    /// <summary>Forgets the lines kept in memory (the files keep them).</summary>
    public void Clear() => mLines.Clear();

    /// <summary>Tells pending counts and repeat counts, writes everything out, stops the half-second flush and closes
    /// the files (the engine does this at shutdown). A line written afterwards is written out at once.</summary>
    public void Dispose()
    {
        lock (mLock)
        {
            double now = Now();
            foreach (var site in mCounting) WriteCount(site, now, stopped: true);
            mCounting.Clear();
            foreach (var f in mFolds.Values) if (f.Repeats > 0) WriteRepeats(f, now);
            mFolds.Clear();
            mDisposed = true;
            FlushLocked();
            mFlushTimer?.Dispose();
            mFlushTimer = null;
            mFile.Close();
            mProblems.Close();
            try { mOut?.Dispose(); mErr?.Dispose(); }
            catch (Exception e) when (IsConsoleFailure(e)) { }
            mOut = mErr = null;
            if (mHooked)
            {
                AppDomain.CurrentDomain.ProcessExit -= OnProcessEnd;
                AppDomain.CurrentDomain.UnhandledException -= OnProcessEnd;
                mHooked = false;
            }
        }
    }

    /// <summary>One bounded log file with its buffer: rotated into its old file when full.</summary>
    private sealed class LogFile(Logger owner, string path, string oldPath, long maxBytes, int bufferBytes)
    {
        public readonly string Path = path, OldPath = oldPath;
        private readonly byte[] mBuffer = new byte[bufferBytes];
        private FileStream? mStream;
        private int mBuffered;
        private long mBytes;
        private bool mFailed;

        public bool Dirty { get; private set; }
        public int Flushes { get; private set; }

        public void Append(LogLevel level, string text)
        {
            if (mFailed) return;
            try
            {
                if (mStream is null) Open();
                var utf8 = Encoding.UTF8;
                int most = 40 + utf8.GetMaxByteCount(text.Length);
                if (mBytes + mBuffered + most > maxBytes && mBytes + mBuffered + utf8.GetByteCount(text) + 40 > maxBytes)
                {
                    Close();
                    Rotate();
                    Open();
                }
                if (mBuffered + most > mBuffer.Length) WriteBuffer();
                Span<char> head = stackalloc char[40];
                DateTime.UtcNow.TryFormat(head, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
                var tag = LevelTag(level);
                tag.AsSpan().CopyTo(head[n..]);
                n += tag.Length;
                mBuffered += utf8.GetBytes(head[..n], mBuffer.AsSpan(mBuffered));
                if (most - 40 <= mBuffer.Length - mBuffered) mBuffered += utf8.GetBytes(text, mBuffer.AsSpan(mBuffered));
                else { WriteBuffer(); var bytes = utf8.GetBytes(text); mStream!.Write(bytes); mBytes += bytes.Length; } // a line longer than the buffer
                mBuffer[mBuffered++] = (byte)'\n';
                Dirty = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
        }

        private void Open()
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (File.Exists(Path) && new FileInfo(Path).Length >= maxBytes) Rotate();
            mStream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
            mBytes = mStream.Length;
        }

        /// <summary>Hands the buffered bytes to the file.</summary>
        private void WriteBuffer()
        {
            if (mBuffered == 0 || mStream is null) return;
            mStream.Write(mBuffer, 0, mBuffered);
            mBytes += mBuffered;
            mBuffered = 0;
        }

        private void Rotate()
        {
            try { File.Move(Path, OldPath, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { File.Delete(Path); } // still bounded
        }

        public void Flush()
        {
            if (Dirty && mStream is not null)
            {
                Flushes++;
                try { WriteBuffer(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
            }
            Dirty = false;
        }

        private void Fail(Exception e)
        {
            mFailed = true;
            try { mStream?.Dispose(); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            mStream = null;
            mBuffered = 0;
            owner.ConsoleError($"error: cannot write the log file {Path}: {e.Message}");
        }

        public void Close()
        {
            try { WriteBuffer(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
            try { mStream?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            mStream = null;
        }
    }
}

/// <summary>The debug log: information, warning and error lines, into the log of the engine running on the calling
/// thread (<see cref="GameEngine.Current"/>'s <see cref="Logger"/>), by the place that writes them. On a thread that
/// runs no engine a line goes straight to the console (warnings and errors to the error stream), unfiltered.</summary>
public static class Log
{
    /// <summary>An information line.</summary>
    public static void Info(string text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Write(LogLevel.Info, text, file, line);

    /// <summary>A warning.</summary>
    public static void Warning(string text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Write(LogLevel.Warning, text, file, line);

    /// <summary>An error.</summary>
    public static void Error(string text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) => Write(LogLevel.Error, text, file, line);

    /// <summary>A line at <paramref name="level"/>; without an engine on this thread it goes to the console.</summary>
    public static void Write(LogLevel level, string text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        if (GameEngine.HasCurrent)
        {
            GameEngine.Current.Logger.Write(level, text, toConsole: true, file, line);
            return;
        }
        try
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine(text);
            else Console.WriteLine(text);
        }
        catch (Exception e) when (Logger.IsConsoleFailure(e)) { }
    }
}
