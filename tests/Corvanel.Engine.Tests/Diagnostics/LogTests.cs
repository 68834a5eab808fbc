
namespace Corvanel.Engine.Tests.Diagnostics;

/// <summary>A hook that throws the same exception every frame: one trace, then a count a minute, per hook.</summary>
public class RepeatedExceptionTests
{
    private sealed class Thrower : Component
    {
        public string message = "no harbour";
        public bool lateToo;
        protected internal override void OnFrame() => throw new InvalidOperationException(message);
        protected internal override void OnLateFrame() { if (lateToo) throw new InvalidOperationException("late " + message); }
    }

    [Fact]
    public void TheSameExceptionIsWrittenOnceThenCountedEachMinutePerHook()
    {
        using var host = new HeadlessHost();
        var thrower = new SceneObject("harbour").AddComponent<Thrower>();
        host.Steps(3601); // a minute at 60 frames a second, and the frame that tells it
        var errors = host.LogTexts(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("Thrower on 'harbour' threw in its per-frame hook: InvalidOperationException: no harbour", errors[0]);
        Assert.Contains(nameof(Thrower.OnFrame), errors[0]); // the trace, once
        Assert.EndsWith("(repeated 3,599 times in the last minute)", errors[1]);
        Assert.DoesNotContain("\n", errors[1]);

        host.Steps(3600);
        Assert.EndsWith("(repeated 3,600 times in the last minute)", host.LogTexts(LogLevel.Error).Last());

        // another exception from the same hook is new: the repeats so far are told, then its trace
        host.Logger().Clear();
        thrower.message = "no dock";
        thrower.lateToo = true;
        host.Steps(2);
        errors = host.LogTexts(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("no harbour (repeated", errors[0]);
        Assert.Contains("per-frame hook: InvalidOperationException: no dock\n", errors[1]);
        Assert.Contains("late-frame hook: InvalidOperationException: late no dock\n", errors[2]);

        // each hook counts its own repeats, told at quit
        var logger = host.Logger();
        host.Dispose();
        var told = logger.Lines.Skip(3).Select(l => l.Text).ToList();
        Assert.Equal(2, told.Count);
        Assert.Single(told, t => t.Contains("per-frame hook") && t.EndsWith("no dock (repeated once in 0 s)"));
        Assert.Single(told, t => t.Contains("late-frame hook") && t.EndsWith("late no dock (repeated once in 0 s)"));
    }

    [Fact]
    public void RepeatsStillPendingAreToldAtQuit()
    {
        using var host = new HeadlessHost();
        new SceneObject("harbour").AddComponent<Thrower>();
        host.Steps(30);
        var logger = host.Engine.Logger;
        host.Dispose();
        var last = logger.Lines[^1];
        Assert.Equal(LogLevel.Error, last.Level);
        Assert.EndsWith("(repeated 29 times in 0 s)", last.Text.Replace("in 1 s", "in 0 s"));
    }
}

/// <summary>The log file: bounded, buffered for information lines, flushed at once for warnings and errors.</summary>
public class LogFileTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("corvanel-log-").FullName;

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    private GameEngine NewEngine(LogLevel level = LogLevel.Info)
        => new(new EngineSettings { DataFolder = mDir, LogToConsole = false, LogToFile = true, MinLogLevel = level });

    private string LogPath => Path.Combine(mDir, Logger.FileName);
    private string OldPath => Path.Combine(mDir, Logger.OldFileName);

    [Fact]
    public void TheFileRotatesAtItsLimitKeepingOneOldFile()
    {
        var line = new string('k', 200);
        long written = 0;
        using (var engine = NewEngine())
        {
            // every line written (one place writing this often is otherwise counted, not written)
            while (written < 3 * Logger.MaxFileBytes) { engine.Logger.WriteEveryLine(LogLevel.Info, line); written += line.Length; }
        }
        Assert.True(new FileInfo(LogPath).Length <= Logger.MaxFileBytes, $"{new FileInfo(LogPath).Length} bytes");
        Assert.InRange(new FileInfo(OldPath).Length, Logger.MaxFileBytes - 1024, Logger.MaxFileBytes);
        Assert.Equal(2, Directory.GetFiles(mDir).Length);
        Assert.EndsWith(line, File.ReadLines(LogPath).Last());
    }

    [Fact]
    public void AFileLeftOverItsLimitByEarlierRunsIsRotatedAtTheFirstLine()
    {
        using (var f = new FileStream(LogPath, FileMode.Create)) f.SetLength(Logger.MaxFileBytes + 10);
        using (var engine = NewEngine()) engine.Logger.Write(LogLevel.Info, "kk");
        Assert.Equal(Logger.MaxFileBytes + 10, new FileInfo(OldPath).Length);
        Assert.EndsWith("[Info] kk", Assert.Single(File.ReadAllLines(LogPath)));
    }

    [Fact]
    public void InformationLinesAreBufferedWarningsAndErrorsReachTheFileAtOnce()
    {
        using var engine = NewEngine();
        var log = engine.Logger;
        log.Write(LogLevel.Warning, "first");
        int flushes = log.FileFlushes;
        for (int i = 0; i < 1000; i++) log.WriteEveryLine(LogLevel.Info, "kk"); // every line written, not counted
        Assert.True(log.FileFlushes - flushes <= 2, $"{log.FileFlushes - flushes} flushes for 1,000 information lines");

        log.Write(LogLevel.Warning, "shoal ahead");
        Assert.EndsWith("[Warning] shoal ahead", ReadShared().Last());
        log.Write(LogLevel.Error, "hull breached");
        Assert.EndsWith("[Error] hull breached", ReadShared().Last());
        Assert.Equal(1002, ReadShared().Length - 1);
    }

    private string[] ReadShared()
    {
        using var fs = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData(LogLevel.Info, 3)]
    [InlineData(LogLevel.Warning, 2)]
    [InlineData(LogLevel.Error, 1)]
    [InlineData(LogLevel.None, 0)]
    public void TheLevelDecidesWhatTheFileKeeps(LogLevel level, int lines)
    {
        using (var engine = NewEngine(level))
        {
            engine.Logger.Write(LogLevel.Info, "kk");
            engine.Logger.Write(LogLevel.Warning, "shoal");
            engine.Logger.Write(LogLevel.Error, "breach");
        }
        Assert.Equal(lines, File.Exists(LogPath) ? File.ReadAllLines(LogPath).Length : 0);
    }
}

/// <summary>
/// Places in the code that write many times a second are counted, one line a minute and one when they stop; the
/// counts add up to every line written; places that write now and then are written in full.
/// </summary>
public class RepeatingLineTests
{
    /// <summary>Writes from two places: one every frame (its text fixed or changing), one each second.</summary>
    private sealed class Chatter : Component
    {
        public bool changing, quiet;
        public int frames, perSecondLines;
        protected internal override void OnFrame()
        {
            if (quiet) return;
            frames++;
            if (changing) Log.Info((frames % 7).ToString(System.Globalization.CultureInfo.InvariantCulture));
            else Log.Info("kk");
            if (frames % 16 == 0) { Log.Info("tick"); perSecondLines++; }
        }
    }

