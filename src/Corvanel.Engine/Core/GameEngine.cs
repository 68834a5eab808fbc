using System.Diagnostics;
using System.Numerics;

namespace Corvanel.Engine.Core;

/// <summary>Settings a host passes to the engine. Read when the engine is made (the log levels and switches also
/// later, by the logger); the engine keeps this object as <see cref="GameEngine.Settings"/>.</summary>
public sealed class EngineSettings
{
    /// <summary>Folder for stored preferences, logs and screenshots; null means the user's data folder.</summary>
    public string? DataFolder { get; set; }
    /// <summary>Seed of the engine's random numbers.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Whether the internet counts as reachable.</summary>
    public bool InternetReachable { get; set; } = true;
    /// <summary>Lowest level logged anywhere (information by default).</summary>
    public LogLevel MinLogLevel { get; set; } = LogLevel.Info;
    /// <summary>Lowest level also written to the console.</summary>
    public LogLevel ConsoleMinLogLevel { get; set; } = LogLevel.Info;
    /// <summary>Whether log lines go to the console (standard output; errors to standard error).</summary>
    public bool LogToConsole { get; set; } = true;
    /// <summary>Whether log lines go to corvanel.log in the data folder.</summary>
    public bool LogToFile { get; set; } = true;
    /// <summary>Keep every log line in memory (tests read them).</summary>
    public bool CaptureLog { get; set; }
    /// <summary>Screen width in pixels at the start (the host reports resizes with <see cref="GameEngine.SetScreenSize"/>).</summary>
    public int ScreenWidth { get; set; } = 1280;
    /// <summary>Screen height in pixels at the start.</summary>
    public int ScreenHeight { get; set; } = 720;
    /// <summary>A TTF font file to use instead of the one found on the system.</summary>
    public string? FontPath { get; set; }
    /// <summary>Opens web addresses; null uses the platform opener (xdg-open).</summary>
    public IWebOpener? WebOpener { get; set; }
    /// <summary>Graphics quality for this run, winning over the stored choice (which it leaves alone); null uses the stored one.</summary>
    public Rendering.QualityChoice? Quality { get; set; }

    /// <summary>
    /// The user's data folder: $XDG_DATA_HOME/corvanel (an absolute XDG_DATA_HOME), else $HOME/.local/share/corvanel.
    /// Only the environment counts: with neither set to an absolute folder the result is a relative path, which a
    /// host refuses (never the home folder of the password database, nor a folder relative to where it started).
    /// </summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "corvanel");
        var home = Environment.GetEnvironmentVariable(OperatingSystem.IsWindows() ? "USERPROFILE" : "HOME") ?? "";
        return Path.Combine(home, ".local", "share", "corvanel");
    }
}

/// <summary>Where the last frame's time went, in milliseconds (the host adds what it spends outside the engine).</summary>
/// <param name="Total">The whole of <see cref="GameEngine.Frame"/>.</param>
/// <param name="Physics">Modules' fixed steps and interpolation (the physics engine; the components' physics-step hooks count as logic).</param>
/// <param name="Pointer">Modules' pointer phase (pointer picking and its hooks).</param>
/// <param name="Render">Modules' render point.</param>
/// <param name="Gui">Modules' GUI passes (widgets' layout, every pass's hooks, the draw list).</param>
public readonly record struct FrameTimes(double Total, double Physics, double Pointer, double Render, double Gui)
{
    /// <summary>Hooks, routines, destroys and everything else of the frame that is not physics, pointer, render or GUI.</summary>
    public double Logic => System.Math.Max(0.0, Total - Physics - Pointer - Render - Gui);
}

