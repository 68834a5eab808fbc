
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
            while (written < 3 * Logger.MaxFileBytes) { engine.Logger.Write(LogLevel.Info, line); written += line.Length; }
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
        for (int i = 0; i < 1000; i++) log.Write(LogLevel.Info, "kk");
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

internal static class HostLogExtensions
{
    public static Logger Logger(this HeadlessHost host) => host.Engine.Logger;
}
