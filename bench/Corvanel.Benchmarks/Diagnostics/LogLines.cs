using BenchmarkDotNet.Attributes;

namespace Corvanel.Benchmarks.Diagnostics;

/// <summary>
/// Log lines as the game writes them into the log file (console off). One op = one line. A place that writes
/// every step ("kk") is counted once past its allowance: <see cref="InformationLine"/> and <see cref="WarningLine"/>
/// measure that steady state, <see cref="ChangingInformationLine"/> a place whose text changes (the boat's input);
/// the Written… benchmarks write every line (a place that writes now and then), warnings flushed at once.
/// </summary>
[MemoryDiagnoser]
public class LogLines
{
    private GameEngine mEngine = null!;
    private string mFolder = null!;
    private readonly string[] mValues = ["0.25", "0.5", "0.75", "1"];
    private int mNext;

    [GlobalSetup]
    public void Setup()
    {
        mFolder = Directory.CreateTempSubdirectory("corvanel-logbench-").FullName;
        mEngine = new GameEngine(new EngineSettings { DataFolder = mFolder, LogToConsole = false, LogToFile = true });
        Log.Info("start");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mEngine.Dispose();
        Directory.Delete(mFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void InformationLine() => Log.Info("kk");

    [Benchmark]
    public void WarningLine() => Log.Warning("kk");

    [Benchmark]
    public void ChangingInformationLine() => Log.Info(mValues[mNext++ & 3]);

    [Benchmark]
    public void WrittenInformationLine() => mEngine.Logger.WriteEveryLine(LogLevel.Info, "kk");

    [Benchmark]
    public void WrittenWarningLine() => mEngine.Logger.WriteEveryLine(LogLevel.Warning, "kk");
}
