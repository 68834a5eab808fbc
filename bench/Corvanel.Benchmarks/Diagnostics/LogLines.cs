using BenchmarkDotNet.Attributes;

namespace Corvanel.Benchmarks.Diagnostics;

/// <summary>
/// Information lines written every physics step ("kk") into the log file, as the game writes them (console off),
/// and warnings, which are flushed at once. One op = one line.
/// </summary>
[MemoryDiagnoser]
public class LogLines
{
    private GameEngine mEngine = null!;
    private string mFolder = null!;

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
}
