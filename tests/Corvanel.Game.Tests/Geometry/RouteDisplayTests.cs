/*
 * Runs trade routes in a headless scene and checks what a player would see: the fading ribbon, its
 * material and colour, and the label between two towns. Each test builds towns and a route with
 * the helpers here and those imported from TradeRouteTests, steps the host a known number of
 * frames, then reads the route's fields, its renderer or the GUI draw list. xUnit makes a new
 * instance for each test, so the constructor sets up the host and goods list before any route
 * exists, and Dispose ends that host.
 */
using System.Numerics;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;
using static Corvanel.Game.Tests.Trade.TradeRouteTests;

namespace Corvanel.Game.Tests.Geometry;

public sealed class RouteDisplayTests : IDisposable
{
    private readonly HeadlessHost mHost = new();

    public RouteDisplayTests()
    {
        var goods = new SceneObject("Goods").AddComponent<TownResources>();
        for (int i = 0; i < 7; i++) goods.list.Add(new TownResource());
        // The expected alphas depend on this frame time: a frame closes 5 × 0.05 = 0.25 of the gap
        // to the target, so changing it changes the numbers below.
        mHost.FrameTime = 0.05f;
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// Town B stands 3 units high, yet the route is expected to lie flat at y 0.05, which keeps its
    /// length at exactly 20.
    /// </summary>
    private static TradeRoute Straight20() => MakeRoute(MakeTown("A", Vector3.Zero), MakeTown("B", new Vector3(0, 3, 20)));

    [Fact]
    public void The_first_frame_fades_in_and_builds_the_ribbon_around_the_centroid()
    {
        var r = Straight20();
        mHost.Step();

        Assert.Equal(0.25f, r.mAlpha, 5); // 5 × 0.05 of the way to 1
        Assert.False(r.mRebuild);
        Assert.Equal(new Vector3(0, 0.05f, 10), r.Transform.Position);
        var mesh = r.mFilter!.Mesh!;
        Assert.Same(r.mMesh, mesh);
        Assert.Equal("Trade Route " + r.InstanceId, mesh.Name);
        // Length 20 gives 21 quads, with 4 vertices and 6 indices each: 84 and 126.
        Assert.Equal(84, mesh.VertexCount);
        Assert.Equal(126, mesh.IndexCount);
        // Vertices are stored relative to the centroid at z 10, so the end at z 0 becomes -10 in
        // the mesh.
        Assert.Equal(-10f, mesh.Bounds.Min.Z, 4);
        Assert.Equal(0f, mesh.Bounds.Center.Y, 5);
        Assert.Equal(new Vector3(0, 0.05f, 10), r.mTooltipPos);

        var ren = r.mRen!;
        Assert.True(ren.Enabled);
        Assert.False(ren.CastShadows || ren.ReceiveShadows);
        Assert.Equal("Transparent/Diffuse", ren.Material!.Shader.Name);
        // A complete route draws at half its fade value: 0.25 × 0.5 = 0.125.
        Assert.Equal(new Color(1, 1, 1, 0.125f), ren.Material.Color);
    }

    [Fact]
    public void A_route_being_drawn_is_fainter_and_one_point_shows_no_ribbon()
    {
        var r = new SceneObject("route").AddComponent<TradeRoute>();
        r.Connect(MakeTown("A", Vector3.Zero));
        mHost.Step();
        Assert.Equal(0, r.mMesh!.VertexCount);
        // The first 0.25 is the fade after one frame, the second the factor for an unfinished
        // route, half that of a complete one.
        Assert.Equal(0.25f * 0.25f, r.mRen!.Material!.Color.A, 5);

        r.Add(new Vector3(0, 0, 10));
        mHost.Step();
        // Ten units of length give 11 quads, hence 44 vertices.
        Assert.Equal(44, r.mMesh.VertexCount);
        r.UndoAdd();
        r.UndoAdd();
        mHost.Step();
        Assert.Equal(0, r.mMesh.VertexCount);
        // With too few points left to build from, the rebuild request stays pending instead of
        // being cleared as it is after a successful build.
        Assert.True(r.mRebuild);
    }

    [Fact]
    public void Routes_share_the_ribbon_material_but_set_their_own_colour()
    {
        var a = MakeTown("A", Vector3.Zero);
        var complete = MakeRoute(a, MakeTown("B", new Vector3(0, 0, 20)));
        var drawing = new SceneObject("route").AddComponent<TradeRoute>();
        drawing.Connect(a);
        drawing.Add(new Vector3(10, 0, 0));
        mHost.Step();
        // The static material must stay white: the two renderers show different alphas in the same
        // frame, which a colour written to the shared material could not give.
        var shared = TradeRoute.mMat!;
        Assert.Equal("Trade Route", shared.Name);
        Assert.Equal("Transparent/Diffuse", shared.Shader.Name);
        Assert.Equal(0.125f, complete.mRen!.Material!.Color.A, 5);
        Assert.Equal(0.0625f, drawing.mRen!.Material!.Color.A, 5);
        Assert.Equal(new Color(1, 1, 1, 1), shared.Color);
    }

    [Fact]
    public void Fading_out_hides_the_renderer_and_disabling_drops_the_mesh_until_re_enabled()
    {
        var r = Straight20();
        mHost.Step();
        var firstMesh = r.mMesh;

        r.targetAlpha = 0f;
        // Easing alone would leave about 0.25 × 0.75^60, or 8e-9, so the exact zero below requires
        // the fade to land on its target; only then is the renderer expected to be off.
        mHost.Steps(60);
        Assert.Equal(0f, r.mAlpha);
        Assert.False(r.mRen!.Enabled);

        r.Enabled = false;
        // The fields are cleared as soon as the route is disabled, while the mesh component is
        // looked up only after another frame has run.
        Assert.Null(r.mMesh);
        Assert.Null(r.mFilter);
        Assert.True(r.mRebuild);
        mHost.Step();
        Assert.Null(r.SceneObject.GetComponent<MeshHolder>());

        r.targetAlpha = 1f;
        r.Enabled = true;
        mHost.Step();
        Assert.NotSame(firstMesh, r.mMesh);
        Assert.Equal(84, r.mRen.Mesh!.VertexCount);
        // Enabling again makes a new mesh but must reuse the renderer, or the object would collect
        // one more with each toggle.
        Assert.Single(r.SceneObject.GetComponents<MeshRenderer>());
    }

    // ---- label ----

    private Config WithConfig() => new SceneObject("Config").AddComponent<Config>();

    /// <summary>
    /// The rotation is left at its default, so the camera looks along +z; tests place it by z
    /// alone.
    /// </summary>
    private static SceneObject CameraAt(Vector3 position)
    {
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = position;
        cam.AddComponent<Camera>();
        return cam;
    }

    /// <summary>
    /// The whole line has to match, so a partial label does not count.
    /// </summary>
    private static int LabelsDrawn(string text)
    {
        int n = 0;
        foreach (var c in Gui.DrawList.Commands)
            if (c.Kind == GuiCommandKind.Text && c.LineText == text) n++;
        return n;
    }

    /// <summary>
    /// The camera stands at z 10 - distance, looking along +z at the anchor at z 10. The limit
    /// itself is already too far, so 99 draws and 100 does not; -5 puts the camera at z 15, past
    /// the anchor.
    /// </summary>
    [Theory]
    [InlineData(99f, true)]
    [InlineData(100f, false)]
    [InlineData(-5f, false)] // behind the camera
    public void The_label_names_both_towns_unless_too_far_or_off_screen(float distance, bool drawn)
    {
        WithConfig();
        var r = Straight20();
        CameraAt(new Vector3(0, 0.05f, 10 - distance));
        mHost.Step();
        Assert.Equal(drawn, LabelsDrawn("A - B") > 0);
        Assert.Equal(new Vector3(0, 0.05f, 10), r.mTooltipPos);
    }

    [Fact]
    public void A_route_being_drawn_has_no_label()
    {
        WithConfig();
        var r = new SceneObject("route").AddComponent<TradeRoute>();
        r.Connect(MakeTown("A", Vector3.Zero));
        r.Add(new Vector3(0, 0, 20));
        CameraAt(new Vector3(0, 0.05f, -10));
        mHost.Steps(3);
        // This is the text a label would have with the second town's name empty.
        Assert.Equal(0, LabelsDrawn("A - "));
        Assert.Equal(1f, r.targetAlpha);
    }

    [Fact]
    public void Pointing_at_the_label_brightens_the_route_and_leaving_dims_it()
    {
        WithConfig().showWelcome = false; // the welcome window would own the pointer over the label
        var r = Straight20();
        CameraAt(new Vector3(0, 0.05f, -10)); // the label's anchor is at the screen's centre (640, 360)
        mHost.MovePointerGui(640, 385); // just below the 40-pixel hover band
        mHost.Steps(40);
        Assert.Equal(0.5f, r.targetAlpha);
        Assert.Equal(0.5f, r.mAlpha, 3);
        Assert.Equal(0.25f, r.mRen!.Material!.Color.A, 3);

        mHost.MovePointerGui(780, 345);
        // This frame lets the label notice the pointer and raise the target; the alpha is read
        // after it, so the next step measures one pure easing step.
        mHost.Step();
        Assert.Equal(1f, r.targetAlpha);
        float before = r.mAlpha;
        mHost.Step();
        Assert.Equal(before + (1f - before) * 0.25f, r.mAlpha, 5); // a quarter of the gap at 0.05 s
        mHost.Steps(40);
        Assert.Equal(0.5f, r.mRen.Material.Color.A, 3);
    }

    [Fact]
    public void The_label_callback_follows_the_route_being_enabled()
    {
        var config = WithConfig();
        var r = Straight20();
        mHost.Step();
        // Callbacks are matched by the object they are bound to, and Single also rules out a
        // double registration.
        Assert.Single(config.onGUI, cb => cb.Target == r);
        r.Enabled = false;
        Assert.DoesNotContain(config.onGUI, cb => cb.Target == r);
        r.Enabled = true;
        Assert.Single(config.onGUI, cb => cb.Target == r);
    }
}
