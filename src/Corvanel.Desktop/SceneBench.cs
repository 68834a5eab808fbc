using System.Globalization;
using System.Text;
using Corvanel.Desktop.Rendering;
using Corvanel.Game.Scenes;

namespace Corvanel.Desktop;

/// <summary>
/// Every scene of the build list (or the one asked for) in the real window for a fixed number of frames, unthrottled,
/// each frame 1/60 s of game time so every run simulates the same; the first frames after each load are left out
/// (240, and with Auto at least 8 s).
/// Prints a table of frames per second, milliseconds per part, draw calls, bytes per frame and the ratio of the
/// frame to an empty window's (clear, an empty GUI, present).
/// Without a quality asked for, the presets Low, Medium and High take turns in short blocks in each scene; with one
/// (Auto included) that one runs alone. Empty frames are drawn in blocks between them (the game does not advance
/// meanwhile), so a change of the machine's load during the run weighs on all alike.
/// </summary>
internal static class SceneBench
{
    public const int DefaultFrames = 600, WarmupFrames = 240;
    /// <summary>Real seconds of start-up at least, with Auto: it judges seconds, not frames.</summary>
    public const double AutoWarmupSeconds = 8;
    private const int Block = 30, Skip = 3, EmptyBlock = 10;

    private sealed record Row(string Scene, string Quality, int Frames, double Fps, FrameSample Mean, double CpuMs, double EmptyMs, double EmptyCpuMs, string Note);

    public static int Run(LaunchOptions options)
    {
        int frames = options.Frames > 0 ? options.Frames : DefaultFrames;
        QualityChoice[] levels = options.Quality is { } q ? [q] : [QualityChoice.Low, QualityChoice.Medium, QualityChoice.High];
        using var game = new DesktopGame(options with { Frames = 0, Quality = levels[0] });
        var error = game.CreateEngine(BuildList.AddAll);
        if (error is not null)
        {
            Console.Error.WriteLine("corvanel: " + error);
            return CommandLine.ExitUsage;
        }
        error = game.OpenWindow(vsync: false, title: "Corvanel scene benchmark");
        if (error is not null)
        {
            Console.Error.WriteLine("corvanel: " + error);
            return DesktopGame.ExitNoDisplay;
        }
        var engine = game.Engine;
        var scenes = options.Scene is { } one ? [one] : engine.SceneList.Names.ToList();

        string load0 = LoadAverage();
        Console.WriteLine($"scene benchmark: {engine.ScreenWidth} × {engine.ScreenHeight}, {frames} frames a scene and quality after {WarmupFrames} of start-up, " +
                          $"GL: {GlInfo.Renderer()}, {Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
        var rows = new List<Row>();
        for (int i = 0; i < scenes.Count; i++)
        {
            if (i == 0) engine.Start(scenes[0]);
            else engine.SceneList.Load(scenes[i]);
            rows.AddRange(Measure(game, scenes[i], frames, levels));
        }

        var sb = new StringBuilder();
        sb.AppendLine("| scene | quality | fps | frame ms | logic | physics | GUI | render | shadows | swap | draws | B/frame | empty ms | × empty | CPU ms | CPU × empty | note |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var m = r.Mean;
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Scene} | {r.Quality} | {r.Fps:0.0} | {m.Frame:0.00} | {m.Logic:0.00} | {m.Physics:0.00} | {m.Gui:0.00} | {m.Render:0.00} | {m.Shadow:0.00} | {m.Swap:0.00} | {m.DrawCalls} | {m.Bytes} | {r.EmptyMs:0.00} | {(r.EmptyMs > 0 ? m.Frame / r.EmptyMs : 0):0.00} | {r.CpuMs:0.0} | {(r.EmptyCpuMs > 0 ? r.CpuMs / r.EmptyCpuMs : 0):0.0} | {r.Note} |"));
        }
        Console.Write(sb.ToString());
        Console.WriteLine($"load average {load0} at the start, {LoadAverage()} at the end");
        return 0;
    }

