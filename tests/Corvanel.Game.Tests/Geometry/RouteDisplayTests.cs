using System.Numerics;
using Corvanel.Engine;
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
        mHost.FrameTime = 0.05f;
    }

    public void Dispose()
    {
        mHost.Dispose();
        TradeRoute.list.Clear();
    }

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
        Assert.Equal(84, mesh.VertexCount);
        Assert.Equal(126, mesh.IndexCount);
        Assert.Equal(-10f, mesh.Bounds.Min.Z, 4);
        Assert.Equal(0f, mesh.Bounds.Center.Y, 5);
        Assert.Equal(new Vector3(0, 0.05f, 10), r.mTooltipPos);

        var ren = r.mRen!;
        Assert.True(ren.Enabled);
        Assert.False(ren.CastShadows || ren.ReceiveShadows);
        Assert.Equal("Transparent/Diffuse", ren.Material!.Shader.Name);
        Assert.Equal(new Color(1, 1, 1, 0.125f), ren.Material.Color);
    }

    [Fact]
    public void A_route_being_drawn_is_fainter_and_one_point_shows_no_ribbon()
    {
        var r = new SceneObject("route").AddComponent<TradeRoute>();
        r.Connect(MakeTown("A", Vector3.Zero));
        mHost.Step();
        Assert.Equal(0, r.mMesh!.VertexCount);
        Assert.Equal(0.25f * 0.25f, r.mRen!.Material!.Color.A, 5);

        r.Add(new Vector3(0, 0, 10));
        mHost.Step();
        Assert.Equal(44, r.mMesh.VertexCount);
        r.UndoAdd();
        r.UndoAdd();
        mHost.Step();
        Assert.Equal(0, r.mMesh.VertexCount);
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
        mHost.Steps(60);
        Assert.Equal(0f, r.mAlpha);
        Assert.False(r.mRen!.Enabled);

        r.Enabled = false;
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
        Assert.Single(r.SceneObject.GetComponents<MeshRenderer>());
    }
}