/// <summary>
/// The frame loop and the whole state of one running game: scene objects and their ids, component phases, time,
/// input, preferences, scenes, routines, modules and the per-engine state behind the game's statics
/// (<see cref="State{T}"/>, <see cref="SceneState{T}"/>). Several engines may live in one process, each run by its
/// own thread; <see cref="Current"/> is the engine of the calling thread.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? tCurrent;

    /// <summary>The engine running on the calling thread: the one made on it last, or the last one to run a frame on it.</summary>
    public static GameEngine Current => tCurrent ?? throw NoEngine();

    /// <summary>Whether an engine runs on the calling thread.</summary>
    public static bool HasCurrent => tCurrent is not null;

    /// <summary>The engine running on the calling thread, or null.</summary>
    public static GameEngine? CurrentOrNull => tCurrent;

    private static InvalidOperationException NoEngine() => new(
        "No engine runs on this thread: game state belongs to an engine and is read on the thread that runs it " +
        "(create a GameEngine or a HeadlessHost here, or take a snapshot on the engine's thread)");

    /// <summary>Makes this engine the calling thread's until the returned scope is disposed (then the previous one is again).</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = tCurrent;
        tCurrent = this;
        return new CurrentScope(previous, this);
    }

    /// <summary>Puts back the thread's previous engine when disposed.</summary>
    public readonly struct CurrentScope(GameEngine? previous, GameEngine engine) : IDisposable
    {
        /// <summary>Restores the engine the thread had before, if this scope's engine is still its current one.</summary>
        public void Dispose()
        {
            if (ReferenceEquals(tCurrent, engine)) tCurrent = previous is { IsDisposed: false } ? previous : null;
        }
    }

    internal const int SlotFrame = 0, SlotLate = 1, SlotStep = 2, SlotGui = 3;

    private readonly RootList mRoots = new();
    private readonly PhaseList mFrameList = new(SlotFrame);
    private readonly PhaseList mLateList = new(SlotLate);
    private readonly PhaseList mStepList = new(SlotStep);
    private readonly PhaseList mGuiList = new(SlotGui);
    private readonly List<Component> mPendingStarts = [];
    private readonly List<EngineObject> mPendingDestroys = [];
    private readonly List<(EngineObject Target, double Due)> mTimedDestroys = [];
    private readonly List<EngineModule> mModules = [];
    private double mAccumulator;
    private bool mStarted;
    private bool mShutDown;

    private readonly StateTable mEngineStates;
    private readonly StateTable mSceneStates;
    private readonly GameEngine? mOuter;
    private int mNextInstanceId;

    /// <summary>Makes an engine and makes it the calling thread's (<see cref="Current"/>).</summary>
    public GameEngine(EngineSettings? settings = null)
    {
        Settings = settings ?? new EngineSettings();
        mEngineStates = new StateTable(this, StateLifetime.Engine);
        mSceneStates = new StateTable(this, StateLifetime.Scene);
        mOuter = tCurrent;
        tCurrent = this;
        DataFolder = Path.GetFullPath(Settings.DataFolder ?? EngineSettings.DefaultDataFolder());
        Logger = new Logger(Settings, DataFolder) { Engine = this };
        Clock = new Clock();
        Input = new InputState();
        Random = new GameRandom(Settings.Seed);
        Preferences = new PreferenceStore(Path.Combine(DataFolder, PreferenceStore.FileName), Logger);
        SceneList = new SceneList(this);
        Routines = new RoutineRunner(this);
        ScreenWidth = Settings.ScreenWidth;
        ScreenHeight = Settings.ScreenHeight;
        InternetReachable = Settings.InternetReachable;
        WebOpener = Settings.WebOpener ?? new PlatformWebOpener();
        RenderWorld = new RenderWorld(this);
        Layers = new LayerNames();
    }

    /// <summary>What the renderer draws: this engine's cameras, renderers, lights, projectors, effects and sources.</summary>
    public RenderWorld RenderWorld { get; }

    /// <summary>This engine's shared assets made in code, released when the engine is disposed.</summary>
    public AssetCache Assets => State<AssetCache>();

    /// <summary>The names of this engine's 32 layers.</summary>
    public LayerNames Layers { get; }

    /// <summary>This engine's state object of type T, made on first use; it lives as long as the engine.</summary>
    public T State<T>() where T : class, new() => mEngineStates.Get<T>();

    /// <summary>This engine's scene state object of type T, made on first use; every scene load drops it (disposing
    /// it when it is <see cref="IDisposable"/>), so the next read after a load makes a fresh one.</summary>
    public T SceneState<T>() where T : class, new() => mSceneStates.Get<T>();

    /// <summary>The state object of type T if it has been made (of either lifetime), else null; makes nothing.</summary>
    public T? PeekState<T>() where T : class => mEngineStates.Peek<T>() ?? mSceneStates.Peek<T>();

    /// <summary>Drops the scene state (the one reset of a scene load; also at shutdown).</summary>
    internal void DropSceneState() => mSceneStates.Clear(Logger);

    /// <summary>The next instance number of this engine (the first is 1 in every engine).</summary>
    internal int NextInstanceId() => ++mNextInstanceId;

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The settings the engine was made with (the host's object; an empty one when it passed none).</summary>
    public EngineSettings Settings { get; }
    /// <summary>Full path of the folder for stored preferences, the log and screenshots (not made until something is written).</summary>
    public string DataFolder { get; }
    /// <summary>This engine's log (<see cref="Log"/> writes here on the engine's thread).</summary>
    public Logger Logger { get; }
    /// <summary>This engine's game and real time (<see cref="GameTime"/> reads it).</summary>
    public Clock Clock { get; }
    /// <summary>This engine's input: the host queues into it, <see cref="PlayerInput"/> reads it.</summary>
    public InputState Input { get; }
    /// <summary>This engine's random numbers, seeded from <see cref="EngineSettings.Seed"/> (<see cref="Randomness"/> draws from it).</summary>
    public GameRandom Random { get; }
    /// <summary>Game seconds carried over to the next frame's fixed steps (0 up to one <see cref="Clock.StepTime"/>):
    /// saved and set again with the game time, so a continued game runs its physics steps where it would have. A
    /// negative or non-finite value counts as 0.</summary>
    public double StepRemainder
    {
        get => mAccumulator;
        set => mAccumulator = double.IsFinite(value) && value > 0 ? value : 0;
    }
    /// <summary>This engine's stored preferences (<see cref="StoredPreferences"/> reads them), written at the end of a
    /// frame that changed them and at shutdown.</summary>
    public PreferenceStore Preferences { get; }
    /// <summary>This engine's build list and scene loading (<see cref="SceneLoader"/>).</summary>
    public SceneList SceneList { get; }
    internal RoutineRunner Routines { get; }
    /// <summary>What opens web addresses (<see cref="App.OpenWebAddress"/>): the settings' opener, else the platform's.</summary>
    public IWebOpener WebOpener { get; set; }
    /// <summary>Where pointer rays come from (the main camera); null until a camera exists.</summary>
    public IPointerRaySource? PointerRaySource { get; set; }
    /// <summary>Screen width in pixels, as the host last reported it.</summary>
    public int ScreenWidth { get; private set; }
    /// <summary>Screen height in pixels, as the host last reported it.</summary>
    public int ScreenHeight { get; private set; }
    /// <summary>Whether the internet counts as reachable (<see cref="App.InternetReachable"/>); from the settings, nothing probes it.</summary>
    public bool InternetReachable { get; set; }
    /// <summary>Whether the host should keep the screen from dimming (<see cref="App.KeepScreenAwake"/>).</summary>
    public bool KeepScreenAwake { get; set; }

    private readonly List<bool> mFocusQueue = [];
    private readonly Lock mFocusLock = new();

    /// <summary>Whether the application is in the foreground (focused and not minimised), as of this frame.</summary>
    public bool InForeground { get; private set; } = true;

    /// <summary>Reports that the window lost (false) or regained (true) the foreground. Safe from any thread; the
    /// change takes effect at the start of the next frame, where the background hooks and
    /// <see cref="App.FocusChanged"/> run. A report that repeats the current state changes nothing.</summary>
    public void QueueFocusChange(bool foreground)
    {
        lock (mFocusLock) mFocusQueue.Add(foreground);
    }

    private void ApplyFocusChanges()
    {
        if (mFocusQueue.Count == 0) return;   // read without the lock: a report racing this frame waits for the next
        Span<bool> changes = stackalloc bool[8];
        int n;
        lock (mFocusLock)
        {
            n = System.Math.Min(mFocusQueue.Count, changes.Length);
            // more than a handful in one frame: only the last ones matter
            for (int i = 0; i < n; i++) changes[i] = mFocusQueue[mFocusQueue.Count - n + i];
            mFocusQueue.Clear();
        }
        for (int i = 0; i < n; i++)
        {
            bool foreground = changes[i];
            if (foreground == InForeground) continue;
            InForeground = foreground;
            Logger.Write(LogLevel.Info, foreground ? "Application: back in the foreground" : "Application: in the background");
            SetBackground(!foreground);
            RaiseFocusChanged(foreground);
        }
    }
    /// <summary>Raised in the frame loop when the window loses (false) or regains (true) the foreground, after the
    /// components' background hooks (see <see cref="App.FocusChanged"/>).</summary>
    public event Action<bool>? FocusChanged;

    private void RaiseFocusChanged(bool foreground)
    {
        var handlers = FocusChanged;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(foreground); }
            catch (Exception e) { Logger.Write(LogLevel.Error, $"A focus handler ({d.Method.DeclaringType?.Name}.{d.Method.Name}) failed: {e}"); }
        }
    }

    /// <summary>Whether the game asked to quit (<see cref="RequestQuit"/>); the host's loop checks it after each frame
    /// and then shuts the engine down.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Whether the game loop has started (<see cref="Start"/> or a first <see cref="Frame"/>) and the engine is not shut down.</summary>
    public bool IsRunning => mStarted && !mShutDown;

    /// <summary>Root scene objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => mRoots.Packed();

    /// <summary>The host reports the screen's size in pixels (each side at least 1); the GUI and cameras use it from then on.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = System.Math.Max(1, width);
        ScreenHeight = System.Math.Max(1, height);
    }

    // ---- modules ----

    /// <summary>Adds a module (the host assembles its engine this way, before <see cref="Start"/>); modules run in
    /// the order added within each of their frame points. A module belongs to one engine.</summary>
    public T AddModule<T>(T module) where T : EngineModule
    {
        ArgumentNullException.ThrowIfNull(module);
        if (module.Engine is not null) throw new InvalidOperationException($"{module.GetType().Name} already belongs to an engine");
        module.Engine = this;
        mModules.Add(module);
        mModuleCache = [];
        module.OnAdded();
        return module;
    }

    // the module found for each type, by its state slot (a miss is remembered as null)
    private object?[] mModuleCache = [];
    private static readonly object sNoModule = new();

    /// <summary>The module of type T, or null (the answer is kept, so asking again each frame costs an array read).</summary>
    public T? GetModule<T>() where T : EngineModule
    {
        int i = StateSlot<T>.Index;
        var cache = mModuleCache;
        if ((uint)i < (uint)cache.Length && cache[i] is { } hit) return hit as T;
        return FindModule<T>(i);
    }

    private T? FindModule<T>(int i) where T : EngineModule
    {
        T? found = null;
        foreach (var m in mModules) if (m is T t) { found = t; break; }
        if (i >= mModuleCache.Length) Array.Resize(ref mModuleCache, System.Math.Max(i + 1, StateSlots.Count));
        mModuleCache[i] = (object?)found ?? sNoModule;
        return found;
    }

    /// <summary>The modules in the order added (and run).</summary>
    public IReadOnlyList<EngineModule> Modules => mModules;

    // ---- lifecycle ----

    /// <summary>Loads the first scene of the build list (or the named one) at once and starts the game loop; an unknown
    /// name throws <see cref="ArgumentException"/>, an empty build list loads nothing.</summary>
    public void Start(string? sceneName = null)
    {
        mStarted = true;
        if (sceneName is not null) SceneList.LoadNow(sceneName);
        else if (SceneList.Count > 0) SceneList.LoadNow(0);
    }

    /// <summary>Asks the game loop to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Where the last frame's time went.</summary>
    public FrameTimes LastFrameTimes { get; private set; }

    /// <summary>Runs one frame with the given real (unscaled) seconds since the previous frame (negative or NaN counts
    /// as 0; game time takes at most <see cref="Clock.MaxFrameTime"/> of it). Makes this engine the calling thread's
    /// current one, and it stays so. Allocates nothing of its own in steady state.</summary>
    public void Frame(double realDeltaSeconds)
    {
        if (!mStarted) mStarted = true;
        tCurrent = this;
        long t0 = Stopwatch.GetTimestamp();
        long physics = 0;
        Input.BeginFrame((float)System.Math.Min(realDeltaSeconds, Clock.MaxFrameTime));
        ApplyFocusChanges();
        Clock.Advance(realDeltaSeconds);

        FlushStarts();
        mAccumulator += Clock.FrameTime;
        while (mAccumulator >= Clock.StepTime - 1e-9)
        {
            mAccumulator -= Clock.StepTime;
            Clock.InPhysicsStep = true;
            FlushStarts();
            RunPhase(mStepList, SlotStep);
            long s0 = Stopwatch.GetTimestamp();
            foreach (var m in mModules) SafeModule(m, static (mm, s) => mm.PhysicsStep(s), Clock.StepTime);
            physics += Stopwatch.GetTimestamp() - s0;
            Clock.InPhysicsStep = false;
        }
        if (mAccumulator < 0) mAccumulator = 0;
        Clock.StepInterpolation = (float)(mAccumulator / Clock.StepTime);
        long a0 = Stopwatch.GetTimestamp();
        foreach (var m in mModules) SafeModule(m, static (mm, a) => mm.AfterPhysicsSteps(a), Clock.StepInterpolation);
        long p0 = Stopwatch.GetTimestamp();
        physics += p0 - a0;
        foreach (var m in mModules) SafeModule(m, static (mm, _) => mm.PointerPhase(), 0f);
        long pointer = Stopwatch.GetTimestamp() - p0;

        FlushStarts();
        RunPhase(mFrameList, SlotFrame);
        Routines.Run();
        FlushStarts();
        RunPhase(mLateList, SlotLate);

        long r0 = Stopwatch.GetTimestamp();
        foreach (var m in mModules) SafeModule(m, static (mm, _) => mm.Render(), 0f);
        long g0 = Stopwatch.GetTimestamp();
        FlushStarts();
        long g1 = Stopwatch.GetTimestamp();
        foreach (var m in mModules) SafeModule(m, static (mm, _) => mm.GuiPasses(), 0f);
        long g2 = Stopwatch.GetTimestamp();

        EndOfFrame();
        long end = Stopwatch.GetTimestamp();
        LastFrameTimes = new FrameTimes(Ms(end - t0), Ms(physics), Ms(pointer), Ms(g0 - r0), Ms(g2 - g1));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Runs every GUI-pass hook once (called by the GUI module for each pass).</summary>
    public void RunGuiPass() => RunPhase(mGuiList, SlotGui);

    private void EndOfFrame()
    {
        if (mTimedDestroys.Count > 0)
        {
            // one pass: due entries are destroyed in the order they were asked for, the others kept in order
            int w = 0, n = mTimedDestroys.Count;
            for (int i = 0; i < n; i++)
            {
                var entry = mTimedDestroys[i];
                if (entry.Due <= Clock.NowPrecise) Destroy(entry.Target, 0f);
                else mTimedDestroys[w++] = entry;
            }
            // entries added by destroyed hooks during the pass stay after the kept ones
            for (int i = n; i < mTimedDestroys.Count; i++) mTimedDestroys[w++] = mTimedDestroys[i];
            mTimedDestroys.RemoveRange(w, mTimedDestroys.Count - w);
        }
        FinalizeDestroys();
        foreach (var m in mModules) SafeModule(m, static (mm, _) => mm.EndOfFrame(), 0f);
        Preferences.SaveIfDirty();
        SceneList.ProcessPendingLoad();
    }

    /// <summary>Quits: application-quit hooks, preferences saved, every object destroyed, modules shut down.</summary>
    public void Shutdown()
    {
        if (mShutDown) return;
        using var scope = MakeCurrent();
        foreach (var root in mRoots.ToArray()) CallQuit(root);
        Preferences.Flush();
        foreach (var root in mRoots.ToArray()) DestroyNow(root);
        FinalizeDestroys();
        DropSceneState();
        FocusChanged = null;
        foreach (var m in mModules) SafeModule(m, static (mm, _) => mm.Shutdown(), 0f);
        mEngineStates.Clear(Logger);
        mShutDown = true;
        Logger.Dispose();
    }

    private void CallQuit(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.mComponents.ToArray())
            if (c.mLive && (c.mHooks & Hooks.Quit) != 0) SafeCall(c, "quit", static c => c.OnQuit());
        foreach (var ch in o.Transform.mChildren.ToArray()) CallQuit(ch.SceneObject);
    }

    /// <summary>Tells components that the application goes to the background (true) or comes back (false).</summary>
    public void SetBackground(bool goingToBackground)
    {
        foreach (var root in mRoots.ToArray()) Walk(root);
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.mComponents.ToArray())
                if (c.mLive && (c.mHooks & Hooks.Background) != 0)
                    SafeCall(c, "background", c => c.OnAppBackground(goingToBackground));
            foreach (var ch in o.Transform.mChildren.ToArray()) Walk(ch.SceneObject);
        }
    }

    /// <summary>Shuts down (if not yet) and leaves the calling thread: the thread's engine is again the one it had
    /// before this one was made, if that one still lives, else none.</summary>
    public void Dispose()
    {
        Shutdown();
        IsDisposed = true;
        if (ReferenceEquals(tCurrent, this)) tCurrent = mOuter is { IsDisposed: false } ? mOuter : null;
    }

    // ---- objects ----

    internal void AddRoot(SceneObject o) => mRoots.Add(o);

    internal void RemoveRoot(SceneObject o) => mRoots.Remove(o);

    internal SceneObject? FindObject(Func<SceneObject, bool> match)
    {
        for (int i = 0; i < mRoots.Count; i++)
        {
            if (mRoots[i] is not { } r) continue;
            var f = Find(r);
            if (f is not null) return f;
        }
        return null;

        SceneObject? Find(SceneObject o)
        {
            if (o.IsDestroyed) return null;
            if (match(o)) return o;
            foreach (var ch in o.Transform.mChildren)
            {
                var f = Find(ch.SceneObject);
                if (f is not null) return f;
            }
            return null;
        }
    }

    internal void FindAllComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < mRoots.Count; i++) if (mRoots[i] is { } r) Walk(r);

        void Walk(SceneObject o)
        {
            if (o.IsDestroyed) return;
            if (!includeInactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.mComponents)
                if (!c.IsDestroyed && c is T t && (includeInactive || c.mEnabled)) results.Add(t);
            foreach (var ch in o.Transform.mChildren) Walk(ch.SceneObject);
        }
    }

    /// <summary>Every scene object in the running scene (not templates), depth first.</summary>
    public void CollectObjects(List<SceneObject> results)
    {
        for (int i = 0; i < mRoots.Count; i++) if (mRoots[i] is { } r) Walk(r);
        void Walk(SceneObject o)
        {
            if (o.IsDestroyed) return;
            results.Add(o);
            foreach (var ch in o.Transform.mChildren) Walk(ch.SceneObject);
        }
    }

    // ---- component liveness ----

    internal void RefreshLive(Component c)
    {
        var o = c.mOwner;
        if (o is null) return;
        if (!c.mAwoken && o.mActiveInHierarchy && !c.IsDestroyed)
        {
            c.mAwoken = true;
            SafeCall(c, "awake", static c => c.OnAwake());
        }
        bool live = o.mActiveInHierarchy && c.mEnabled && !c.IsDestroyed && c.mAwoken;
        if (live == c.mLive) return;
        c.mLive = live;
        if (live)
        {
            // phase lists hold started components only; new ones join after their first-frame hook
            if (c.mStarted) Register(c);
            else if (!c.mPendingStart)
            {
                c.mPendingStart = true;
                mPendingStarts.Add(c);
            }
            SafeCall(c, "enabled", static c => c.OnEnabled());
        }
        else
        {
            mFrameList.Remove(c);
            mLateList.Remove(c);
            mStepList.Remove(c);
            mGuiList.Remove(c);
            SafeCall(c, "disabled", static c => c.OnDisabled());
            if (!o.mActiveInHierarchy || c.IsDestroyed) Routines.StopAll(c);
        }
    }

    private void Register(Component c)
    {
        var h = c.mHooks;
        if ((h & Hooks.Frame) != 0) mFrameList.Add(c);
        if ((h & Hooks.LateFrame) != 0) mLateList.Add(c);
        if ((h & Hooks.PhysicsStep) != 0) mStepList.Add(c);
        if ((h & Hooks.GuiPass) != 0) mGuiList.Add(c);
    }

    private void FlushStarts()
    {
        for (int i = 0; i < mPendingStarts.Count; i++)
        {
            var c = mPendingStarts[i];
            c.mPendingStart = false;
            if (!c.mLive || c.mStarted) continue;
            c.mStarted = true;
            if ((c.mHooks & Hooks.FirstFrame) != 0) SafeCall(c, "first frame", static c => c.OnFirstFrame());
            if (c.mLive) Register(c);
        }
        mPendingStarts.Clear();
    }

    private void RunPhase(PhaseList list, int slot)
    {
        list.BeginIteration();
        int n = list.Count;
        int i = 0;
        // One protected region per walk, not one per hook. The walk keeps its index in a register and only writes it
        // out (list.mCursor) for the handler; after a hook throws, the walk resumes with the next component.
        while (i < n)
        {
            try
            {
                switch (slot)
                {
                    case SlotFrame: WalkFrame(list, i, n); break;
                    case SlotLate: WalkLate(list, i, n); break;
                    case SlotStep: WalkStep(list, i, n); break;
                    default: WalkGui(list, i, n); break;
                }
                i = n;
            }
            catch (Exception e)
            {
                i = list.mCursor;
                var failed = list.mItems[i] ?? list.RemovedAt(i);
                if (failed is not null)
                    LogHookException(failed, slot switch { SlotFrame => "per-frame", SlotLate => "late-frame", SlotStep => "physics-step", _ => "GUI pass" }, e);
                i++;
            }
        }
        list.EndIteration();
    }

    private static void WalkFrame(PhaseList list, int i, int n)
    {
        for (; i < n; i++) { list.mCursor = i; list.mItems[i]?.OnFrame(); }
    }

    private static void WalkLate(PhaseList list, int i, int n)
    {
        for (; i < n; i++) { list.mCursor = i; list.mItems[i]?.OnLateFrame(); }
    }

    private static void WalkStep(PhaseList list, int i, int n)
    {
        for (; i < n; i++) { list.mCursor = i; list.mItems[i]?.OnPhysicsStep(); }
    }

    private static void WalkGui(PhaseList list, int i, int n)
    {
        for (; i < n; i++) { list.mCursor = i; list.mItems[i]?.OnGuiPass(); }
    }

    /// <summary>Calls a hook, logging (not propagating) an exception with the component's type and object name.</summary>
    public void SafeCall(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { LogHookException(c, hook, e); }
    }

    internal void LogHookException(Component c, string hook, Exception e)
        => Logger.WriteException(c, hook, $"{c.GetType().Name} on '{c.mOwner?.Name}' threw in its {hook} hook", e);

    private void SafeModule(EngineModule m, Action<EngineModule, float> call, float arg)
    {
        try { call(m, arg); }
        catch (Exception e) { Logger.WriteException(m, "module", $"{m.GetType().Name} failed", e); }
    }

    // ---- destroying ----

    internal void Destroy(EngineObject? target, float delaySeconds)
    {
        if (target is null || target.IsDestroyed) return;
        if (delaySeconds > 0f)
        {
            mTimedDestroys.Add((target, Clock.NowPrecise + delaySeconds));
            return;
        }
        MarkDestroyed(target);
        mPendingDestroys.Add(target);
    }

    internal void DestroyNow(EngineObject? target)
    {
        if (target is null) return;
        if (!target.IsDestroyed) MarkDestroyed(target);
        Finalize(target);
        // a pending entry for it stays queued and finds nothing left to do
    }

    private void MarkDestroyed(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o:
                MarkTree(o);
                o.PropagateActivation();
                // components of objects that were already inactive are not live; nothing more to disable
                break;
            case Component c:
                c.IsDestroyed = true;
                RefreshLive(c);
                break;
        }

        static void MarkTree(SceneObject o)
        {
            o.IsDestroyed = true;
            foreach (var c in o.mComponents) c.IsDestroyed = true;
            foreach (var ch in o.Transform.mChildren) MarkTree(ch.SceneObject);
        }
    }

    private void FinalizeDestroys()
    {
        for (int i = 0; i < mPendingDestroys.Count; i++) Finalize(mPendingDestroys[i]);
        mPendingDestroys.Clear();
    }

    private void Finalize(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o:
                if (o.mFinalized) return;
                FinalizeTree(o);
                var parent = o.Transform.Parent;
                if (parent is not null) parent.mChildren.Remove(o.Transform);
                RemoveRoot(o);
                break;
            case Component c:
                if (c.mOwner is null || c.mFinalized) return;
                c.mFinalized = true;
                // the live flags were cleared when marked; run the destroyed hook once
                if (c.mAwoken) { c.mAwoken = false; SafeCall(c, "destroyed", static c => c.OnDestroyed()); }
                Routines.StopAll(c);
                Routines.Cancel(c, null);
                c.mOwner.mComponents.Remove(c);
                break;
        }

        void FinalizeTree(SceneObject o)
        {
            o.mFinalized = true;
            foreach (var c in o.mComponents.ToArray())
            {
                if (c.mLive) RefreshLive(c);
                if (c.mAwoken) { c.mAwoken = false; SafeCall(c, "destroyed", static c => c.OnDestroyed()); }
                Routines.StopAll(c);
                Routines.Cancel(c, null);
            }
            foreach (var ch in o.Transform.mChildren.ToArray()) FinalizeTree(ch.SceneObject);
        }
    }

    /// <summary>Destroys every root object not marked to survive scene loads, at once.</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var r in mRoots.ToArray())
            if (!r.mSurvivesSceneLoads) DestroyNow(r);
        mTimedDestroys.RemoveAll(t => t.Target.IsDestroyed);
    }

    /// <summary>Pointer position converted to GUI coordinates (y down).</summary>
    public Vector2 PointerInGui => new(Input.PointerPosition.X, ScreenHeight - Input.PointerPosition.Y);
}
