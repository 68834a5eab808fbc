using System.Collections;

namespace Corvanel.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the overridden hooks while the component is
/// enabled and its object is active in the hierarchy; hooks a type does not override are never called.
/// Within a phase, components run in the order they were enabled; an exception in a hook is logged (with the type and
/// the object's name) and stops nothing else. Hooks run on the engine's thread, with that engine current. A derived
/// class needs a parameterless constructor (components are made by <see cref="SceneObject.AddComponent{T}"/> and
/// copied by cloning, which copies fields).
/// </summary>
public abstract class Component : EngineObject
{
    internal int[] mSlots = [-1, -1, -1, -1];
    internal SceneObject? mOwner;
    internal bool mEnabled = true;
    internal bool mAwoken;
    internal bool mStarted;
    internal bool mLive; // enabled and active in hierarchy, hooks registered
    internal bool mPendingStart;
    internal bool mFinalized; // removal done (destroyed hook run, routines ended)
    internal int mRoutineCount; // routines of this owner in the runner's list
    internal int mDelayedCount; // delayed calls of this owner in the runner's list
    internal Hooks mHooks;

    /// <summary>A component takes its number from the calling thread's engine (or from its object's when attached).</summary>
    protected Component() : base(GameEngine.CurrentOrNull) { }

    /// <summary>The engine of this component's object (the calling thread's engine while it is not attached).</summary>
    public override GameEngine Engine => mOwner?.mEngine ?? GameEngine.Current;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => mOwner ?? throw new InvalidOperationException("Component is not attached");

    /// <summary>The transform of the scene object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Name of the owning scene object.</summary>
    public override string Name { get => mOwner?.Name ?? GetType().Name; set { if (mOwner is not null) mOwner.Name = value; } }

    /// <summary>Whether the component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            mOwner?.mEngine.RefreshLive(this);
        }
    }

    /// <summary>True while enabled on an object active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => mLive;

    /// <summary>Whether the first-frame hook has run.</summary>
    public bool HasStarted => mStarted;

    internal void ResetForClone(GameEngine engine)
    {
        RenewInstanceId(engine);
        IsDestroyed = false;
        mOwner = null;
        mAwoken = mStarted = mLive = mPendingStart = mFinalized = false;
        mRoutineCount = mDelayedCount = 0;
        var slots = new int[mSlots.Length];
        Array.Fill(slots, -1);
        mSlots = slots;
    }

    // ---- hooks ----

    /// <summary>Once, the first time the component is on an object active in the hierarchy.</summary>
    protected internal virtual void OnAwake() { }
    /// <summary>Each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Each time the component stops being enabled and active (also before being destroyed).</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, before the first per-frame, late-frame or physics-step hook.</summary>
    protected internal virtual void OnFirstFrame() { }
    /// <summary>Each frame, after the physics steps and the pointer phase; use <see cref="GameTime.Delta"/> for the frame's time.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Each frame, after per-frame hooks and routines.</summary>
    protected internal virtual void OnLateFrame() { }
    /// <summary>Each fixed physics step (0.02 game seconds; none, one or several a frame), before the physics engine
    /// advances; <see cref="GameTime.Delta"/> is the step time here.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>During every GUI pass of the frame (layout, one per input event, repaint): place the same controls in
    /// each; see <see cref="Gui"/>.</summary>
    protected internal virtual void OnGuiPass() { }
    /// <summary>When the component or its object is destroyed (only if it had awoken).</summary>
    protected internal virtual void OnDestroyed() { }
    /// <summary>When the engine shuts down (the application quits), before preferences are saved and objects destroyed;
    /// only components that are live then.</summary>
    protected internal virtual void OnQuit() { }
    /// <summary>When the application goes to the background (true) or returns to the foreground (false).</summary>
    protected internal virtual void OnAppBackground(bool goingToBackground) { }

    /// <summary>The pointer's ray started hitting this object's collider.</summary>
    protected internal virtual void OnPointerEnter() { }
    /// <summary>The pointer's ray stopped hitting this object's collider.</summary>
    protected internal virtual void OnPointerExit() { }
    /// <summary>Each frame while the pointer's ray hits this object.</summary>
    protected internal virtual void OnPointerOver() { }
    /// <summary>Primary button went down while the pointer's ray hits this object.</summary>
    protected internal virtual void OnPointerDown() { }
    /// <summary>Primary button went up after going down on this object.</summary>
    protected internal virtual void OnPointerUp() { }

    /// <summary>A collider of this object (or of its rigid body) started touching another collider. The contact is
    /// reused after the call: copy what you keep.</summary>
    protected internal virtual void OnContactEnter(Contact contact) { }
    /// <summary>Each physics step while the two colliders keep touching.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }
    /// <summary>The two colliders stopped touching (or one left the physics world); the contact has no points.</summary>
    protected internal virtual void OnContactExit(Contact contact) { }
    /// <summary>A collider started overlapping a trigger volume; <paramref name="other"/> is the collider on the other side.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Each physics step while a collider and a trigger volume overlap.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>A collider and a trigger volume stopped overlapping (or one left the physics world).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    // ---- convenience ----

    /// <summary>First component assignable to T on this component's object, or null (also while not attached).</summary>
    public T? GetComponent<T>() where T : class => mOwner?.GetComponent<T>();
    /// <summary>Adds a component to this component's object; see <see cref="SceneObject.AddComponent{T}"/>. Throws
    /// <see cref="InvalidOperationException"/> while not attached.</summary>
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- resumable routines and delayed calls ----

    /// <summary>Starts a resumable routine owned by this component. It runs at once up to its first wait.
    /// It ends when the routine finishes, or when this component is destroyed or its object deactivated (not when the
    /// component is disabled). Yield null (or <see cref="Wait.Frame"/>) to wait a frame, a <see cref="Wait"/> to wait
    /// seconds, another enumerator to run it to its end, a <see cref="Routine"/> to wait for it; anything else waits a
    /// frame. An exception ends the routine and is logged. Returns null (with a warning) when the component is not live.
    /// Allocates the routine's handle and the compiler's enumerator.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component (null, or another component's routine, does nothing).</summary>
    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(this, routine);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the named method of this component (no arguments; public or not, looked up by name) after a
    /// delay in game seconds, in the routine pass after per-frame hooks. A delay of 0 or less calls it at the next
    /// routine pass. Pending calls end only with the component's destruction (not with disabling or deactivating). An
    /// unknown name does nothing when due.</summary>
    public void CallLater(string methodName, float delaySeconds) => Engine.Routines.CallLater(this, methodName, null, delaySeconds);

    /// <summary>Calls an operation after a delay in game seconds, unless this component is destroyed first; timing as
    /// for <see cref="CallLater(string, float)"/>. An exception in it is logged.</summary>
    public void CallLater(Action operation, float delaySeconds) => Engine.Routines.CallLater(this, null, operation, delaySeconds);

    /// <summary>Whether a delayed call of the named method is pending.</summary>
    public bool IsCallPending(string methodName) => Engine.Routines.IsPending(this, methodName);

    /// <summary>Cancels pending delayed calls of the named method, or all of them when the name is null.</summary>
    public void CancelCalls(string? methodName = null) => Engine.Routines.Cancel(this, methodName);
}
