using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvanel.Game.Geometry;
using Corvanel.Game.Trade;

namespace Corvanel.Benchmarks.Trade;

/// <summary>
/// Rebuilding a 500-unit route after its path changed: the normalised path (a key per unit) and the ribbon
/// (2000-step dense copy, 501 quads) written into the route's mesh. One op = one rebuild.
/// </summary>
[MemoryDiagnoser]
public class RouteRebuild
{
    private HeadlessHost mHost = null!;
    private TradeRoute mRoute = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost(new EngineSettings { LogToConsole = false, LogToFile = false });
        var goods = new SceneObject("Goods").AddComponent<TownResources>();
        for (int i = 0; i < 7; i++) goods.list.Add(new TownResource());
        var a = new SceneObject("A").AddComponent<Town>();
        var b = new SceneObject("B").AddComponent<Town>();
        mRoute = new SceneObject("route").AddComponent<TradeRoute>();
        mRoute.Connect(a);
        // a zig-zag of 20 legs of 25 units: 500 units of polyline
        var p = Vector3.Zero;
        for (int i = 1; i < 20; i++)
        {
            p += new Vector3(i % 2 == 0 ? 15f : -15f, 0f, 20f);
            mRoute.Add(p);
        }
        b.Transform.Position = p + new Vector3(15f, 0f, 20f);
        mRoute.Connect(b);
        mHost.Step(); // makes the mesh and runs the first rebuild
        if (MathF.Abs(mRoute.path.GetMagnitude() - 500f) > 0.01f) throw new InvalidOperationException("route is not 500 units");
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public float Rebuild()
    {
        mRoute.mRebuild = true;
        mRoute.RebuildPath();
        return mRoute.mLength;
    }

    /// <summary>For comparison: the two normalisations made as fresh splines.</summary>
    [Benchmark(Baseline = true)]
    public float FreshNormalizations()
    {
        var dense = SplineV.Normalize(mRoute.path, 2000);
        var normalized = SplineV.Normalize(mRoute.path, 500);
        return dense.endTime + normalized.endTime;
    }
}
