namespace Corvanel.Engine.Input;

/// <summary>
/// Sends the pointer hooks of scene objects (enter, exit, over, down, up). Each frame, after the physics steps, it
/// asks the GUI whether it owns the pointer and, when it does not, asks physics for the first collider on the ray
/// from the engine's <see cref="GameEngine.PointerRaySource"/> through the pointer (triggers included, on the
/// default ray mask). The collider's object hears the pointer, and so does the object of the rigid body it belongs
/// to. With <see cref="TouchGestures.UICompatibility"/> set the GUI is not asked, so the pointer reaches objects under
/// GUI elements too. Down and up are button 0's. A press that began on an object still ends there with its release,
/// wherever the pointer is then. Without a physics module or a ray source nothing is hit (exits are still sent).
/// An exception in a hook is logged and stops nothing else. Allocates nothing per frame.
/// </summary>
public sealed class PointerPicking : EngineModule
{
    private enum PointerHook { Enter, Exit, Over, Down, Up }

    private PhysicsWorld? mPhysics;
    private GuiModule? mGui;
    private SceneObject? mPointerObject;
    private SceneObject? mPointerBodyObject;
    private SceneObject? mPressedObject;
    private SceneObject? mPressedBodyObject;

    /// <summary>The object whose collider the pointer was over at this frame's pointer phase, or null.</summary>
    public SceneObject? PointerObject => mPointerObject;

    /// <summary>Finds what the pointer is over and sends this frame's enter, exit, over, down and up hooks.</summary>
    protected internal override void PointerPhase()
    {
        var engine = Engine;
        mPhysics ??= engine.GetModule<PhysicsWorld>();
        mGui ??= engine.GetModule<GuiModule>();
        SceneObject? hitObject = null, bodyObject = null;
        // the touch-gesture switch lets touches over GUI elements reach the world
        bool guiOwns = !engine.State<TouchGestureSettings>().UICompatibility && (mGui?.PointerOverUI ?? false);
        if (!guiOwns && mPhysics is { } physics && engine.PointerRaySource is { } source
            && source.TryGetRay(engine.Input.PointerPosition, out var ray)
            && physics.RayCast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, Layers.DefaultRayMask, includeTriggers: true))
        {
            hitObject = hit.Collider.mOwner;
            var body = hit.Collider.AttachedRigidBody?.mOwner;
            bodyObject = body == hitObject ? null : body;
        }

        if (hitObject != mPointerObject || bodyObject != mPointerBodyObject)
        {
            var previous = mPointerObject;
            var previousBody = mPointerBodyObject;
            mPointerObject = hitObject;
            mPointerBodyObject = bodyObject;
            if (previous.IsAlive()) Deliver(previous!, previousBody, PointerHook.Exit);
            if (hitObject is not null) Deliver(hitObject, bodyObject, PointerHook.Enter);
        }
        if (hitObject is not null && hitObject.IsAlive())
        {
            Deliver(hitObject, bodyObject, PointerHook.Over);
            if (engine.Input.ButtonDown(0))
            {
                mPressedObject = hitObject;
                mPressedBodyObject = bodyObject;
                Deliver(hitObject, bodyObject, PointerHook.Down);
            }
        }
        if (engine.Input.ButtonUp(0) && mPressedObject is not null)
        {
            var pressed = mPressedObject;
            mPressedObject = null;
            if (pressed.IsAlive()) Deliver(pressed, mPressedBodyObject, PointerHook.Up);
            mPressedBodyObject = null;
        }
    }

    private void Deliver(SceneObject o, SceneObject? body, PointerHook hook)
    {
        Deliver(o, hook);
        if (body is not null && body.IsAlive()) Deliver(body, hook);
    }

    private void Deliver(SceneObject o, PointerHook hook)
    {
        var comps = o.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.mHooks & Hooks.Pointer) == 0 || !c.mLive) continue;
            try
            {
                switch (hook)
                {
                    case PointerHook.Enter: c.OnPointerEnter(); break;
                    case PointerHook.Exit: c.OnPointerExit(); break;
                    case PointerHook.Over: c.OnPointerOver(); break;
                    case PointerHook.Down: c.OnPointerDown(); break;
                    default: c.OnPointerUp(); break;
                }
            }
            catch (Exception e)
            {
                Engine.LogHookException(c, "pointer", e);
            }
        }
    }
}
