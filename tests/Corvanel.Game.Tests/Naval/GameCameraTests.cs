/*
 * Checks how the game camera glides between mounts, rides on the top one and lets go of it. Mounts
 * add their transform to a static stack when they are created and leave it when disabled; the last
 * entry is the target. After a change of target mAlpha starts at 0, grows with each stepped frame,
 * and at 1 the camera becomes a child of the mount. Since stack, progress and instance are static,
 * the tests count on finding them empty at the start, and the order in which mounts are created
 * decides which one is on top.
 */
using System.Numerics;
using Corvanel.Game.Naval;

namespace Corvanel.Game.Tests.Naval;

public sealed class GameCameraTests : IDisposable
{
    // 1/16 s frames: a 0.25 s glide takes exactly four late frames
    private const float Frame = 0.0625f;
    private readonly HeadlessHost mHost;

    public GameCameraTests()
    {
        mHost = new HeadlessHost { FrameTime = Frame };
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    private static GameCamera Camera(Vector3 position)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        return o.AddComponent<GameCamera>();
    }

    private static GameCameraTarget Mount(string name, Vector3 position, Transform? parent = null)
    {
        // The position is assigned in world space even for a child, so the numbers in the tests do
        // not depend on the parent's pose.
        var o = parent is null ? new SceneObject(name) : SceneObject.CreateChild(parent, name);
        o.Transform.Position = position;
        return o.AddComponent<GameCameraTarget>();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Glides_to_a_new_mount_in_a_quarter_second_then_rides_on_it()
    {
        var cam = Camera(Vector3.Zero);
        var mount = Mount("Rig", new Vector3(8, 4, 0));
        mount.Transform.Rotation = Transform.FromEuler(0, 90, 0);

        mHost.Step();
        Assert.Equal(0.25f, GameCamera.mAlpha);
        Assert.Null(cam.Transform.Parent);
        // A quarter of the way from the origin to (8, 4, 0); the turn has likewise covered 22.5°
        // of 90°.
        AssertNear(new Vector3(2, 1, 0), cam.Transform.Position);
        Assert.True(Quaternion.Dot(Transform.FromEuler(0, 22.5f, 0), cam.Transform.Rotation) > 0.99999f);

        mount.Transform.Position = new Vector3(16, 8, 0); // the glide aims at where the mount is now
        mHost.Step();
        // Halfway from the original start to the mount's new place: 0.5 · (16, 8, 0). The starting
        // pose is kept for the whole glide, as blending on from (2, 1, 0) would give (9, 4.5, 0).
        AssertNear(new Vector3(8, 4, 0), cam.Transform.Position);

        mHost.Steps(2);
        // Progress reaches 1 on the fourth frame. From here the parent link carries the camera, so
        // later moves of the mount show at once and without a glide.
        Assert.Same(mount.Transform, cam.Transform.Parent);
        AssertNear(mount.Transform.Position, cam.Transform.Position);

        mount.Transform.Position = new Vector3(0, 0, 50);
        mHost.Step();
        AssertNear(new Vector3(0, 0, 50), cam.Transform.Position);
    }

    [Fact]
    public void Adding_the_top_again_restarts_the_glide_from_the_present_pose()
    {
        var cam = Camera(new Vector3(0, 10, 0));
        var mount = Mount("Rig", new Vector3(4, 0, 0));
        mHost.Steps(4);
        Assert.Same(mount.Transform, cam.Transform.Parent);

        GameCamera.AddTarget(mount.Transform);
        // Adding a transform that is already on the stack does not duplicate it, but progress is
        // set back to 0 all the same.
        Assert.Equal([mount.Transform], GameCamera.mTargets);
        Assert.Equal(0f, GameCamera.mAlpha);
        mHost.Step();
        Assert.Null(cam.Transform.Parent);
        Assert.Equal(0.25f, GameCamera.mAlpha);
        // The glide starts and ends at the same place here, so the camera stands still although it
        // has no parent until progress is complete.
        AssertNear(new Vector3(4, 0, 0), cam.Transform.Position);
        mHost.Steps(3);
        Assert.Same(mount.Transform, cam.Transform.Parent);
    }

    [Fact]
    public void Zero_interpolation_time_snaps_on_the_next_late_frame()
    {
        var cam = Camera(Vector3.Zero);
        // With no duration there is no fraction of elapsed time to compute, so progress must be
        // complete at once instead of coming from a division by zero.
        cam.interpolationTime = 0f;
        var mount = Mount("Rig", new Vector3(3, 3, 3));
        mHost.Step();
        Assert.Same(mount.Transform, cam.Transform.Parent);
        AssertNear(new Vector3(3, 3, 3), cam.Transform.Position);
    }

    [Fact]
    public void Clearing_the_target_frees_the_camera_where_it_is()
    {
        var cam = Camera(Vector3.Zero);
        var a = Mount("A", new Vector3(5, 0, 0));
        Mount("B", new Vector3(0, 0, 5));
        mHost.Steps(4);
        // Null empties the whole stack and does not just remove the top: A must not take over from
        // B, as it would if B were disabled.
        GameCamera.target = null;
        Assert.Empty(GameCamera.mTargets);
        mHost.Step();
        Assert.Null(cam.Transform.Parent);
        AssertNear(new Vector3(0, 0, 5), cam.Transform.Position);
        a.Transform.Position = new Vector3(100, 0, 0);
        mHost.Steps(5);
        AssertNear(new Vector3(0, 0, 5), cam.Transform.Position);
    }

    [Fact]
    public void Setting_the_target_replaces_the_stack()
    {
        var a = Mount("A", Vector3.Zero);
        var b = Mount("B", Vector3.Zero);
        GameCamera.target = a.Transform;
        Assert.Equal([a.Transform], GameCamera.mTargets);
        Assert.Same(a.Transform, GameCamera.target);
        // Null is ignored when adding or removing, unlike in the setter, where it clears the
        // stack.
        GameCamera.AddTarget(null);
        GameCamera.RemoveTarget(null);
        Assert.Equal([a.Transform], GameCamera.mTargets);
        Assert.NotNull(b);
    }

    [Fact]
    public void Disabling_the_top_mount_hands_the_view_back_and_a_lower_removal_changes_nothing()
    {
        var cam = Camera(Vector3.Zero);
        var rig = Mount("Rig", new Vector3(10, 0, 0));
        var ship = Mount("Ship", new Vector3(0, 0, 10));
        var spare = Mount("Spare", new Vector3(0, 10, 0));
        // Creation left the order rig, ship, spare. Adding the ship again moves its entry to the
        // end instead of inserting a second one.
        GameCamera.AddTarget(ship.Transform); // back on top
        Assert.Equal([rig.Transform, spare.Transform, ship.Transform], GameCamera.mTargets);
        mHost.Steps(4);
        Assert.Same(ship.Transform, cam.Transform.Parent);

        spare.Enabled = false; // below the top
        // The target has not changed, so progress must stay complete; a reset would detach the
        // camera and start a needless glide.
        Assert.True(GameCamera.mAlpha >= 1f);
        mHost.Step();
        Assert.Same(ship.Transform, cam.Transform.Parent);

        ship.Enabled = false;
        Assert.Equal(0f, GameCamera.mAlpha);
        mHost.Step();
        Assert.Null(cam.Transform.Parent);
        // A quarter of the way from the ship at (0, 0, 10) to the rig at (10, 0, 0), the entry
        // that is now on top.
        AssertNear(new Vector3(2.5f, 0, 7.5f), cam.Transform.Position);
        mHost.Steps(3);
        Assert.Same(rig.Transform, cam.Transform.Parent);
    }

    [Fact]
    public void A_destroyed_mount_on_the_stack_is_no_target()
    {
        var cam = Camera(Vector3.Zero);
        var plain = new SceneObject("Buoy");
        plain.Transform.Position = new Vector3(8, 0, 0);
        // A plain transform can be a target too. It has no mount component that would take it off
        // the stack, so the camera itself must cope with a destroyed entry.
        GameCamera.AddTarget(plain.Transform);
        mHost.Step();
        AssertNear(new Vector3(2, 0, 0), cam.Transform.Position);
        EngineObject.Destroy(plain);
        mHost.Steps(4);
        Assert.Null(cam.Transform.Parent);
        // The camera stays where the glide had brought it after one frame, a quarter of the way to
        // x = 8.
        AssertNear(new Vector3(2, 0, 0), cam.Transform.Position);
    }

    [Fact]
    public void Detaching_from_a_subtree()
    {
        Assert.False(GameCamera.DetachFromParent(new SceneObject("Ship").Transform)); // no camera yet

        var cam = Camera(Vector3.Zero);
        var ship = new SceneObject("Ship");
        ship.Transform.Position = new Vector3(0, 0, 20);
        // The ship is moved and turned so that the camera's local and world poses differ; a detach
        // that kept the local values would show in the checks below.
        ship.Transform.Rotation = Transform.FromEuler(0, 45, 0);
        var mount = Mount("Mount", new Vector3(0, 3, 15), ship.Transform);
        var other = new SceneObject("Other");
        mHost.Steps(4);
        Assert.Same(mount.Transform, cam.Transform.Parent);

        // The result tells whether the camera was inside the given subtree. For an unrelated
        // object or null it is false and the parent link is left alone.
        Assert.False(GameCamera.DetachFromParent(other.Transform));
        Assert.False(GameCamera.DetachFromParent(null));
        Assert.Same(mount.Transform, cam.Transform.Parent);

        var pose = (cam.Transform.Position, cam.Transform.Rotation);
        // The camera hangs two levels down, under the mount, so the test for the subtree must look
        // beyond the direct parent.
        Assert.True(GameCamera.DetachFromParent(ship.Transform));
        Assert.Null(cam.Transform.Parent);
        AssertNear(pose.Position, cam.Transform.Position);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(Math.Abs(Quaternion.Dot(pose.Rotation, cam.Transform.Rotation)) > 0.99999f);
        // The reason for detaching: a camera still below the ship would be switched off together
        // with it.
        ship.SetActive(false);
        Assert.True(cam.SceneObject.ActiveInHierarchy);

        cam.Transform.SetParent(other.Transform);
        // Without an argument the camera is released from whatever parent it has.
        GameCamera.DetachFromParent();
        Assert.Null(cam.Transform.Parent);
        Assert.True(GameCamera.DetachFromParent(cam.Transform)); // the camera itself counts
    }

    [Fact]
    public void Publishes_its_view_direction()
    {
        Camera(Vector3.Zero);
        var mount = Mount("Rig", Vector3.Zero);
        mount.Transform.Rotation = Transform.FromEuler(40, 90, 0); // pitched down, facing +x
        mHost.Steps(4);
        AssertNear(mount.Transform.Forward, GameCamera.direction);
        // The flat direction drops the vertical part and has length 1 again: facing +x with a 40°
        // downward pitch still gives (1, 0, 0).
        AssertNear(Vector3.UnitX, GameCamera.flatDirection);
    }

    [Fact]
    public void Instance_lives_with_the_camera_object()
    {
        var cam = Camera(Vector3.Zero);
        Assert.Same(cam, GameCamera.mInstance);
        EngineObject.Destroy(cam.SceneObject);
        mHost.Step();
        Assert.Null(GameCamera.mInstance);
    }
}
