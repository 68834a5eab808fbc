/*
 * Drives showroom and follow cameras through small, independent components. In the showroom, arrow
 * handlers change an index, the frame step shows the item at that index and makes it the target,
 * and the late step then moves the camera towards it. Elsewhere one component orbits a centre in
 * the physics step while another trails a target in the late step. Both write the transform of the
 * object they sit on, so a click handler enables one as it disables the other. The remaining types
 * turn an object on a key release, hold a texture or pass a scene name to the loader.
 */
using System.Numerics;

#pragma warning disable CS8981 // the campaign's own lower-case names

namespace Corvanel.Game.Missions;

/// <summary>
/// A showroom: shows the item at <see cref="count"/> with its decorations, stores it as "SelectedAnimal", and follows
/// it with a damped camera.
/// </summary>
public sealed class camsmoothness : Component
{
    public Transform? target;
    public float distance = 3f;
    public float height = 1f;
    public float positionDamping = 6f;
    public float rotationDamping = 60f;
    public int a;
    public int count;
    public SceneObject[] selectAnimal = [];
    public SceneObject? dragon1, d2, d3;
    public SceneObject? sp1, sp2, sp3;

    protected override void OnFrame()
    {
        TargetChange();
        switch (count)
        {
            case 0: Decorate(dragon1, sp1, d2, d3, sp2, sp3); break;
            case 1: Decorate(d2, sp2, dragon1, d3, sp1, sp3); break;
            case 2: Decorate(d3, sp3, dragon1, d2, sp1, sp2); break;
        }
    }

    private void TargetChange()
    {
        for (int i = 0; i < selectAnimal.Length; i++)
        {
            var item = selectAnimal[i];
            if (item is null) continue;
            if (i != count)
            {
                item.SetActive(false);
                continue;
            }
            item.SetActive(true);
            // Saved on every frame the item is shown, with no confirming step. The number comes
            // from the item's name, not its slot: "Dragon4" in slot 0 stores 3.
            StoredPreferences.SetInt("SelectedAnimal", IndexOfName(item.Name));
            if (item.Name == "Dragon2" && StoredPreferences.GetInt("locii") == 2) Log.Info("good");
            if (item.Name == "Dragon4" && StoredPreferences.GetInt("locii2") == 2) Log.Info("good1");
        }
        // An index outside the array or an empty slot keeps the previous target.
        if (count >= 0 && count < selectAnimal.Length && selectAnimal[count] is { } shown) target = shown.Transform;
    }

    /// <summary>"Dragon1" … "Dragon4" → 0 … 3; any other name → 0.</summary>
    public static int IndexOfName(string name) => name switch
    {
        "Dragon2" => 1,
        "Dragon3" => 2,
        "Dragon4" => 3,
        _ => 0,
    };

    private static void Decorate(SceneObject? on1, SceneObject? on2, SceneObject? off1, SceneObject? off2, SceneObject? off3, SceneObject? off4)
    {
        on1?.SetActive(true);
        on2?.SetActive(true);
        off1?.SetActive(false);
        off2?.SetActive(false);
        off3?.SetActive(false);
        off4?.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        if (target is null)
        {
            Log.Error("No target is set in the SmoothFollow Script attached to " + SceneObject.Name);
            // Disabling the component stops the late step, so the error isn't logged again every
            // frame.
            Enabled = false;
            return;
        }
        var t = Transform;
        var goal = target.Position + target.Up * height - target.Forward * distance;
        // Taken before the move below, so the turn aims from where the camera stood at the start
        // of the step.
        var look = Rotations.LookRotation(target.Position - t.Position, target.Up);
        float dt = GameTime.Delta;
        // The damping values here are speeds, not easing rates: at most 6 units and 60 degrees per
        // second by default.
        t.Position = VectorMath.MoveTowards(t.Position, goal, positionDamping * dt);
        t.Rotation = Rotations.RotateTowards(t.Rotation, look, rotationDamping * dt);
    }

    public void RightArrow()
    {
        // Wraps within 0 to 2, the three cases the decoration switch handles, whatever the length
        // of the item array.
        count = count >= 2 ? 0 : count + 1;
        Log.Info(count.ToString());
    }

