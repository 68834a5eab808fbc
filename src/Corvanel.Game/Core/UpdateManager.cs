
namespace Corvanel.Game.Core;

/// <summary>
/// Calls registered callbacks once per frame and once per late frame, lowest level first. Created by the first
/// registration, it removes itself when both lists are empty. On quit it broadcasts "End".
/// </summary>
public sealed class UpdateManager : Component
{
    /// <summary>Return true to be called again next frame, false to end the registration.</summary>
    public delegate bool UpdateCallback();

    /// <summary>One registration; it ends with its component.</summary>
    public sealed class Entry
    {
        public int level;
        public Component mb = null!;
        public UpdateCallback callback = null!;
    }

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public UpdateManager? mInstance;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    public static UpdateManager? mInstance { get => PerEngine.Get.mInstance; set => PerEngine.Get.mInstance = value; }

    /// <summary>Per-frame registrations, in descending level order.</summary>
    public readonly List<Entry> mUpdate = [];
    /// <summary>Per-late-frame registrations, in descending level order.</summary>
    public readonly List<Entry> mLate = [];

    private static readonly Comparison<Entry> sComparison = Comparer;

    /// <summary>Registers a per-frame callback; registering the same component and callback again only changes its level.</summary>
    public static void AddUpdate(int level, Component mb, UpdateCallback callback)
    {
        if (!App.IsRunning) return;
        CreateInstance();
        Add(mInstance!.mUpdate, level, mb, callback);
    }

    /// <summary>Registers a per-late-frame callback; registering the same component and callback again only changes its level.</summary>
    public static void AddLateUpdate(int level, Component mb, UpdateCallback callback)
    {
        if (!App.IsRunning) return;
        CreateInstance();
        Add(mInstance!.mLate, level, mb, callback);
    }

    /// <summary>Makes the dispatcher (on a scene object that survives scene loads) if there is none.</summary>
    public static void CreateInstance()
    {
        if (mInstance.IsAlive()) return;
        var o = new SceneObject("_UpdateManager");
        mInstance = o.AddComponent<UpdateManager>();
        o.KeepAcrossSceneLoads();
    }

    /// <summary>Sort order of the lists: higher levels first.</summary>
    public static int Comparer(Entry a, Entry b) => a.level > b.level ? -1 : a.level < b.level ? 1 : 0;

    private static void Add(List<Entry> list, int level, Component mb, UpdateCallback callback)
    {
        foreach (var e in list)
        {
            if (e.mb == mb && e.callback == callback)
            {
                e.level = level; // keeps its place until the next new registration sorts the list
                return;
            }
        }
        list.Add(new Entry { level = level, mb = mb, callback = callback });
        list.Sort(sComparison);
    }

    protected override void OnFrame() => Run(mUpdate);

    protected override void OnLateFrame() => Run(mLate);

    private void Run(List<Entry> list)
    {
        // From the end, so the lowest level runs first and removals never skip an entry.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue; // a callback shortened the list
            var e = list[i];
            if (!e.mb.IsAlive())
            {
                list.RemoveAt(i);
                continue;
            }
            if (!e.callback())
            {
                int at = i < list.Count && list[i] == e ? i : list.IndexOf(e);
                if (at >= 0) list.RemoveAt(at);
            }
        }
        DeleteIfEmpty();
    }

    private void DeleteIfEmpty()
    {
        if (mUpdate.Count == 0 && mLate.Count == 0) Destroy(this);
    }

    protected override void OnQuit() => Tools.Broadcast("End");

    protected override void OnDestroyed()
    {
        if (mInstance == this) mInstance = null;
    }
}
