/*
 * Tests the sailing camera's two parts: ShipOrbit, a pivot turned by stick or mouse drag, and
 * ShipCamera, a mount placed from the ship's speed. The constructor builds one ship with a
 * controller and a pivot linked to it, and the tests write mOffset or mSpeed directly before
 * stepping. The ship stands still unless a speed is set, which keeps recentring out of the turning
 * and dragging tests.
 */
using System.Numerics;
using Corvanel.Game.Naval;
using static Corvanel.Game.Tests.Naval.NavalFixture;

namespace Corvanel.Game.Tests.Naval;

public sealed class ShipCameraTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly HeadlessHost mHost = new() { FrameTime = Dt };
    private readonly ShipController mHelm;
    private readonly ShipOrbit mOrbit;

    public ShipCameraTests()
    {
        var ship = Ship("Ship", Vector3.Zero, sail: false);
        mHelm = ship.SceneObject.AddComponent<ShipController>();
        var pivot = SceneObject.CreateChild(ship.Transform, "Orbit");
        mOrbit = pivot.AddComponent<ShipOrbit>();
        mOrbit.control = mHelm;
        mHost.Step();
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>View-stick input turns the pivot (gain 75): the yaw wraps into ±180, the elevation is clamped.</summary>
    [Theory]
    [InlineData(170f, 0f, 20f, 0f, -170f, 0f)]
    [InlineData(-175f, 0f, -10f, 0f, 175f, 0f)]
    [InlineData(0f, 15f, 0f, 10f, 0f, 20f)]
    [InlineData(0f, -15f, 0f, -10f, 0f, -20f)]
    public void Turning_wraps_and_clamps(float x0, float y0, float dx, float dy, float x1, float y1)
    {
        mOrbit.mOffset = new Vector2(x0, y0);
        // Divides out the gain and frame time so that one frame turns by exactly dx and dy
        // degrees. From 170, 20 more gives 190, which wraps to -170; an elevation of 15 + 10 stops
        // at 20.
        mHost.SetViewStick(dx / (Dt * 75f), dy / (Dt * 75f));
        mHost.Step();
        Assert.Equal(x1, mOrbit.mOffset.X, 1e-3f);
        Assert.Equal(y1, mOrbit.mOffset.Y, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 20f, 20f)]           // stopped: stays
    [InlineData(1f, 20f, 20f * (1f - 4f * Dt))]
    [InlineData(0.5f, -30f, -30f * (1f - 2f * Dt))]
    [InlineData(1f, 35f, 35f)]           // turned 35° away: stays
    public void Recentring_while_sailing(float speed, float x0, float x1)
    {
        mHelm.mSpeed = speed;
        mHelm.Enabled = false; // holds the speed
        mOrbit.mOffset = new Vector2(x0, 10f);
        mHost.Step();
        // Elevation shrinks by the same factor as yaw. At speed 1 that is 1 - 4 × 0.02 = 0.92, so
        // 20 becomes 18.4 and 10 becomes 9.2; at exactly 35° nothing is recentred.
        float k = MathF.Abs(x0) < 35f ? x1 / x0 : 1f;
        Assert.Equal(x1, mOrbit.mOffset.X, 1e-3f);
        Assert.Equal(10f * k, mOrbit.mOffset.Y, 1e-3f);
    }

    [Fact]
    public void The_pivot_eases_towards_its_goal()
    {
        mOrbit.mOffset = new Vector2(-35f, 10f);
        mHost.Steps(200);
        // The elevation is negated because a positive pitch tips the view down. The ship is
        // stopped, so the goal holds still for the 200 frames.
        var goal = Rotations.Euler(-10f, -35f, 0f);
        Assert.True(Rotations.Angle(goal, mOrbit.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Dragging_hides_the_cursor_past_ten_degrees_and_a_release_or_switching_off_shows_it()
    {
        // The pointer is placed a frame before the press, so that the jump to it does not count as
        // part of the drag.
        mHost.MovePointer(400f, 300f);
        mHost.Step();
        mHost.PressButton(0);
        mHost.Step();
        mHost.MovePointer(410f, 300f); // 10 px: Mouse X 1, 0.02 × 300 = 6°
        mHost.Step();
        Assert.Equal(6f, mOrbit.mOffset.X, 1e-3f);
        Assert.True(PlayerInput.CursorVisible);
        mHost.MovePointer(420f, 300f);
        mHost.Step();
        Assert.Equal(12f, mOrbit.mOffset.X, 1e-3f);
        Assert.False(PlayerInput.CursorVisible);
        mHost.ReleaseButton(0);
        mHost.Step();
        Assert.True(PlayerInput.CursorVisible);

        mHost.PressButton(0);
        // This 20 px move is worth 12°, enough to pass the ten-degree mark in a single frame.
        mHost.MovePointer(440f, 300f);
        mHost.Step();
        Assert.False(PlayerInput.CursorVisible);
        // The pivot is a child of this object and goes inactive with it. No step follows, so the
        // cursor must come back at once, not on a later frame.
        mHelm.SceneObject.SetActive(false); // F5 mid-drag
        Assert.True(PlayerInput.CursorVisible);
    }

    [Fact]
    public void A_drag_that_starts_over_the_gui_does_not_turn_the_view()
    {
        new SceneObject("Panel").AddComponent<GuiPanel>();
        mHost.MovePointerGui(50f, 50f);
        mHost.Steps(2);
        mHost.PressButton(0);
        mHost.Step();
        // Both positions are inside the panel; the press there must block the whole drag, so the
        // yaw stays at exactly 0.
        mHost.MovePointerGui(90f, 50f);
        mHost.Step();
        Assert.Equal(0f, mOrbit.mOffset.X);
    }

    [Theory]
    [InlineData(0f, 10f, 20f)]
    [InlineData(1f, 16f, 10f)]
    public void The_mount_sits_behind_and_above_by_speed(float speed, float dist, float angle)
    {
        var mount = SceneObject.CreateChild(mOrbit.Transform, "Mount");
        var cam = mount.AddComponent<ShipCamera>();
        cam.control = mHelm;
        // The curves run over speed 0 to 1: distance 10 to 16 and angle 20° to 10°, so the camera
        // drops back and lower as the ship speeds up.
        cam.distance = FloatCurve.Linear(0f, 10f, 1f, 16f);
        cam.angle = FloatCurve.Linear(0f, 20f, 1f, 10f);
        mHelm.mSpeed = speed;
        mHelm.Enabled = false;
        mHost.Step();
        // At rest the mount is at about (0, 3.42, -9.40), and at full speed at about (0, 2.78,
        // -15.76).
        float a = angle * Numbers.Deg2Rad;
        AssertNear(new Vector3(0f, MathF.Sin(a), -MathF.Cos(a)) * dist, mount.Transform.LocalPosition, 1e-3f);
        // looking at the parent's origin
        var forward = Vector3.Transform(Vector3.UnitZ, mount.Transform.LocalRotation);
        AssertNear(-Vector3.Normalize(mount.Transform.LocalPosition), forward, 1e-3f);
    }
}
