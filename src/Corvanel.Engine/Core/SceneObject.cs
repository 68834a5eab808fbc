namespace Corvanel.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, a transform and a list of components.
/// Templates live inactive outside every scene and are only cloned. An object belongs to the engine it was made in
/// (<see cref="Engine"/>) and is used on that engine's thread. Look-ups that return a list make a new one; the overloads
/// that fill a list allocate nothing of their own.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string mName;
    private bool mActiveSelf = true;
    internal bool mActiveInHierarchy;
    internal bool mTemplate;
    internal bool mSurvivesSceneLoads;
    internal readonly List<Component> mComponents = [];
    internal bool mFinalized;
    internal int mRootIndex = -1;
    internal readonly GameEngine mEngine;

    /// <summary>Creates an active root object in the running scene of the calling thread's engine (throws
    /// <see cref="InvalidOperationException"/> on a thread that runs none).</summary>
    public SceneObject(string name = "Object") : this(name, template: false) { }

    private SceneObject(string name, bool template) : this(GameEngine.Current, name, template) { }

    private SceneObject(GameEngine engine, string name, bool template) : base(engine)
    {
        mEngine = engine;
        mName = name;
        Transform = new Transform(this);
        mTemplate = template;
        if (!template)
        {
            engine.AddRoot(this);
            mActiveInHierarchy = true;
        }
    }

    /// <summary>Creates an active root object in the given engine's running scene.</summary>
    public SceneObject(GameEngine engine, string name = "Object") : this(engine, name, template: false) { }

    /// <summary>The engine this object belongs to (the thread's engine when it was made).</summary>
    public override GameEngine Engine => mEngine;

    /// <summary>Creates a template: an object that stays inactive outside every scene until cloned.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    internal static SceneObject CreateTemplate(GameEngine engine, string name) => new(engine, name, template: true);

    /// <summary>Creates an active object under a parent (kept at the parent's origin).</summary>
    public static SceneObject CreateChild(Transform parent, string name)
    {
        var engine = parent.SceneObject.mEngine;
        var o = parent.SceneObject.InTemplate ? new SceneObject(engine, name, template: true) { mTemplate = false } : new SceneObject(engine, name, template: false);
        o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    /// <summary>The object's name, as <see cref="Find"/> and <see cref="Transform.Find"/> compare it (exactly). Names need
    /// not be unique.</summary>
    public override string Name { get => mName; set => mName = value; }

    /// <summary>Free-form tag; "MainCamera" marks the main camera.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0–31 (see <see cref="Layers"/>); another value throws <see cref="ArgumentOutOfRangeException"/>.
    /// Casts and collisions filter by it; children do not inherit it.</summary>
    public int Layer
    {
        get => mLayer;
        set => mLayer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0–31");
    }
    private int mLayer;

    /// <summary>The object's place in the hierarchy and the world.</summary>
    public Transform Transform { get; }

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => mActiveSelf;

    /// <summary>Whether this object and all its ancestors are active, in a running scene.</summary>
    public bool ActiveInHierarchy => mActiveInHierarchy;

    /// <summary>True for templates and objects below a template.</summary>
    public bool InTemplate { get { var r = Transform.Root.SceneObject; return r.mTemplate; } }

    /// <summary>Whether the root of this object survives scene loads.</summary>
    public bool SurvivesSceneLoads => Transform.Root.SceneObject.mSurvivesSceneLoads;

    /// <summary>Marks this object's root so scene loads do not destroy it.</summary>
    public void KeepAcrossSceneLoads() => Transform.Root.SceneObject.mSurvivesSceneLoads = true;

    /// <summary>Activates or deactivates this object and so everything below it; the components' enabled or disabled
    /// hooks run at once. Deactivating ends the routines of the components below (delayed calls wait).</summary>
    public void SetActive(bool active)
    {
        if (mActiveSelf == active) return;
        mActiveSelf = active;
        PropagateActivation();
    }

    internal void SetActiveSelfSilently(bool active) => mActiveSelf = active;

    internal bool ComputeActive()
    {
        if (IsDestroyed || !mActiveSelf || mTemplate) return false;
        var p = Transform.Parent;
        return p is null ? !mTemplate : p.SceneObject.mActiveInHierarchy;
    }

    internal void PropagateActivation()
    {
        bool now = ComputeActive();
        if (now == mActiveInHierarchy) return;
        mActiveInHierarchy = now;
        var engine = mEngine;
        for (int i = 0; i < mComponents.Count; i++)
        {
            engine.RefreshLive(mComponents[i]);
            if (mActiveInHierarchy != now) return; // a hook changed activation again; that call propagated already
        }
        var children = Transform.mChildren;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.PropagateActivation();
    }

    internal void OnReparented()
    {
        var engine = mEngine;
        if (Transform.Parent is null && !mTemplate && !IsDestroyed) engine.AddRoot(this);
        else engine.RemoveRoot(this);
    }

    // ---- components ----

    /// <summary>Adds a component; its awake and enabled hooks run at once when the object is active, its first-frame
    /// hook at the next point the engine starts new components. On a destroyed object it throws
    /// <see cref="InvalidOperationException"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component of a runtime type (needs a parameterless constructor).</summary>
    public Component AddComponent(Type type) => Attach((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException("Cannot create " + type)));

    internal Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}");
        c.mOwner = this;
        c.EnsureInstanceId(mEngine);
        c.mHooks = HookTable.For(c.GetType());
        mComponents.Add(c);
        mEngine.RefreshLive(c);
        return c;
    }

    /// <summary>First component assignable to T on this object that is not destroyed (disabled ones count), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in mComponents)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    /// <summary><see cref="GetComponent{T}"/> in the try pattern: false (and null) when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components assignable to T on this object that are not destroyed, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in mComponents)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    /// <summary>All components assignable to T on this object, in a new list.</summary>
    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>Components of this object in the order added (destroyed ones until the end of the frame); do not modify.</summary>
    public IReadOnlyList<Component> Components => mComponents;

    /// <summary>First component of type T on this object or below it (depth first); inactive objects only on request
    /// (inside a template everything counts).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy && !InTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.mChildren)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>All components of type T on this object and below it (depth first), appended to <paramref name="results"/>;
    /// inactive objects only on request.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !mActiveInHierarchy)) return;
        GetComponents(results);
        foreach (var child in Transform.mChildren) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>All components of type T on this object and below it (depth first), in a new list.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>(); GetComponentsInChildren(l, includeInactive); return l;
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>Calls the method named <paramref name="message"/> on every component of this object that has one (no
    /// receiver required); see <see cref="Messages.Send"/>.</summary>
    public void Send(string message, object? argument = null) => Messages.Send(this, message, argument);

    // ---- finding and cloning ----

    /// <summary>First active object with the given name in the calling thread's engine (roots in creation order, each
    /// depth first), or null. Walks the whole scene: keep the result rather than asking each frame.</summary>
    public static SceneObject? Find(string name) => GameEngine.Current.FindObject(o => o.mActiveInHierarchy && o.Name == name);

    /// <summary>First active object with the given tag in the calling thread's engine, or null; walks like <see cref="Find"/>.</summary>
    public static SceneObject? FindWithTag(string tag) => GameEngine.Current.FindObject(o => o.mActiveInHierarchy && o.Tag == tag);

    /// <summary>All components of type T in the calling thread's engine's scene, in a new list: on active objects and
    /// enabled, or every one (templates excluded) on request.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GameEngine.Current.FindAllComponents(results, includeInactive);
        return results;
    }

    /// <summary>First component of type T in the scene (active and enabled), or null.</summary>
    public static T? FindFirst<T>() where T : class
    {
        var all = FindAll<T>();
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Clones an object with its subtree and components, in the original's engine; references inside the
    /// subtree point to the clones, shared assets stay shared. The clone goes under <paramref name="parent"/> with the
    /// original's local pose, or (parent null) becomes a root at the original's world position and rotation. It is
    /// active when the original's own active flag is set (a template's clone too); its components' awake and enabled
    /// hooks run at once, after every reference is remapped.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null) => Cloner.Clone(original, parent, null);

    /// <summary>Clones (see <see cref="Clone(SceneObject, Transform?)"/>) and places the clone at a world position and rotation.</summary>
    public static SceneObject Clone(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Cloner.Clone(original, parent, (position, rotation));

    /// <summary>Clones the component's object and returns the clone's component matching the given one.</summary>
    public static T Clone<T>(T component, Transform? parent = null) where T : Component
    {
        var source = component.SceneObject;
        var copy = Clone(source, parent);
        int index = source.mComponents.IndexOf(component);
        return (T)copy.mComponents[index];
    }

    /// <summary>Path from the root, each name preceded by "/" ("/Fleet/Brig/Mast"); allocates, for logs and tests.</summary>
    public string HierarchyPath
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Add(t.SceneObject.Name);
            parts.Reverse();
            return "/" + string.Join("/", parts);
        }
    }
}
