/*
 * Tests the arrow that ArrowProjector lays between two points by moving, turning and stretching a
 * TextureProjector on the same object. MakeArrow builds the pair, the test sets the target, origin
 * or colour, and one host step lets the component apply them. Results are read from the transform,
 * the projector's footprint and the material's colour. The frame time is fixed at 1/60 s, on which
 * the expected fade values depend.
 */
using System.Numerics;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Tests.StrategyUI;

public sealed class ArrowProjectorTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost mHost = new() { FrameTime = Frame };

    public void Dispose() => mHost.Dispose();

    private static (ArrowProjector Arrow, TextureProjector Projector) MakeArrow(Vector3 position, Color materialColor)
    {
        var o = new SceneObject("Arrow");
        // Set before the ArrowProjector is added, because the arrow takes its origin from this
        // position when it is enabled.
        o.Transform.Position = position;
        var proj = o.AddComponent<TextureProjector>();
        proj.OrthographicSize = 1f;
        proj.Material = new Material(Shader.UnlitTransparent) { Color = materialColor };
        // Starts off, so that finding it on afterwards shows that the arrow switched it on.
        proj.Enabled = false;
        return (o.AddComponent<ArrowProjector>(), proj);
    }

    [Fact]
    public void Enabling_starts_at_sea_level_and_switches_the_projector()
    {
        var (arrow, proj) = MakeArrow(new Vector3(3, 5, 7), Color.White);
        Assert.Equal(new Vector3(3, 0, 7), arrow.originPos);
        Assert.True(proj.Enabled);
        arrow.Enabled = false;
        Assert.False(proj.Enabled);
    }

    [Fact]
    public void The_arrow_spans_its_two_points_and_points_at_the_target()
    {
        var (arrow, proj) = MakeArrow(new Vector3(10, 0, 10), Color.White);
        arrow.targetPos = new Vector3(40, 0, 50); // 50 units away
        mHost.Step();
        // The arrow sits at the midpoint: (10 + 40) / 2 = 25 and (10 + 50) / 2 = 30.
        Assert.Equal(new Vector3(25, 0, 30), arrow.Transform.Position);

        Span<Vector3> corners = stackalloc Vector3[TextureProjector.MaxFootprintCorners];
        Span<Vector2> uvs = stackalloc Vector2[TextureProjector.MaxFootprintCorners];
        // Returns how many corners it wrote; the entries of the two buffers beyond that count are
        // not read.
        int n = proj.ComputeFootprint(corners, uvs);
        Assert.True(n >= 4);
        var along = Vector3.Normalize(arrow.targetPos - arrow.originPos);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            // Signed distance from the arrow's centre along its direction: negative towards the
            // origin, positive towards the target.
            float s = Vector3.Dot(corners[i] - arrow.Transform.Position, along);
            min = MathF.Min(min, s);
            max = MathF.Max(max, s);
            // the head of the arrow (top of the texture) lies at the target's end
            if (uvs[i].Y > 0.99f) Assert.True(s > 0f, "the arrow's head should face the target");
        }
        // The square root of 2504 is about 50.04, so each half is about 25.02, slightly more than
        // half the 50 units between the points.
        float half = MathF.Sqrt(4f + 50f * 50f) * 0.5f;
        Assert.Equal(-half, min, 2);
        Assert.Equal(half, max, 2);
    }

    [Fact]
    public void Coinciding_points_move_the_arrow_and_keep_its_rotation()
    {
        var (arrow, _) = MakeArrow(Vector3.Zero, Color.White);
        arrow.targetPos = new Vector3(0, 0, 20);
        mHost.Step();
        var rotation = arrow.Transform.Rotation;
        // With no distance between the points there is no direction to turn to, so the last
        // rotation stays while the position follows.
        arrow.originPos = arrow.targetPos = new Vector3(5, 0, 5);
        mHost.Step();
        Assert.Equal(new Vector3(5, 0, 5), arrow.Transform.Position);
        Assert.Equal(rotation, arrow.Transform.Rotation);
    }

    [Fact]
    public void The_colour_fades_towards_its_target_and_a_clear_arrow_stays_put()
    {
        var (arrow, proj) = MakeArrow(Vector3.Zero, Color.Clear);
        arrow.color = new Color(1, 0, 0, 0);
        arrow.targetPos = new Vector3(0, 0, 20);
        mHost.Step();
        // One frame moves red from 0 to 1/6, while alpha stays at 0 because its target is 0.
        Assert.Equal(new Color(1f / 6f, 0, 0, 0), proj.Material!.Color);
        Assert.Equal(Vector3.Zero, arrow.Transform.Position); // invisible: not placed

        arrow.color = Color.Red;
        mHost.Step();
        Assert.Equal(1f / 6f, proj.Material.Color.A, 5);
        // Alpha rose above zero in this same step and the arrow was placed at its midpoint, so the
        // fade is applied before the check for visibility.
        Assert.Equal(new Vector3(0, 0, 10), arrow.Transform.Position);
    }

    [Fact]
    public void Without_a_projector_material_nothing_moves()
    {
        var (arrow, proj) = MakeArrow(Vector3.Zero, Color.White);
        // Removed after the arrow was enabled, so the step itself has to cope with a null
        // material, and it leaves the arrow where it was.
        proj.Material = null;
        arrow.targetPos = new Vector3(0, 0, 20);
        mHost.Step();
        Assert.Equal(Vector3.Zero, arrow.Transform.Position);
    }
}