    /// <summary>16 frames a second (exact in binary, so a minute is exactly 960 frames).</summary>
    private const float Frame = 1f / 16;

    private static int CountIn(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"\((?:the last of )?([0-9,]+) (?:times|lines from)");
        if (m.Success) return int.Parse(m.Groups[1].Value, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        return line.EndsWith("(once in under a second)") ? 1 : -1;
    }

    /// <summary>Writes a line now and then, from a place of its own.</summary>
    private sealed class Ticker : Component
    {
        public int lines;
        protected internal override void OnFrame()
        {
            if (Engine.Clock.FrameCount % 8 == 0) { Log.Info("harbour bell"); lines++; }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlaceWritingEveryFrameIsCountedEachMinuteAndWhenItStops(bool changing)
    {
        using var host = new HeadlessHost();
        host.FrameTime = Frame;
        var chatter = new SceneObject("chatter").AddComponent<Chatter>();
        chatter.changing = changing;
        var bell = new SceneObject("bell").AddComponent<Ticker>();
        host.Steps(16 * 200); // 200 s, then the place falls silent
        chatter.quiet = true;
        host.Steps(16 * 3);
        Log.Info("after the pause");

        var lines = host.LogTexts(LogLevel.Info).ToList();
        var mine = lines.Where(t => changing ? t.Length > 0 && char.IsDigit(t[0]) : t.StartsWith("kk")).ToList();
        var counts = mine.Where(t => t.Contains(" (")).ToList();
        int full = mine.Count - counts.Count;
        // a burst's worth in full, then counted (the allowance refills at 5 lines a second), said once
        Assert.InRange(full, Logger.BurstLines, Logger.BurstLines + 150);
        Assert.Single(lines, t => t.StartsWith("Log: lines from LogTests.cs:") && t.Contains("come many times a second"));
        // a count each full minute, and the rest when the place stopped, before the next line after the pause
        var minutes = counts.Where(t => t.EndsWith("in the last minute)")).ToList();
        Assert.Equal(2, minutes.Count);
        Assert.All(minutes, t => Assert.Equal(960, CountIn(t)));
        if (changing) Assert.All(counts, t => Assert.Matches(@"^[0-6] \(the last of [0-9,]+ lines from LogTests\.cs:[0-9]+ in ", t));
        else Assert.Equal("kk (960 times in the last minute)", minutes[0]);
        Assert.Equal(3, counts.Count);
        Assert.Matches(@" in [0-9]+ s\)$", counts[^1]);
        Assert.True(lines.IndexOf(counts[^1]) < lines.IndexOf("after the pause"), "the count of a stopped place came late");
        // not a line lost: every line is in full or in a count
        Assert.Equal(chatter.frames, full + counts.Sum(CountIn));
        // places that write now and then are written every time
        Assert.Equal(chatter.perSecondLines, lines.Count(t => t == "tick"));
        Assert.Equal(bell.lines, lines.Count(t => t == "harbour bell"));
    }

    /// <summary>A burst (a scene's textures at load) is written in full however fast it comes.</summary>
    [Fact]
    public void ABurstFromOnePlaceIsWrittenInFull()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < Logger.BurstLines; i++) Log.Info($"texture {i} loaded");
        Assert.Equal(Logger.BurstLines, host.LogTexts(LogLevel.Info).Count(t => t.StartsWith("texture ")));
        Assert.DoesNotContain(host.LogTexts(), t => t.Contains(" (") || t.StartsWith("Log:"));
    }

