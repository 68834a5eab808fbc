using System.Globalization;
using System.Text;
using Corvanel.Desktop.Rendering;
using Corvanel.Game.Scenes;

namespace Corvanel.Desktop;

/// <summary>
/// Every scene of the build list (or the one asked for) in the real window for a fixed number of frames, unthrottled,
/// each frame 1/60 s of game time so every run simulates the same; the first frames after each load are left out.
/// Prints a table of frames per second, milliseconds per part, draw calls, bytes per frame and the ratio of the
/// frame to an empty window's (clear, an empty GUI, present). Empty frames are drawn in short blocks between the
/// scene's own (which do not advance the game meanwhile), so a change of the machine's load during the run weighs on
/// both alike.
/// </summary>
internal static class SceneBench
{
    public const int DefaultFrames = 600, WarmupFrames = 240;
    private const int SceneBlock = 30, EmptyBlock = 10;

    private sealed record Row(string Scene, int Frames, double Fps, FrameSample Mean, double EmptyMs, string Note);

    public static int Run(LaunchOptions options)
    {
        int frames = options.Frames > 0 ? options.Frames : DefaultFrames;
        using var game = new DesktopGame(options with { Frames = 0 });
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
        Console.WriteLine($"scene benchmark: {engine.ScreenWidth} × {engine.ScreenHeight}, {frames} frames a scene after {WarmupFrames} of start-up, " +
                          $"GL: {GlInfo.Renderer()}, {Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}");
        var rows = new List<Row>();
        for (int i = 0; i < scenes.Count; i++)
        {
            if (i == 0) engine.Start(scenes[0]);
            else engine.SceneList.Load(scenes[i]);
            rows.Add(Measure(game, scenes[i], frames));
        }

        var sb = new StringBuilder();
        sb.AppendLine("| scene | fps | frame ms | logic | physics | GUI | render | shadows | swap | draws | B/frame | empty ms | × empty | note |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var m = r.Mean;
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Scene} | {r.Fps:0.0} | {m.Frame:0.00} | {m.Logic:0.00} | {m.Physics:0.00} | {m.Gui:0.00} | {m.Render:0.00} | {m.Shadow:0.00} | {m.Swap:0.00} | {m.DrawCalls} | {m.Bytes} | {r.EmptyMs:0.00} | {m.Frame / r.EmptyMs:0.00} | {r.Note} |"));
        }
        Console.Write(sb.ToString());
        Console.WriteLine($"load average {load0} at the start, {LoadAverage()} at the end");
        return 0;
    }

    private static Row Measure(DesktopGame game, string name, int frames)
    {
        var engine = game.Engine;
        // the frame that loads it, then start-up
        for (int i = 0; i <= WarmupFrames; i++) Frame(game);
        string note = "";
        if (engine.SceneList.CurrentName != name) return new Row(name, 0, 0, default, 0, $"left for {engine.SceneList.CurrentName} during start-up");
        var sum = new FrameSample();
        double empty = 0;
        int n = 0, emptyFrames = 0;
        while (n < frames && note.Length == 0)
        {
            for (int b = 0; b < SceneBlock && n < frames; b++, n++)
            {
                Frame(game);
                var s = game.LastFrame;
                sum.Frame += s.Frame; sum.Logic += s.Logic; sum.Physics += s.Physics; sum.Gui += s.Gui; sum.Render += s.Render;
                sum.Shadow += s.Shadow; sum.Swap += s.Swap; sum.DrawCalls += s.DrawCalls; sum.Bytes += s.Bytes;
                if (engine.SceneList.CurrentName != name)
                {
                    note = $"left for {engine.SceneList.CurrentName} after {n + 1} frames";
                    n++;
                    break;
                }
            }
            for (int b = 0; b < EmptyBlock; b++, emptyFrames++) empty += EmptyFrame();
        }
        var mean = new FrameSample
        {
            Frame = sum.Frame / n, Logic = sum.Logic / n, Physics = sum.Physics / n, Gui = sum.Gui / n, Render = sum.Render / n,
            Shadow = sum.Shadow / n, Swap = sum.Swap / n, DrawCalls = (int)Math.Round((double)sum.DrawCalls / n), Bytes = sum.Bytes / n,
        };
        return new Row(name, n, n * 1000.0 / sum.Frame, mean, empty / emptyFrames, note);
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

    private static void Frame(DesktopGame game)
    {
        game.DrawFrame(1.0 / 60.0);
        game.Present();
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
