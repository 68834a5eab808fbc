namespace Corvanel.Engine.Scenes;

/// <summary>The build list of scenes (name ↔ build index) and scene loading at the end of the frame.</summary>
public sealed class SceneList
{
    private readonly GameEngine mEngine;
    private readonly List<(string Name, Action Build)> mScenes = [];
    private int mPending = -1;

    internal SceneList(GameEngine engine) => mEngine = engine;

    public int Count => mScenes.Count;

    /// <summary>Name of the loaded scene ("" before the first load).</summary>
    public string CurrentName { get; private set; } = "";

    /// <summary>Build index of the loaded scene (−1 before the first load).</summary>
    public int CurrentIndex { get; private set; } = -1;

    /// <summary>Adds a scene at the next build index; <paramref name="build"/> creates its objects.</summary>
    public void Add(string name, Action build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene '{name}' is already in the build list");
        mScenes.Add((name, build));
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < mScenes.Count; i++) if (mScenes[i].Name == name) return i;
        return -1;
    }

    public string NameAt(int index) => mScenes[index].Name;

    public IEnumerable<string> Names => mScenes.Select(s => s.Name);

    /// <summary>Asks for a load at the end of this frame. An unknown name logs an error and changes nothing.</summary>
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

    /// <summary>Raised with the scene's name after the previous scene's objects are gone, before the new scene is built.</summary>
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

/// <summary>Scenes of the running game.</summary>
public static class SceneLoader
{
    private static SceneList S => GameEngine.Current.SceneList;
    /// <summary>Loads a scene by name at the end of this frame; an unknown name logs an error.</summary>
    public static bool Load(string name) => S.Load(name);
    public static bool Load(int buildIndex) => S.Load(buildIndex);
    public static string CurrentName => S.CurrentName;
    public static int CurrentIndex => S.CurrentIndex;
    public static int Count => S.Count;
}