    /// <summary>What is still counted at quit is told then.</summary>
    [Fact]
    public void CountsStillOpenAreToldAtQuit()
    {
        var host = new HeadlessHost();
        for (int i = 0; i < Logger.BurstLines + 10; i++) Log.Warning("shoal");
        var logger = host.Engine.Logger;
        host.Dispose();
        Assert.Equal("shoal (9 times in under a second)", logger.Lines[^1].Text);
        Assert.Equal(LogLevel.Warning, logger.Lines[^1].Level);
    }
}

/// <summary>Warnings and errors have a small file of their own that information lines never crowd.</summary>
public class ProblemsFileTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("corvanel-problems-").FullName;

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    [Fact]
    public void AnEarlyErrorOutlivesTheLogFilesRotations()
    {
        using (var engine = new GameEngine(new EngineSettings { DataFolder = mDir, LogToConsole = false, LogToFile = true }))
        {
            engine.Logger.Write(LogLevel.Warning, "an early warning");
            engine.Logger.Write(LogLevel.Error, "an early error");
            // more information than both log files hold: the early lines leave them
            var filler = new string('k', 200);
            for (long written = 0; written < 3 * Logger.MaxFileBytes; written += filler.Length) engine.Logger.WriteEveryLine(LogLevel.Info, filler);
        }
        Assert.DoesNotContain(File.ReadLines(Path.Combine(mDir, Logger.FileName)).Concat(File.ReadLines(Path.Combine(mDir, Logger.OldFileName))), l => l.Contains("early"));
        var problems = File.ReadAllLines(Path.Combine(mDir, Logger.ProblemsFileName));
        Assert.Equal(2, problems.Length);
        Assert.EndsWith("[Warning] an early warning", problems[0]);
        Assert.EndsWith("[Error] an early error", problems[1]);
    }

    [Fact]
    public void TheProblemsFileIsBoundedToo()
    {
        using (var engine = new GameEngine(new EngineSettings { DataFolder = mDir, LogToConsole = false, LogToFile = true }))
        {
            var line = new string('w', 200);
            for (long written = 0; written < 3 * Logger.MaxProblemsFileBytes; written += line.Length) engine.Logger.WriteEveryLine(LogLevel.Warning, line);
        }
        Assert.True(new FileInfo(Path.Combine(mDir, Logger.ProblemsFileName)).Length <= Logger.MaxProblemsFileBytes);
        Assert.InRange(new FileInfo(Path.Combine(mDir, Logger.ProblemsOldFileName)).Length, Logger.MaxProblemsFileBytes - 1024, Logger.MaxProblemsFileBytes);
        Assert.DoesNotContain(File.ReadLines(Path.Combine(mDir, Logger.ProblemsFileName)), l => l.Contains("[Info]"));
    }
}

internal static class HostLogExtensions
{
    public static Logger Logger(this HeadlessHost host) => host.Engine.Logger;
}
