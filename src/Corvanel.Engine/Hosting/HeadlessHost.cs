using System.Numerics;

namespace Corvanel.Engine.Hosting;

/// <summary>
/// Runs the engine without a window for tests and tools: build a scene in code, step frames with a chosen frame
/// time, script input, read state and the log. Uses a fresh temporary data folder unless one is given (and deletes
/// it when disposed). The host's engine becomes the calling thread's when made and runs its frames on the thread that
/// steps it; several hosts may run side by side on separate threads. Scripted input is queued and seen at the start of
/// the next frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? mTempFolder;

    /// <summary>Makes the engine with <paramref name="settings"/> (changed in place: the log is kept in memory and not
    /// written to the console or a file, a missing data folder becomes a fresh temporary one, a missing web opener one
    /// that opens nothing) and adds the standard modules (<see cref="StandardModules"/>). No scene is loaded until
    /// <see cref="Start"/>.</summary>
    public HeadlessHost(EngineSettings? settings = null)
    {
        settings ??= new EngineSettings();
        if (settings.DataFolder is null)
        {
            mTempFolder = Path.Combine(Path.GetTempPath(), "corvanel-test-" + Guid.NewGuid().ToString("N"));
            settings.DataFolder = mTempFolder;
        }
        settings.CaptureLog = true;
        settings.LogToConsole = false;
        settings.LogToFile = false;
        settings.WebOpener ??= new NoWebOpener();
        Engine = new GameEngine(settings);
        StandardModules.AddTo(Engine);
    }

    /// <summary>Creates a host whose engine knows the given scenes (not loaded yet).</summary>
    public static HeadlessHost WithScenes(params (string Name, Action Build)[] scenes)
    {
        var h = new HeadlessHost();
        foreach (var (n, b) in scenes) h.Engine.SceneList.Add(n, b);
        return h;
    }

    /// <summary>The host's engine.</summary>
    public GameEngine Engine { get; }

    /// <summary>The engine's input, for queueing what the helpers below do not cover.</summary>
    public InputState Input => Engine.Input;

    /// <summary>Real seconds per frame used by <see cref="Step()"/>, <see cref="Steps"/> and <see cref="RunFor"/> (1/60 by default).</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Every log line so far, in order (the host keeps them all).</summary>
    public IReadOnlyList<LogLine> Log => Engine.Logger.Lines;

    /// <summary>The texts of the log lines so far, of one level or (null) all; enumerated lazily.</summary>
    public IEnumerable<string> LogTexts(LogLevel? level = null) => Engine.Logger.Lines.Where(l => level is null || l.Level == level).Select(l => l.Text);

    /// <summary>Starts the game loop, loading the named scene at once (the first of the build list when null); returns
    /// the host for chaining. An unknown name throws <see cref="ArgumentException"/>.</summary>
    public HeadlessHost Start(string? scene = null) { Engine.Start(scene); return this; }

    /// <summary>Runs one frame of <see cref="FrameTime"/> real seconds.</summary>
    public void Step() => Engine.Frame(FrameTime);

    /// <summary>Runs one frame of <paramref name="frameTime"/> real seconds.</summary>
    public void Step(float frameTime) => Engine.Frame(frameTime);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> (or <see cref="FrameTime"/>) real seconds each.</summary>
    public void Steps(int frames, float? frameTime = null)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(frameTime ?? FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed. Game time must advance:
    /// with the time scale at 0 this never returns.</summary>
    public void RunFor(float seconds, float? frameTime = null)
    {
        double end = Engine.Clock.NowPrecise + seconds - 1e-9;
        while (Engine.Clock.NowPrecise < end) Engine.Frame(frameTime ?? FrameTime);
    }

    // ---- scripted input (applied at the start of the next frame) ----

    /// <summary>Queues a key press.</summary>
    public void Press(Key key) => Input.QueueKey(key, true);
    /// <summary>Queues a key release.</summary>
    public void Release(Key key) => Input.QueueKey(key, false);
    /// <summary>Queues a pointer button press (0 left or touch, 1 right, 2 middle) where the pointer is.</summary>
    public void PressButton(int button = 0) => Input.QueueButton(button, true);
    /// <summary>Queues a pointer button release where the pointer is.</summary>
    public void ReleaseButton(int button = 0) => Input.QueueButton(button, false);
    /// <summary>Moves the pointer, in pointer coordinates (origin bottom-left, y up).</summary>
    public void MovePointer(float x, float y) => Input.QueuePointer(new Vector2(x, y));
    /// <summary>Moves the pointer, in GUI coordinates (origin top-left, y down), converted with the screen height as it is now.</summary>
    public void MovePointerGui(float x, float y) => Input.QueuePointer(new Vector2(x, Engine.ScreenHeight - y));
    /// <summary>Queues a wheel turn in notches (positive away from the player).</summary>
    public void Scroll(float notches) => Input.QueueScroll(notches);
    /// <summary>Sets the gamepad's second stick ("View X", "View Y") at once; it holds until set again.</summary>
    public void SetViewStick(float x, float y) => Input.SetViewStick(new Vector2(x, y));

    /// <summary>The window loses (false) or regains (true) the foreground; seen at the start of the next frame.</summary>
    public void SetFocus(bool foreground) => Engine.QueueFocusChange(foreground);

    /// <summary>Presses and releases a key over two frames (runs both).</summary>
    public void TapKey(Key key) { Press(key); Step(); Release(key); Step(); }

    /// <summary>Moves to a GUI point (origin top-left, y down), presses and releases button 0 over three frames (runs them).</summary>
    public void ClickGui(float x, float y)
    {
        MovePointerGui(x, y); Step();
        PressButton(0); Step();
        ReleaseButton(0); Step();
    }

    /// <summary>Disposes the engine (quit hooks, preferences saved, objects destroyed) and deletes the temporary data
    /// folder if the host made one (a folder that cannot be deleted is left).</summary>
    public void Dispose()
    {
        Engine.Dispose();
        if (mTempFolder is not null)
        {
            try { Directory.Delete(mTempFolder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
