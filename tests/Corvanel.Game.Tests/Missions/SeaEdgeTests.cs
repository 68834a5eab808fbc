using System.Numerics;
using Corvanel.Game.Missions;
using Corvanel.Game.Naval;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Levels;

namespace Corvanel.Game.Tests.Missions;

/// <summary>The sea has an edge a boat cannot pass, and a shore lets a boat off again.</summary>
[Slow(11)]
public sealed class SeaEdgeTests
{
    private static (HeadlessHost Host, FoundLevel Level) Start(string scene)
    {
        var host = new HeadlessHost { FrameTime = 1f / 30f };
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(scene);
        var level = LevelFinder.Find();
        host.Steps(2);
        var choice = level.KeyboardChoice.SceneObject.GetComponent<UiRect>()!.screenRect;
        host.ClickGui(choice.Center.X, choice.Center.Y);
        Assert.False(level.Controls.ActiveSelf);
        return (host, level);
    }

    private static float FromMiddle(Vector3 p) => new Vector2(p.X, p.Z).Length();

    [Theory]
    [InlineData("Level1", "S")]
    [InlineData("Level6", "S")]
    [InlineData("Level10", "S D")]
    [InlineData("Level4", "S A")]
    public void Held_keys_for_the_whole_clock_keep_the_boat_in_the_water_and_inside_the_boom(string scene, string keys)
    {
        var (host, level) = Start(scene);
        using var _ = host;
        foreach (var k in keys.Split(' ')) host.Press(Enum.Parse<Key>(k));
        var boat = level.Chosen.Transform;
        var notices = SceneObject.FindFirst<HudNotices>()!;
        float farthest = 0f, lowest = float.MaxValue;
        bool warned = false;
        int frames = (int)(SceneObject.FindFirst<timerscriptt>()!.time * 30f);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            farthest = MathF.Max(farthest, FromMiddle(boat.Position));
            lowest = MathF.Min(lowest, boat.Position.Y);
            warned |= notices.Shown == HudNotices.EdgeText;
        }
        Assert.InRange(farthest, LevelBuilder.SeaRadius - 10f, LevelBuilder.SeaRadius + 0.5f);
        Assert.True(lowest > 0f, $"the boat sank to {lowest}");
        Assert.True(warned, "no turn-back warning at the edge");
    }

    [Theory]
    [InlineData(0f)]    // straight out: the rudder has no headway to work with
    [InlineData(35f)]
    [InlineData(-30f)]
    public void A_boat_driving_into_the_edge_is_not_held_there_and_its_rudder_takes_it_off(float offOutward)
    {
        var (host, level) = Start("Level1");
        using var _ = host;
        var boat = level.Chosen;
        var bounds = boat.GetComponent<SeaBounds>()!;
        // inside the push band on the open east side, bow pointing out of the sea (+x) turned by offOutward degrees
        var body = boat.GetComponent<RigidBody>()!;
        var p = boat.Transform.Position;
        boat.Transform.Position = new Vector3(LevelBuilder.SeaRadius - 8f, p.Y, 0f);
        boat.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (90f + offOutward) * MathF.PI / 180f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        host.Steps(1);
        Assert.True(Vector3.Dot(boat.Transform.Forward, Vector3.UnitX) > 0.4f, "the fixture's bow does not point out of the sea");
        Assert.InRange(bounds.DistanceToEdge, 0f, bounds.pushWidth);

        // W alone: the push slows the boat, but it slides along the edge and keeps headway for its rudder
        // (the rudder does nothing without headway, so a boat held still against the edge could never turn away)
        host.Press(Key.W);
        host.RunFor(8f);
        float headway = Vector3.Dot(body.Velocity, boat.Transform.Forward);
        Assert.True(headway > 2f, $"held at the edge with {headway:0.0} of headway");

        // and with that headway the rudder takes it off the edge
        var inward = -Vector3.Normalize(boat.Transform.Position with { Y = 0f });
        var turn = Vector3.Dot(boat.Transform.Right, inward) > 0f ? Key.D : Key.A;
        host.Press(turn);
        float left = -1f;
        for (int i = 0; i < 10 * 30 && left < 0f; i++)
        {
            host.Step();
            if (bounds.DistanceToEdge > bounds.pushWidth) left = GameTime.Now;
        }
        Assert.True(left >= 0f, $"still at the edge ({bounds.DistanceToEdge:0.0} from it) steering {turn}");
    }

    [Fact]
    public void A_boat_driven_onto_a_shore_is_told_to_reverse_and_reversing_frees_it()
    {
        var (host, level) = Start("Level1");
        using var _ = host;
        var boat = level.Chosen;
        var guard = boat.GetComponent<ShoreGuard>()!;
        var notices = SceneObject.FindFirst<HudNotices>()!;
        // straight ahead from the start runs onto Gull Isle's south shore
        host.Press(Key.W);
        for (int i = 0; i < 40 * 30 && !guard.Aground; i++) host.Step();
        Assert.True(guard.Aground, "never reached the shore");
        host.Steps(3);
        Assert.Equal(HudNotices.AgroundText, notices.Shown);
        var onShore = boat.Transform.Position;
        host.Release(Key.W);
        host.Press(Key.S);
        host.RunFor(4f);
        Assert.False(guard.Aground);
        Assert.True(Vector3.Distance(onShore, boat.Transform.Position) > 5f, "still on the shore after reversing");
        Assert.Null(notices.Shown);
    }

    [Fact]
    public void A_boat_with_no_headway_against_a_shore_for_three_seconds_is_eased_off_without_help()
    {
        var (host, level) = Start("Level1");
        using var _ = host;
        var boat = level.Chosen;
        var guard = boat.GetComponent<ShoreGuard>()!;
        host.Press(Key.W);
        for (int i = 0; i < 40 * 30 && !guard.Aground; i++) host.Step();
        // still driving into the shore: no headway
        float waited = 0f;
        while (!guard.Easing && waited < 6f) { host.Step(); waited += host.FrameTime; }
        Assert.True(guard.Easing, "never eased off");
        Assert.InRange(waited, guard.stuckSeconds - 0.5f, guard.stuckSeconds + 1.5f);
        var start = boat.Transform.Position;
        host.Release(Key.W);
        host.RunFor(guard.easeSeconds + 0.5f);
        Assert.False(guard.Aground);
        Assert.True(Vector3.Distance(start, boat.Transform.Position) > 2f);
    }

    /// <summary>Points against a circle of 100 round (10, 0) and a rectangle 100 × 50 half-size round it.</summary>
    public static TheoryData<SeaBoundsShape, float, float, float, float, float> Measures => new()
    {
        // shape, x, z: distance to the edge, inward x, inward z
        { SeaBoundsShape.Circle, 10f, 0f, 100f, 0f, 1f },
        { SeaBoundsShape.Circle, 90f, 0f, 20f, -1f, 0f },
        { SeaBoundsShape.Circle, 10f, -130f, -30f, 0f, 1f },
        { SeaBoundsShape.Rectangle, 100f, 10f, 10f, -1f, 0f },
        { SeaBoundsShape.Rectangle, 0f, -45f, 5f, 0f, 1f },
        { SeaBoundsShape.Rectangle, 10f, 70f, -20f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(Measures))]
    public void The_edge_is_measured_with_the_way_back_in(SeaBoundsShape shape, float x, float z, float distance, float ix, float iz)
    {
        using var host = new HeadlessHost();
        var b = new SceneObject("Boat").AddComponent<SeaBounds>();
        (b.shape, b.centre, b.radius, b.halfSize) = (shape, new Vector2(10f, 0f), 100f, new Vector2(100f, 50f));
        var (d, inward) = b.Measure(new Vector3(x, 0f, z));
        Assert.Equal(distance, d, 3);
        Assert.Equal(new Vector2(ix, iz), inward);
        var clamped = b.Clamp(new Vector3(x, 3f, z));
        Assert.True(b.Measure(clamped).Distance >= -1e-3f);
        Assert.Equal(3f, clamped.Y);
    }

    [Fact]
    public void A_ship_that_moves_its_transform_is_pushed_back_before_the_edge_and_never_passes_it()
    {
        using var host = new HeadlessHost { FrameTime = 1f / 30f };
        var o = new SceneObject("Ship");
        var bounds = o.AddComponent<SeaBounds>();
        bounds.radius = 50f;
        var sail = o.AddComponent<SailOutward>();
        for (int i = 0; i < 30 * 30; i++)
        {
            host.Step();
            Assert.True(FromMiddle(o.Transform.Position) <= 50.001f);
        }
        Assert.True(bounds.Warning);
        // sailing out at 4 units a second against a push of 5 at the edge: it stops inside the push band
        Assert.InRange(FromMiddle(o.Transform.Position), 50f - bounds.pushWidth, 50f);
        float held = FromMiddle(o.Transform.Position);
        sail.speed = 0f;
        host.RunFor(3f);
        Assert.True(FromMiddle(o.Transform.Position) < held - 1f, "not pushed back towards open water");
    }

    /// <summary>A helm that moves its ship's transform straight out along +x.</summary>
    private sealed class SailOutward : Component
    {
        public float speed = 4f;

        protected internal override void OnFrame() => Transform.Position += Vector3.UnitX * (speed * GameTime.Delta);
    }
}
