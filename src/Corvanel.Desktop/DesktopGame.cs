using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvanel.Desktop.Gui;
using Corvanel.Desktop.Platform;
using Corvanel.Desktop.Rendering;
using RL = Raylib_cs;

namespace Corvanel.Desktop;

/// <summary>The window and the main loop: input → engine frame (the scene is drawn in its render phase) → GUI → present.</summary>
internal sealed class DesktopGame : IDisposable
{
    public const int ExitNoDisplay = 1;

    private readonly LaunchOptions mOptions;
    private GameEngine? mEngine;
    private readonly GpuResources mGpu = new();
    private readonly ShaderPrograms mPrograms = new();
    private readonly ShadowMap mShadow = new();
    private readonly GlCalls mGl = new();
    private SceneTarget? mTarget;
    private readonly FrameTimeOverlay mOverlay = new();
    private readonly WindowSettings mWindowSettings = new();
    private WindowInput? mInput;
    private bool mWindowOpen;
    private bool mGuiLoaded;

    private readonly PosixSignalRegistration[] mStopSignals;
    private volatile bool mStopSignalled;

    public DesktopGame(LaunchOptions options)
    {
        mOptions = options;
        // closing the terminal (SIGHUP), SIGTERM and Ctrl+C end the game as closing the window does: quit hooks,
        // preferences saved, log written, exit code 0; from here on, so a signal during start-up is no crash either
        mStopSignals = [.. new[] { PosixSignal.SIGHUP, PosixSignal.SIGTERM, PosixSignal.SIGINT }.Select(s => PosixSignalRegistration.Create(s, OnStopSignal))];
    }

    /// <summary>SIGHUP, SIGTERM or SIGINT came: the run ends as when the window closes.</summary>
    public bool StopSignalled => mStopSignalled;

    private void OnStopSignal(PosixSignalContext context)
    {
        // Ctrl+C again while the quit runs (a quit that hangs) ends the process at once; SIGHUP and SIGTERM, which a
        // closing terminal or session may send one after the other, always wait for the saves
        if (mStopSignalled && context.Signal == PosixSignal.SIGINT) return;
        context.Cancel = true;
        mStopSignalled = true;
    }

    public GameEngine Engine => mEngine ?? throw new InvalidOperationException("The engine is not created yet");
    internal GpuResources Gpu => mGpu;
    internal ShaderPrograms Programs => mPrograms;
    internal SceneRenderer? Renderer { get; private set; }
    internal SceneTarget? Target => mTarget;
    /// <summary>The window's GUI drawing (its textures and fonts on the GPU).</summary>
    internal GuiLayer Gui { get; } = new();

    /// <summary>Creates the engine with the game's scenes; returns a one-line reason when the start scene is unknown.</summary>
    public string? CreateEngine(Action<SceneList> addScenes)
    {
        mEngine = new GameEngine(new EngineSettings
        {
            DataFolder = mOptions.DataDir,
            Seed = mOptions.Seed,
            InternetReachable = !mOptions.Offline,
            MinLogLevel = mOptions.LogLevel,
            ConsoleMinLogLevel = mOptions.ConsoleLogLevel,
            ScreenWidth = mOptions.Width,
            ScreenHeight = mOptions.Height,
            FontPath = mOptions.FontPath,
            Quality = mOptions.Quality,
        });
        StandardModules.AddTo(mEngine);
        addScenes(mEngine.SceneList);
        if (mOptions.Scene is { } name && mEngine.SceneList.IndexOf(name) < 0)
        {
            var known = string.Join(", ", mEngine.SceneList.Names);
            return $"--scene: unknown scene '{name}' (scenes: {(known.Length > 0 ? known : "none")})";
        }
        if (mOptions.Scene is null && mEngine.SceneList.Count == 0) return "the build list has no scenes";
        return null;
    }

    /// <summary>Opens the window; returns a one-line reason when there is no display or no OpenGL 3.3.</summary>
    public string? OpenWindow(bool vsync = true, string title = "Corvanel")
    {
        const string hint = "run it under a virtual display, e.g. xvfb-run -a -s \"-screen 0 1920x1080x24\" corvanel ...";
        // raylib crashes in its first GL call when GLFW could not open the window: ask before it tries
        if (DisplayProbe.Check() is { } why)
            return $"cannot open a window: {why}: {hint}" + (why.Contains("OpenGL") ? " with Mesa (libgl1-mesa-dri) installed" : "");

        RaylibLog.Attach(mOptions.LogLevel);
        // no multisampling in the window: the quality decides it for the scene's own picture
        var flags = RL.ConfigFlags.ResizableWindow;
        if (vsync) flags |= RL.ConfigFlags.VSyncHint;
        if (mOptions.Frames > 0 || mOptions.BenchRenderers > 0 || mOptions.BenchScenes) flags &= ~RL.ConfigFlags.ResizableWindow;
        RL.Raylib.SetConfigFlags(flags);
        var (width, height, fullscreen) = WindowSettings.Choose(mOptions, Corvanel.Game.Shell.GameSettings.Of(Engine));
        RL.Raylib.InitWindow(width, height, title);
        DisplayProbe.Release();
        if (!RL.Raylib.IsWindowReady())
            return "could not open a window with OpenGL 3.3 (no display or no OpenGL driver): " + hint + " with Mesa (libgl1-mesa-dri) installed";
        mWindowOpen = true;
        if (RL.Rlgl.GetVersion() < RL.GlVersion.OpenGl33)
            return $"OpenGL 3.3 is needed (found {RL.Rlgl.GetVersion()}): " + hint + " with Mesa (libgl1-mesa-dri) installed";
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null); // Escape belongs to the game
        mWindowSettings.Opened(Corvanel.Game.Shell.GameSettings.Of(Engine), width, height);
        if (fullscreen && !RL.Raylib.IsWindowFullscreen())
        {
            int m = RL.Raylib.GetCurrentMonitor();
            RL.Raylib.SetWindowSize(RL.Raylib.GetMonitorWidth(m), RL.Raylib.GetMonitorHeight(m));
            RL.Raylib.ToggleFullscreen();
        }
        if (!vsync) RL.Raylib.SetTargetFPS(0);

