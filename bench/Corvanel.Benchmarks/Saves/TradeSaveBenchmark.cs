using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Corvanel.Benchmarks.Trade;
using Corvanel.Game.Saves;

namespace Corvanel.Benchmarks.Saves;

/// <summary>
/// Saving the trade game with a fleet of 100 and of 1,000 ships on twelve routes: the snapshot taken on the engine's
/// thread (what the frame that saves pays), the file made from it and the atomic write (what the background thread
/// does), and the whole frame in which the autosave fires against a plain frame. <see cref="TradeSaveReport"/>
/// prints the same without BenchmarkDotNet (CORVANEL_SAVE_REPORT=1).
/// </summary>
[MemoryDiagnoser]
public class TradeSaveBenchmark
{
    [Params(100, 1000)]
    public int Ships;

    private HeadlessHost mHost = null!;
    private TradeGameData mGame = null!;
    private byte[] mFile = [];
    private TradeSaveFolder mFolder = null!;
    private TradeAutosave mAutosave = null!;

    internal HeadlessHost Host => mHost;
    internal int FileBytes => mFile.Length;

    [GlobalSetup]
    public void Setup()
    {
        mHost = StrategySceneFrameBenchmark.Build(12, Ships, 60 * 90);
        mAutosave = SceneObject.FindAll<TradeAutosave>(includeInactive: true)[0];
        mAutosave.Enabled = true;
        mGame = TradeSnapshot.Capture(mHost.Engine);
        mFile = TradeSaveFile.Write(mGame);
        mFolder = new TradeSaveFolder(Directory.CreateTempSubdirectory("corvanel-save-bench-").FullName);
    }

    [Benchmark(Description = "snapshot (engine thread)")]
    public TradeGameData Snapshot() => TradeSnapshot.Capture(mHost.Engine);

    private readonly System.Buffers.ArrayBufferWriter<byte> mBuffer = new();

    [Benchmark(Description = "file from the snapshot")]
    public int File()
    {
        TradeSaveFile.Write(mGame, mBuffer); // into the buffer the saves keep from save to save
        return mBuffer.WrittenCount;
    }

    [Benchmark(Description = "atomic write of the file")]
    public void Write() => mFolder.Write(mFile);

    [Benchmark(Description = "reading the file back")]
    public TradeGameData Read() => TradeSaveFile.Read(mFile);

    [Benchmark(Baseline = true, Description = "a frame")]
    public void Frame() => mHost.Step();

    /// <summary>A frame whose autosave fires: the snapshot and its hand-over are the frame's; the write runs beside
    /// the frames that follow (saves asked for while one is written wait, and only the newest is written).</summary>
    [Benchmark(Description = "a frame that saves")]
    public void SavingFrame()
    {
        mAutosave.RequestSave();
        mHost.Step();
    }

    /// <summary>A saving frame, then the wait for its write (for timing the frame alone in the report).</summary>
    internal void SavingFrameAlone()
    {
        SavingFrame();
        TradeSaves.Of(mHost.Engine).WaitForWrites(TimeSpan.FromSeconds(10));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mHost.Dispose();
        Directory.Delete(Path.GetDirectoryName(mFolder.Folder)!, recursive: true);
    }
}

/// <summary>The save's figures by hand: median time and bytes of each part, and the worst saving frame, for 100 and 1,000 ships.</summary>
public static class TradeSaveReport
{
#pragma warning disable CA2255 // runs the report instead of the benchmark switcher when asked for
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        if (Environment.GetEnvironmentVariable("CORVANEL_SAVE_REPORT") != "1") return;
        Console.WriteLine("| ships | file | snapshot | file from snapshot | atomic write | read back | plain frame | saving frame | of it the save (median / worst) | a plain frame after a write |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (int ships in new[] { 100, 1000 }) Run(ships);
        Environment.Exit(0);
    }

    private static void Run(int ships)
    {
        var b = new TradeSaveBenchmark { Ships = ships };
        b.Setup();
        var host = b.Host;
        string Part(Action a, int n = 40)
        {
            for (int i = 0; i < 5; i++) a();
            var t = new double[n];
            long bytes = 0;
            for (int i = 0; i < n; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                a();
                t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            Array.Sort(t);
            return $"{t[n / 2]:F2} ms, {bytes / n / 1024.0:F0} KB";
        }
        string snapshot = Part(() => b.Snapshot());
        string file = Part(() => b.File());
        string write = Part(b.Write, 20);
        string read = Part(() => b.Read());
        string frame = Part(b.Frame, 200);
        var saving = new double[40];
        var save = new double[40];
        var autosave = SceneObject.FindAll<TradeAutosave>(includeInactive: true)[0];
        for (int i = 0; i < saving.Length; i++)
        {
            b.SavingFrameAlone();
            saving[i] = host.Engine.LastFrameTimes.Total;
            save[i] = autosave.LastSaveMilliseconds;
        }
        // the control: a frame that does not save, right after a write (the write leaves the caches cold)
        var after = new double[40];
        for (int i = 0; i < after.Length; i++)
        {
            b.SavingFrameAlone();
            b.Frame();
            after[i] = host.Engine.LastFrameTimes.Total;
        }
        Array.Sort(saving);
        Array.Sort(save);
        Array.Sort(after);
        Console.WriteLine($"| {ships} | {b.FileBytes / 1024.0:F0} KB | {snapshot} | {file} | {write} | {read} | {frame} | {saving[20]:F2} / {saving[^1]:F2} ms | {save[20]:F2} / {save[^1]:F2} ms | {after[20]:F2} / {after[^1]:F2} ms |");
        b.Cleanup();
    }
}
