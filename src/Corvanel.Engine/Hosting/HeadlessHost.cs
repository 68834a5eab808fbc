using System.Numerics;

namespace Corvanel.Engine.Hosting;

/// <summary>
/// Runs the engine without a window for tests and tools: build a scene in code, step frames with a chosen frame
/// time, script input, read state and the log. Uses a fresh temporary data folder unless one is given.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? mTempFolder;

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

    public GameEngine Engine { get; }

    public InputState Input => Engine.Input;

    /// <summary>Frame time used by <see cref="Step()"/>.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public IReadOnlyList<LogLine> Log => Engine.Logger.Lines;

    public IEnumerable<string> LogTexts(LogLevel? level = null) => Engine.Logger.Lines.Where(l => level is null || l.Level == level).Select(l => l.Text);

    /// <summary>Starts the game loop (loading the first or the named scene).</summary>
    public HeadlessHost Start(string? scene = null) { Engine.Start(scene); return this; }

    public void Step() => Engine.Frame(FrameTime);

    public void Step(float frameTime) => Engine.Frame(frameTime);

    public void Steps(int frames, float? frameTime = null)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(frameTime ?? FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds, float? frameTime = null)
    {
        double end = Engine.Clock.NowPrecise + seconds - 1e-9;
        while (Engine.Clock.NowPrecise < end) Engine.Frame(frameTime ?? FrameTime);
    }

    // ---- scripted input (applied at the start of the next frame) ----

    public void Press(Key key) => Input.QueueKey(key, true);
    public void Release(Key key) => Input.QueueKey(key, false);
    public void PressButton(int button = 0) => Input.QueueButton(button, true);
    public void ReleaseButton(int button = 0) => Input.QueueButton(button, false);
    /// <summary>Moves the pointer, in pointer coordinates (origin bottom-left, y up).</summary>
    public void MovePointer(float x, float y) => Input.QueuePointer(new Vector2(x, y));
    /// <summary>Moves the pointer, in GUI coordinates (origin top-left, y down).</summary>
    public void MovePointerGui(float x, float y) => Input.QueuePointer(new Vector2(x, Engine.ScreenHeight - y));
    public void Scroll(float notches) => Input.QueueScroll(notches);
    public void SetViewStick(float x, float y) => Input.SetViewStick(new Vector2(x, y));

    /// <summary>The window loses (false) or regains (true) the foreground; seen at the start of the next frame.</summary>
    public void SetFocus(bool foreground) => Engine.QueueFocusChange(foreground);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void TapKey(Key key) { Press(key); Step(); Release(key); Step(); }

    /// <summary>Moves to a GUI point, presses and releases the primary button over three frames.</summary>
    public void ClickGui(float x, float y)
    {
        MovePointerGui(x, y); Step();
        PressButton(0); Step();
        ReleaseButton(0); Step();
    }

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