        mGpu.Load();
        mPrograms.Load();
        mShadow.Load();
        mTarget = new SceneTarget(mGl);
        mTarget.Load();
        if (!mPrograms.AllValid) Log.Error("Some scene shaders did not compile; those materials draw with raylib's default shader");
        mInput = new WindowInput();
        Engine.SetScreenSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        Renderer = Engine.AddModule(new SceneRenderer(mGpu, mPrograms, mShadow, mTarget));
        StartQuality();
        Engine.AddModule(AudioOutput.Open(!mOptions.Mute));
        Engine.AddModule(new WindowState());
        Gui.Load(Engine);
        mGuiLoaded = true;
        return null;
    }

    /// <summary>Runs the game until the window closes, the game quits or the frame count is reached; returns the exit code.</summary>
    public int Run()
    {
        var engine = Engine;
        engine.Start(mOptions.Scene);
        var pilot = mOptions.Pilot ? Corvanel.Game.Missions.Pilot.LevelPilot.Board(engine, mOptions.Seed) : null;
        int frame = 0;
        bool fixedStep = mOptions.Frames > 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (true)
        {
            if (RL.Raylib.WindowShouldClose() || engine.QuitRequested || mStopSignalled) break;
            if (RL.Raylib.IsWindowResized()) engine.SetScreenSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
            mInput!.Poll(engine);
            int screenshotKeys = mInput.ScreenshotPresses;

            double now = clock.Elapsed.TotalSeconds;
            double dt = fixedStep ? 1.0 / 60.0 : Math.Max(1e-4, now - last);
            last = now;

            DrawFrame(dt);
            frame++;
            bool lastFrame = fixedStep && frame >= mOptions.Frames;
            for (int i = 0; i < screenshotKeys; i++) SaveScreenshot(NewScreenshotPath(engine.DataFolder));
            if (lastFrame && mOptions.ScreenshotPath is { } path && !SaveScreenshot(path))
            {
                RL.Raylib.EndDrawing();
                return CommandLine.ExitUsage;
            }
            Present();
            if (lastFrame || pilot is { Finished: true }) break;
        }
        if (pilot is not null) return PilotRun.Finish(pilot);
        if (!fixedStep && mOptions.ScreenshotPath is { } shot)
        {
            // the window is still open: draw the final state once more (no time passes) and keep it
            RL.Raylib.BeginDrawing();
            engine.Frame(0);
            Gui.Draw(engine);
            mTarget?.Resolve();
            bool saved = SaveScreenshot(shot);
            RL.Raylib.EndDrawing();
            if (!saved) return CommandLine.ExitUsage;
        }
        return 0;
    }

    private FrameSample mSample;
    private long mFrameStart, mFrameBytes, mLastPresent;
    private GraphicsQuality? mQuality;
    private readonly double[] mPresents = new double[120];
    private int mPresentCount;

    /// <summary>Makes the next frame's interval start at its own drawing (after frames Auto should not see).</summary>
    internal void ForgetLastPresent() => mLastPresent = 0;

    /// <summary>Auto starts from what the GL says of itself; the overlay shows the level in use.</summary>
    private void StartQuality()
    {
        var quality = mQuality = Engine.State<GraphicsQuality>();
        string renderer = GlInfo.Renderer();
        bool software = GlInfo.IsSoftware(renderer);
        quality.StartAuto(new MachineFacts(software, software ? GlInfo.RasterThreads() : Environment.ProcessorCount, Engine.ScreenWidth, Engine.ScreenHeight));
        Log.Info($"Graphics: {renderer} ({(software ? $"software, {GlInfo.RasterThreads()} threads" : "hardware")}); quality {quality.InUseText}");
        mOverlay.QualityText = () => quality.InUseText;
    }

    /// <summary>The parts of the last frame presented.</summary>
    internal FrameSample LastFrame { get; private set; }

    /// <summary>Draws one frame up to its present: the engine's frame (whose render phase draws the scene), the GUI
    /// and the frame overlay.</summary>
    internal void DrawFrame(double dt)
    {
        var engine = Engine;
        mFrameStart = Stopwatch.GetTimestamp();
        mFrameBytes = GC.GetAllocatedBytesForCurrentThread();
        RL.Raylib.BeginDrawing();
        engine.Frame(dt);
        long guiStart = Stopwatch.GetTimestamp();
        Gui.Draw(engine);
        double guiDraw = Stopwatch.GetElapsedTime(guiStart).TotalMilliseconds;
        mWindowSettings.Frame(engine, mOverlay);
        mOverlay.Draw();
        mTarget?.Resolve();
        var t = engine.LastFrameTimes;
        double shadow = Renderer?.ShadowPassMilliseconds ?? 0;
        mSample = new FrameSample
        {
            Logic = t.Logic, Physics = t.Physics + t.Pointer, Gui = t.Gui + guiDraw, Render = Math.Max(0, t.Render - shadow), Shadow = shadow,
            DrawCalls = Renderer?.DrawCalls ?? 0,
        };
    }

    /// <summary>Presents the frame drawn by <see cref="DrawFrame"/> and completes its figures.</summary>
    internal void Present()
    {
        // the GL finishes the picture first, so the present itself is only the copy (and any wait for the display)
        long swapStart = Stopwatch.GetTimestamp();
        RL.Rlgl.DrawRenderBatchActive();
        if (mGl.Available) mGl.Finish();
        long finished = Stopwatch.GetTimestamp();
        RL.Raylib.EndDrawing();
        long end = Stopwatch.GetTimestamp();
        double present = Stopwatch.GetElapsedTime(finished, end).TotalMilliseconds;
        mSample.Swap = Stopwatch.GetElapsedTime(swapStart, end).TotalMilliseconds;
        mSample.Frame = Stopwatch.GetElapsedTime(mFrameStart, end).TotalMilliseconds;
        mSample.Bytes = GC.GetAllocatedBytesForCurrentThread() - mFrameBytes;
        LastFrame = mSample;
        mOverlay.Record(mSample);

        // Auto judges the time the frame kept the machine busy: the interval less what the present spent beyond its
        // quickest lately (waiting for the display's refresh)
        if (mLastPresent != 0 && mQuality is not null)
        {
            double interval = Stopwatch.GetElapsedTime(mLastPresent, end).TotalMilliseconds;
            mPresents[mPresentCount++ % mPresents.Length] = present;
            double floor = double.MaxValue;
            for (int i = 0, n = Math.Min(mPresentCount, mPresents.Length); i < n; i++) floor = Math.Min(floor, mPresents[i]);
            mQuality.ReportFrame(Math.Max(0, interval - Math.Max(0, present - floor)), interval);
        }
        mLastPresent = end;
    }

    /// <summary>A new file in the data folder's screenshots: named by the time, numbered when taken in the same millisecond.</summary>
    private static string NewScreenshotPath(string dataFolder)
    {
        var stem = Path.Combine(dataFolder, "screenshots", $"corvanel-{DateTime.Now:yyyyMMdd-HHmmss-fff}");
        var path = stem + ".png";
        for (int n = 2; File.Exists(path); n++) path = $"{stem}-{n}.png";
        return path;
    }

    /// <summary>Writes what has been drawn of the current frame as a PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot not saved: {e.Message}");
            Console.Error.WriteLine($"corvanel: cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        // encoded by raylib, written here: raylib reports a failed or partial write as exported
        string? why = WritePng(image, path);
        RL.Raylib.UnloadImage(image);
        if (why is null) Log.Info($"Screenshot saved: {path}");
        else
        {
            Log.Error($"Screenshot not saved: {path}: {why}");
            Console.Error.WriteLine($"corvanel: cannot write the screenshot {path}: {why}");
        }
        return why is null;
    }

    private static unsafe string? WritePng(RL.Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* ext = ".png\0"u8) data = RL.Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        if (data == null || size <= 0) return "the picture could not be encoded";
        try
        {
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            fs.Write(new ReadOnlySpan<byte>(data, size));
            fs.Flush(flushToDisk: false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally { RL.Raylib.MemFree(data); }
    }

    public void Dispose()
    {
        foreach (var r in mStopSignals) r.Dispose();
        if (mEngine is not null && mWindowOpen)
            Log.Info($"Renderer: {mGpu.MeshCount} meshes on the GPU, {mGpu.MeshUploads} buffer uploads, {mGpu.MeshUpdates} in-place updates in {mEngine.Clock.FrameCount} frames");
        mEngine?.Dispose();
        mEngine = null;
        if (mWindowOpen)
        {
            if (mGuiLoaded) Gui.Unload();
            mGpu.Dispose();
            mShadow.Dispose();
            mTarget?.Dispose();
            mPrograms.Unload();
            RL.Raylib.CloseWindow();
            mWindowOpen = false;
        }
    }
}