    private static List<Row> Measure(DesktopGame game, string name, int frames, QualityChoice[] levels)
    {
        var engine = game.Engine;
        var quality = engine.State<GraphicsQuality>();
        // the frame that loads it, then start-up; Auto gets at least a few seconds to settle after the load
        quality.UseForThisRun(levels[0]);
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i <= WarmupFrames || (levels[0] == QualityChoice.Auto && started.Elapsed.TotalSeconds < AutoWarmupSeconds); i++)
        {
            Frame(game);
            if (engine.SceneList.CurrentName != name) break;
        }
        if (engine.SceneList.CurrentName != name)
            return [new Row(name, "", 0, 0, default, 0, 0, 0, $"left for {engine.SceneList.CurrentName} during start-up")];
        int changes = quality.Auto.Changes;
        var sums = new FrameSample[levels.Length];
        var counts = new int[levels.Length];
        var texts = new string[levels.Length];
        var cpu = new double[levels.Length];
        double empty = 0, emptyCpu = 0;
        int emptyFrames = 0;
        string note = "";
        while (counts[^1] < frames && note.Length == 0)
        {
            for (int l = 0; l < levels.Length && note.Length == 0; l++)
            {
                // a switch's first frames make its buffers: not counted
                if (levels.Length > 1)
                {
                    quality.UseForThisRun(levels[l]);
                    for (int k = 0; k < Skip; k++) Frame(game);
                }
                ref var sum = ref sums[l];
                double cpu0 = CpuMs();
                for (int b = 0; b < Block && counts[l] < frames; b++)
                {
                    Frame(game);
                    var s = game.LastFrame;
                    sum.Frame += s.Frame; sum.Logic += s.Logic; sum.Physics += s.Physics; sum.Gui += s.Gui; sum.Render += s.Render;
                    sum.Shadow += s.Shadow; sum.Swap += s.Swap; sum.DrawCalls += s.DrawCalls; sum.Bytes += s.Bytes;
                    counts[l]++;
                    if (engine.SceneList.CurrentName != name)
                    {
                        note = $"left for {engine.SceneList.CurrentName}";
                        break;
                    }
                }
                cpu[l] += CpuMs() - cpu0;
                texts[l] = quality.InUseText;
            }
            double e0 = CpuMs();
            for (int b = 0; b < EmptyBlock; b++, emptyFrames++) empty += EmptyFrame();
            emptyCpu += CpuMs() - e0;
            game.ForgetLastPresent();
        }
        changes = quality.Auto.Changes - changes;
        if (quality.Choice == QualityChoice.Auto && changes > 0) note = (note.Length > 0 ? note + "; " : "") + $"Auto changed {changes}× while measured";
        var rows = new List<Row>();
        for (int l = 0; l < levels.Length; l++)
        {
            int n = Math.Max(1, counts[l]);
            var sum = sums[l];
            var mean = new FrameSample
            {
                Frame = sum.Frame / n, Logic = sum.Logic / n, Physics = sum.Physics / n, Gui = sum.Gui / n, Render = sum.Render / n,
                Shadow = sum.Shadow / n, Swap = sum.Swap / n, DrawCalls = (int)Math.Round((double)sum.DrawCalls / n), Bytes = sum.Bytes / n,
            };
            rows.Add(new Row(name, texts[l] ?? levels[l].ToString(), counts[l], sum.Frame > 0 ? counts[l] * 1000.0 / sum.Frame : 0, mean, cpu[l] / n,
                emptyFrames > 0 ? empty / emptyFrames : 0, emptyFrames > 0 ? emptyCpu / emptyFrames : 0, note.Length > 0 && counts[l] < frames ? note + $" after {counts[l]} frames" : note));
        }
        return rows;
    }

    private static void Frame(DesktopGame game)
    {
        game.DrawFrame(1.0 / 60.0);
        game.Present();
    }

    /// <summary>The window's own cost: clear, an empty GUI, present; milliseconds.</summary>
    private static double EmptyFrame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(20, 28, 36, 255));
        Raylib_cs.Raylib.EndDrawing();
        return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Processor time of the whole process (every rasteriser thread) so far, in milliseconds: what a frame
    /// costs the machine, much less moved by other programs' load than the wall clock.</summary>
    private static double CpuMs()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
