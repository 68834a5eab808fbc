/*
 * Checks that an object under the pointer is brightened through a material of its own and gets its
 * exact colour back when the pointer leaves, and that the highlighter removes itself from an
 * object without a renderer. Boat builds the targets, and the host moves the pointer and runs the
 * frames in which the colour changes.
 */
using System.Numerics;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Tests.StrategyUI;

public sealed class HighlightTests : IDisposable
{
    private readonly HeadlessHost mHost = new();

    public HighlightTests()
        => new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

    public void Dispose() => mHost.Dispose();

    private static MeshRenderer Boat(Material material, Vector3 position)
    {
        var o = new SceneObject("Boat");
        o.Transform.Position = position;
        o.AddComponent<MeshHolder>().Mesh = MeshBuilder.CreateBox(Vector3.One * 2f);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        o.AddComponent<BoxCollider>().Size = Vector3.One * 2f;
        return r;
    }

    [Fact]
    public void Hovering_brightens_the_own_material_and_leaving_restores_it_exactly()
    {
        var own = new Color(0.3f, 0.2f, 0.1f, 1f);
        var shared = new Material(Shader.Diffuse) { Color = own };
        var boat = Boat(shared, new Vector3(0, 0, 10));
        // Both boats share one material, so a highlight written into the shared one would also
        // light this boat, 50 units off to the side.
        var other = Boat(shared, new Vector3(50, 0, 10));
        var h = boat.SceneObject.AddComponent<Highlightable>();
        mHost.MovePointerGui(1280, 0);
        mHost.Step();

        mHost.MovePointerGui(640, 360); // over the boat
        mHost.Steps(30);
        Assert.True(h.mHighlight);
        // The bound is 0.3 + 1.08 = 1.38, so a colour clamped to 1 would not pass.
        Assert.True(boat.Material!.Color.R > 0.3f + 0.9f * 1.2f, $"brightened to {boat.Material.Color}");
        Assert.Equal(own, shared.Color);
        Assert.Equal(own, other.SharedMaterial!.Color);

        mHost.MovePointerGui(10, 10);
        mHost.Steps(60);
        Assert.False(h.mHighlight);
        Assert.False(h.mModified);
        Assert.Equal(own, boat.Material.Color);
    }

    [Fact]
    public void Without_a_renderer_it_removes_itself()
    {
        var h = new SceneObject("Buoy").AddComponent<Highlightable>();
        mHost.Step();
        Assert.False(h.IsAlive());
    }
}
