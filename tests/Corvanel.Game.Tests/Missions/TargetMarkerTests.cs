using System.Numerics;
using Corvanel.Game.Missions;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Levels;

namespace Corvanel.Game.Tests.Missions;

/// <summary>The HUD shows each live target: a marker where it is in view, an arrow on the screen edge towards it otherwise.</summary>
public sealed class TargetMarkerTests : IDisposable
{
    private readonly HeadlessHost mHost = new() { FrameTime = 1f / 30f };
    private readonly FoundLevel mLevel;
    private readonly Camera mCamera;
    private readonly TargetMarkers mMarkers;

    public TargetMarkerTests()
    {
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start("Level1");
        mLevel = LevelFinder.Find();
        mLevel.Controls.SetActive(false);
        mHost.Step();
        // a camera that stays put: at the start, looking north and a little down
        mCamera = Camera.Main!;
        SceneObject.FindFirst<SmoothFollow>()!.Enabled = false;
        mCamera.Transform.Position = new Vector3(0f, 8f, -100f);
        mCamera.Transform.EulerAngles = new Vector3(10f, 0f, 0f);
        mMarkers = mLevel.Markers;
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    private TargetMarkers.Marker MarkerOf(Collider target) => mMarkers.Markers.Single(m => m.Target == target);

    /// <summary>The target whose marker is followed, moved to a point in front of (+) or behind (−) the camera and to its right.</summary>
    private Collider Place(float ahead, float right)
    {
        var target = mMarkers.Markers[0].Target;
        var flat = mCamera.Transform.Position with { Y = 0f };
        target.Transform.Position = flat + new Vector3(right, 0f, ahead);
        return target;
    }

    private Vector2 CanvasPoint(Vector3 world)
    {
        var s = mCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, GameScreen.Height - s.Y) / mLevel.Canvas.scaleFactor;
    }

    [Fact]
    public void There_is_one_marker_per_target_and_none_takes_the_pointer()
    {
        mHost.Step();
        int targets = SceneObject.FindAll<BoxCollider>().Count(c => c.SceneObject.Tag == "Destructible");
        Assert.Equal(targets, mMarkers.Markers.Count);
        Assert.All(mMarkers.Markers, m => Assert.False(m.Image.raycastTarget));

        // the pointer over a marker in view and over an arrow on the edge still belongs to the world
        var inView = MarkerOf(Place(40f, 0f));
        var behind = MarkerOf(mMarkers.Markers[1].Target);
        behind.Target.Transform.Position = mCamera.Transform.Position with { Y = 0f } - new Vector3(30f, 0f, 30f);
        mHost.Step();
        foreach (var m in new[] { inView, behind })
        {
            Assert.True(m.Root.ActiveInHierarchy);
            var r = m.Rect.screenRect;
            mHost.MovePointerGui(r.Center.X, r.Center.Y);
            mHost.Step();
            Assert.False(Gui.PointerOverUI, m.Root.Name);
        }
    }

    public static TheoryData<float, float, string> Places() => new()
    {
        { 40f, 0f, "in view" },
        { 40f, 200f, "right edge" },
        { 40f, -200f, "left edge" },
        { -40f, 25f, "right edge" },
        { -40f, -25f, "left edge" },
        { -40f, 0f, "bottom edge" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_target_in_view_is_marked_where_it_is_and_one_out_of_view_gets_an_arrow_on_the_edge_its_way(float ahead, float right, string expected)
    {
        var target = Place(ahead, right);
        mHost.Step();
        var m = MarkerOf(target);
        Assert.True(m.Root.ActiveInHierarchy);
        var p = m.Rect.anchoredPosition;
        var size = mLevel.Canvas.size;
        const float inset = TargetMarkers.EdgeInset;
        switch (expected)
        {
            case "in view":
                Assert.False(m.Pinned);
                var at = CanvasPoint(TargetMarkers.AimPoint(target));
                Assert.Equal(at.X, p.X, 1f);
                Assert.Equal(at.Y, p.Y, 1f);
                break;
            case "right edge":
                Assert.True(m.Pinned);
                Assert.Equal(size.X - inset, p.X, 0.5f);
                Assert.InRange(p.Y, inset, size.Y - TargetMarkers.BottomInset);
                break;
            case "left edge":
                Assert.True(m.Pinned);
                Assert.Equal(inset, p.X, 0.5f);
                Assert.InRange(p.Y, inset, size.Y - TargetMarkers.BottomInset);
                break;
            case "bottom edge":
                Assert.True(m.Pinned);
                Assert.Equal(size.Y - TargetMarkers.BottomInset, p.Y, 0.5f);
                break;
        }
        // the horizontal distance from the boat, in whole metres
        var boat = mLevel.Chosen.Transform.Position;
        var aim = TargetMarkers.AimPoint(target);
        int metres = (int)MathF.Round(Vector2.Distance(new Vector2(boat.X, boat.Z), new Vector2(aim.X, aim.Z)));
        Assert.Equal($"{metres} m", m.Distance.text);
    }

    [Fact]
    public void An_arrow_points_towards_its_target()
    {
        // canvas y runs down: 0 right, a quarter turn down, half left, three quarters up
        Assert.Equal([0, 4, 8, 12], new[] { new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(-1f, 0f), new Vector2(0f, -1f) }.Select(TargetMarkers.ArrowIndex));
        var right = MarkerOf(Place(40f, 200f));
        mHost.Step();
        var left = MarkerOf(mMarkers.Markers[1].Target);
        left.Target.Transform.Position = mCamera.Transform.Position with { Y = 0f } + new Vector3(-200f, 0f, 40f);
        mHost.Step();
        Assert.NotSame(right.Image.texture, left.Image.texture);
        // back in view: the marker again
        right.Target.Transform.Position = mCamera.Transform.Position with { Y = 0f } + new Vector3(0f, 0f, 40f);
        left.Target.Transform.Position = mCamera.Transform.Position with { Y = 0f } + new Vector3(5f, 0f, 50f);
        mHost.Step();
        Assert.False(right.Pinned);
        Assert.Same(right.Image.texture, left.Image.texture);
    }

    [Fact]
    public void A_killed_target_loses_its_marker_and_the_others_stay()
    {
        var target = Place(40f, 0f);
        mHost.Step();
        var m = MarkerOf(target);
        Assert.True(m.Root.ActiveInHierarchy);
        // what a player's shot does to a target it strikes
        target.Enabled = false;
        target.GetComponent<RigidBody>()!.IsKinematic = false;
        EngineObject.Destroy(target.SceneObject, ProjectileScript.KilledTargetLife);
        mHost.Step();
        Assert.False(m.Root.ActiveInHierarchy);
        Assert.All(mMarkers.Markers.Where(o => o != m), o => Assert.True(o.Root.ActiveInHierarchy));

        // and once the wreck is gone
        mHost.RunFor(ProjectileScript.KilledTargetLife + 1f);
        Assert.True(target.SceneObject.IsDestroyed);
        Assert.False(m.Root.ActiveInHierarchy);
        Assert.Empty(mHost.LogTexts(LogLevel.Error));
    }
}
