namespace Corvanel.Engine.Scenes;

/// <summary>
/// One engine's build list of scenes (name ↔ build index, in the order added) and scene loading at the end of the
/// frame (<see cref="GameEngine.SceneList"/>). A load, in order: <see cref="Unloading"/>, every root object not marked to
/// survive scene loads destroyed at once, the engine's scene state dropped (<see cref="GameEngine.SceneState{T}"/>),
/// <see cref="Building"/>, then the scene's builder. An exception from an unloading handler or the builder is logged
/// and the load goes on. Names are compared exactly (ordinal, case-sensitive). Use it on the engine's thread.
/// </summary>
public sealed class SceneList
{
    private readonly GameEngine mEngine;
    private readonly List<(string Name, Action Build)> mScenes = [];
    private int mPending = -1;

    internal SceneList(GameEngine engine) => mEngine = engine;

    /// <summary>Number of scenes in the build list.</summary>
    public int Count => mScenes.Count;

    /// <summary>Name of the loaded scene ("" before the first load).</summary>
    public string CurrentName { get; private set; } = "";

    /// <summary>Build index of the loaded scene (−1 before the first load).</summary>
    public int CurrentIndex { get; private set; } = -1;

    /// <summary>Adds a scene at the next build index; <paramref name="build"/> creates its objects (on the engine's
    /// thread, with the engine current). A name already in the list throws <see cref="ArgumentException"/>.</summary>
    public void Add(string name, Action build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is already in the build list");
        mScenes.Add((name, build));
    }

    /// <summary>Build index of the named scene, or −1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < mScenes.Count; i++) if (mScenes[i].Name == name) return i;
        return -1;
    }

    /// <summary>Name of the scene at a build index; out of [0, <see cref="Count"/>) throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public string NameAt(int index) => mScenes[index].Name;

    /// <summary>The scene names in build order (a new enumeration each read).</summary>
    public IEnumerable<string> Names => mScenes.Select(s => s.Name);

    /// <summary>Asks for a load at the end of this frame; true when asked. A later request in the same frame replaces
    /// it; one made while a scene builds is carried out at the end of the next frame. An unknown name logs an error,
    /// changes nothing and returns false.</summary>
    public bool Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            mEngine.Logger.Write(LogLevel.Error, $"Scene '{name}' is not in the build list");
            return false;
        }
        mPending = i;
        return true;
    }

    /// <summary>Asks for a load of the scene at a build index at the end of this frame; see <see cref="Load(string)"/>.
    /// An index outside the list logs an error and returns false.</summary>
    public bool Load(int index)
    {
        if (index < 0 || index >= mScenes.Count)
        {
            mEngine.Logger.Write(LogLevel.Error, $"Scene build index {index} is not in the build list");
            return false;
        }
        mPending = index;
        return true;
    }

    /// <summary>Whether a load waits for the end of the frame.</summary>
    public bool LoadPending => mPending >= 0;

    internal void ProcessPendingLoad()
    {
        if (mPending < 0) return;
        int i = mPending;
        mPending = -1;
        LoadNow(i);
    }

    internal void LoadNow(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build list");
        LoadNow(i);
    }

    /// <summary>Raised with the outgoing scene's name ("" before the first load) while its objects still exist, at
    /// the start of a load.</summary>
    public event Action<string>? Unloading;

    /// <summary>Raised with the scene's name after the previous scene's objects are gone, before the new scene is built.
    /// <see cref="CurrentName"/> and <see cref="CurrentIndex"/> already tell the new scene. A handler's exception is not
    /// caught: it leaves the frame (or <see cref="GameEngine.Start"/>).</summary>
    public event Action<string>? Building;

    internal void LoadNow(int index)
    {
        try { Unloading?.Invoke(CurrentName); }
        catch (Exception e)
        {
            mEngine.Logger.Write(LogLevel.Error, $"Unloading scene '{CurrentName}' failed: {e}");
        }
        mEngine.UnloadSceneObjects();
        mEngine.DropSceneState();
        CurrentIndex = index;
        CurrentName = mScenes[index].Name;
        Building?.Invoke(CurrentName);
        try { mScenes[index].Build(); }
        catch (Exception e)
        {
            mEngine.Logger.Write(LogLevel.Error, $"Building scene '{CurrentName}' failed: {e}");
        }
    }
}

/// <summary>Shorthand for the <see cref="SceneList"/> of the engine running on the calling thread
/// (<see cref="GameEngine.Current"/>); on a thread that runs no engine every member throws
/// <see cref="InvalidOperationException"/>.</summary>
public static class SceneLoader
{
    private static SceneList S => GameEngine.Current.SceneList;
    /// <summary>Loads a scene by name at the end of this frame; an unknown name logs an error and returns false.</summary>
    public static bool Load(string name) => S.Load(name);
    /// <summary>Loads the scene at a build index at the end of this frame; an index outside the list logs an error and returns false.</summary>
    public static bool Load(int buildIndex) => S.Load(buildIndex);
    /// <summary>Name of the loaded scene ("" before the first load).</summary>
    public static string CurrentName => S.CurrentName;
    /// <summary>Build index of the loaded scene (−1 before the first load).</summary>
    public static int CurrentIndex => S.CurrentIndex;
    /// <summary>Number of scenes in the build list.</summary>
    public static int Count => S.Count;
}