    public void LeftArrow()
    {
        count = count <= 0 ? 2 : count - 1;
        Log.Info(count.ToString());
    }

    public void Strat() => GameTime.Scale = 1f;
}

/// <summary>Turns its object by 90 degrees about y each time the A key is released.</summary>
public sealed class smoothcam : Component
{
    public float rotationAmount = 90f;
    public float rotationSpeed = 1f;
    public Vector3 destEuler;
    public Vector3 currEuler;

    protected override void OnFrame()
    {
        currEuler = VectorMath.Lerp(currEuler, destEuler, GameTime.Delta * rotationSpeed);
        Transform.EulerAngles = currEuler;
        rotationAmount = 90f;
        rotationSpeed = 1f;
        Transform.EulerAngles = destEuler;
        // Read after the rotation is set, so the turn shows on the next frame. The angle keeps
        // growing past 360.
        if (PlayerInput.KeyUp(Key.A)) destEuler.Y += rotationAmount;
        _ = PlayerInput.KeyUp(Key.B);
        _ = PlayerInput.KeyUp(Key.L);
    }
}

/// <summary>Holds the crosshair picture.</summary>
public sealed class crosshair : Component
{
    public Texture2D? cross;
}

/// <summary>Orbits a centre about the world up axis at 20 degrees per second, turning with the orbit.</summary>
public sealed class rotatearound : Component
{
    public Transform? sphereObject;

    public const float DegreesPerSecond = 20f;

    protected override void OnPhysicsStep()
    {
        if (sphereObject is null) return;
        var turn = Rotations.AngleAxis(DegreesPerSecond * GameTime.Delta, Vector3.UnitY);
        var centre = sphereObject.Position;
        var t = Transform;
        // Turning the offset keeps the radius, and applying the same turn to the rotation keeps
        // the same side towards the centre. A full circle takes 18 seconds.
        t.SetPositionAndRotation(centre + Vector3.Transform(t.Position - centre, turn), turn * t.Rotation);
    }
}

/// <summary>Switches a camera between orbiting (<see cref="rotatearound"/>) and following (<see cref="SmoothFollow"/>).</summary>
public sealed class CamClicks : Component
{
    public SceneObject? cam;
    /// <summary>
    /// 0 means the next click starts following, 1 that it returns to orbiting.
    /// </summary>
    public int a;

    protected override void OnFirstFrame() => a = 0;

    public void stclick()
    {
        if (cam is null) return;
        var orbit = cam.GetComponent<rotatearound>();
        var follow = cam.GetComponent<SmoothFollow>();
        bool following = a == 0;
        if (orbit is not null) orbit.Enabled = !following;
        if (follow is not null) follow.Enabled = following;
        a = following ? 1 : 0;
    }
}

/// <summary>A scene-loading button handler.</summary>
public sealed class LoadExamples : Component
{
    public void LoadExample(string level) => Shell.ButtonsRaycasting.LoadScene(level);
}

/// <summary>A camera that trails its target from behind and above, easing its height and heading.</summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    protected override void OnLateFrame()
    {
        if (target is null) return;
        var t = Transform;
        float dt = GameTime.Delta;
        float wantedYaw = target.EulerAngles.Y, wantedHeight = target.Position.Y + height;
        float yaw = t.EulerAngles.Y, y = t.Position.Y;
        // Shortest signed turn, from -180 up to 180: from 350 to 10 gives -340, then 200, then 20,
        // so the camera doesn't swing the long way round.
        float delta = ((wantedYaw - yaw) % 360f + 540f) % 360f - 180f;
        // The clamp stops a long frame from overshooting: at rate 3, a frame of a third of a
        // second or more lands exactly on the wanted heading.
        yaw += delta * VectorMath.Clamp01(rotationDamping * dt);
        y += (wantedHeight - y) * VectorMath.Clamp01(heightDamping * dt);
        var back = Vector3.Transform(-Vector3.UnitZ * distance, Rotations.Euler(0f, yaw, 0f));
        var p = target.Position + back;
        // Only height and heading ease; the horizontal distance to the target is exact each frame.
        t.Position = new Vector3(p.X, y, p.Z);
        t.LookAt(target.Position);
    }
}
