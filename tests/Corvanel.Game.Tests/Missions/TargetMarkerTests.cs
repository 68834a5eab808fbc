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

    /// <summary>A target moved so its marker's point falls at a canvas point, <paramref name="distance"/> from the camera.</summary>
    private Collider PlaceAt(int marker, Vector2 canvasPoint, float distance = 45f)
    {
        var target = mMarkers.Markers[marker].Target;
        var offset = TargetMarkers.AimPoint(target) - target.Transform.Position;
        float scale = mLevel.Canvas.scaleFactor;
        var ray = mCamera.ScreenPointToRay(new Vector2(canvasPoint.X * scale, GameScreen.Height - canvasPoint.Y * scale));
        target.Transform.Position = ray.Origin + ray.Direction * distance - offset;
        return target;
    }

    private void ParkTheRest(int from)
    {
        // the others far behind and apart, pinned to the bottom edge
        for (int i = from; i < mMarkers.Markers.Count; i++)
            mMarkers.Markers[i].Target.Transform.Position = mCamera.Transform.Position with { Y = 0f } + new Vector3(-300f + i * 200f, 0f, -400f);
    }

    private static Rect Box(TargetMarkers.Marker m) =>
        new(m.Rect.anchoredPosition.X - TargetMarkers.Size / 2, m.Rect.anchoredPosition.Y - TargetMarkers.Size / 2, TargetMarkers.Size, TargetMarkers.Size);

    public static TheoryData<string, float, float> UnderThePlates => new()
    {
        // where on the 1280 × 720 canvas the target would be marked
        { "Kills Plate", 110f, 40f },
        { "Hull Bar", 30f, 96f },
        { "Timer Plate", 1150f, 50f },
        { "Pause", 1240f, 40f },
        { "Banner Slot", 640f, 20f },
        { "Weapon Plate", 640f, 680f },
        { "Next Shot", 800f, 682f },
    };

    [Theory]
    [MemberData(nameof(UnderThePlates))]
    public void A_marker_that_would_fall_on_a_HUD_plate_or_the_banners_slot_keeps_off_it(string plate, float x, float y)
    {
        ParkTheRest(1);
        PlaceAt(0, new Vector2(x, y));
        mHost.Step();
        mHost.Step();
        var m = mMarkers.Markers[0];
        Assert.True(m.Root.ActiveInHierarchy);
        var box = Box(m);
        var hud = mMarkers.avoid.Where(r => r.IsActiveAndEnabled).ToArray();
        Assert.Contains(hud, r => r.SceneObject.Name == plate && r.canvasRect.Contains(new Vector2(x, y)));
        Assert.All(hud, r => Assert.False(r.canvasRect.Overlaps(box), $"the marker {box} is on {r.SceneObject.Name} {r.canvasRect}"));
        if (m.DistanceRect.SceneObject.ActiveSelf)
        {
            var label = m.DistanceRect.canvasRect;
            Assert.All(hud, r => Assert.False(r.canvasRect.Overlaps(label), $"the distance {label} is on {r.SceneObject.Name}"));
        }
        // still near where the target is
        Assert.True(Vector2.Distance(m.Rect.anchoredPosition, new Vector2(x, y)) < 140f);
    }

    [Fact]
    public void Markers_closer_than_their_size_merge_into_one_with_a_count_and_the_nearest_ones_distance()
    {
        ParkTheRest(3);
        PlaceAt(0, new Vector2(600f, 300f), 60f);
        PlaceAt(1, new Vector2(612f, 306f), 40f);
        PlaceAt(2, new Vector2(590f, 296f), 80f);
        mHost.Step();
        var shown = mMarkers.Markers.Take(3).Where(m => m.Root.ActiveInHierarchy).ToList();
        var one = Assert.Single(shown);
        Assert.Same(mMarkers.Markers[1], one); // the nearest stands for the group
        Assert.Equal("x3", one.Count.text);
        Assert.True(one.Count.SceneObject.ActiveInHierarchy);
        var boat = mLevel.Chosen.Transform.Position;
        var aim = TargetMarkers.AimPoint(mMarkers.Markers[1].Target);
        Assert.Equal(TargetMarkers.DistanceText((int)MathF.Round(Vector2.Distance(new(boat.X, boat.Z), new(aim.X, aim.Z)))), one.Distance.text);

        // apart again: three markers, no counts
        PlaceAt(2, new Vector2(300f, 300f), 80f);
        PlaceAt(0, new Vector2(900f, 300f), 60f);
        mHost.Step();
        Assert.Equal(3, mMarkers.Markers.Take(3).Count(m => m.Root.ActiveInHierarchy));
        Assert.All(mMarkers.Markers.Take(3), m => Assert.False(m.Count.SceneObject.ActiveInHierarchy));
    }

    /// <summary>Three markers (x, y, metres each), close enough that their labels compete for room.</summary>
    public static TheoryData<float[]> Neighbours => new()
    {
        // 40 units apart: two markers, but their 80-unit labels would overlap side by side
        new[] { 600f, 300f, 50f, 640f, 300f, 55f, 620f, 322f, 60f },
        // stacked 37 apart, the nearer on top: its label below would cover the farther marker
        new[] { 600f, 300f, 50f, 600f, 337f, 55f, 900f, 300f, 60f },
        // the same stack with the nearer below
        new[] { 600f, 337f, 50f, 600f, 300f, 55f, 900f, 300f, 60f },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Distance_labels_never_cover_each_other_nor_another_marker(float[] placed)
    {
        ParkTheRest(3);
        for (int i = 0; i < 3; i++) PlaceAt(i, new Vector2(placed[i * 3], placed[i * 3 + 1]), placed[i * 3 + 2]);
        mHost.Step();
        mHost.Step();
        var shown = mMarkers.Markers.Take(3).Where(m => m.Root.ActiveInHierarchy).ToList();
        var labels = shown.Where(m => m.DistanceRect.SceneObject.ActiveInHierarchy).Select(m => (Of: m, Rect: m.DistanceRect.canvasRect)).ToList();
        Assert.NotEmpty(labels);
        foreach (var (of, rect) in labels)
        {
            foreach (var other in labels.Where(l => l.Of != of)) Assert.False(rect.Overlaps(other.Rect), $"{rect} and {other.Rect}");
            foreach (var m in shown.Where(m => m != of)) Assert.False(rect.Overlaps(Box(m)), $"the distance {rect} covers the marker {Box(m)}");
        }
    }

    [Fact]
    public void Arrows_heaped_on_one_edge_show_as_one_and_a_frame_of_markers_allocates_nothing()
    {
        // every target behind the camera and close together: one arrow at the bottom edge with a count
        for (int i = 0; i < mMarkers.Markers.Count; i++)
            mMarkers.Markers[i].Target.Transform.Position = mCamera.Transform.Position with { Y = 0f } + new Vector3(i * 0.5f, 0f, -40f - i);
        mHost.Step();
        var shown = Assert.Single(mMarkers.Markers, m => m.Root.ActiveInHierarchy);
        Assert.True(shown.Pinned);
        Assert.Equal(TargetMarkers.CountText(mMarkers.Markers.Count), shown.Count.text);
        // the boat held still, so no new distance comes up (each is made once)
        mLevel.Chosen.GetComponent<RigidBody>()!.IsKinematic = true;
        mHost.Steps(3);
        Assert.Equal(0, Allocations.InSteadyState(() => mHost.Steps(5)));
    }
}
