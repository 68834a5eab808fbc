using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Corvanel.Benchmarks.Core;

/// <summary>
/// Spawning from a template: a cannonball template (body, collider, mesh, renderer and a script holding a reference
/// into its own subtree, a list and a record) cloned at 8 a second for a minute of frames, each clone destroyed
/// after two seconds. One op = one minute; the allocated bytes per op divided by 480 are the bytes per clone.
/// <see cref="HandBuilt"/> builds the same objects by hand: what the clones themselves weigh.
/// </summary>
[MemoryDiagnoser]
public class CloneBroadside
{
    public const int ClonesPerSecond = 8, Seconds = 60, Frames = Seconds * 60;

    private HeadlessHost mHost = null!;
    private SceneObject mTemplate = null!;
    private Mesh mMesh = null!;
    private Material mMaterial = null!;
    private readonly Queue<(SceneObject Clone, int Frame)> mLive = new(32);

    public sealed class Settings { public float damage = 10f; public int hits; }

    public sealed class Cannonball : Component
    {
        public Transform? trail;
        public float speed = 40f;
        public List<int> hitsOn = [];
        public Settings settings = new();
        protected internal override void OnFrame() => speed *= 0.999f;
    }

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mHost.Start();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        mMesh = MeshBuilder.CreateSphere(0.2f, 8, 6);
        mMaterial = new Material("Diffuse");
        mTemplate = BuildBall(template: true);
        mHost.Steps(3);
        Minute(); // warm up: caches and pools reach their size
    }

    private SceneObject BuildBall(bool template)
    {
        var o = template ? SceneObject.CreateTemplate("Cannonball") : new SceneObject("Cannonball");
        o.AddComponent<MeshHolder>().Mesh = mMesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = mMaterial;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = o.AddComponent<Corvanel.Engine.Physics.RigidBody>();
        rb.Mass = 5f;
        var trail = SceneObject.CreateChild(o.Transform, "Trail");
        var ball = o.AddComponent<Cannonball>();
        ball.trail = trail.Transform;
        return o;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark(Baseline = true)]
    public int HandBuilt() => Run(hand: true);

    [Benchmark]
    public int Minute() => Run(hand: false);

    private int Run(bool hand)
    {
        int made = 0;
        for (int f = 0; f < Frames; f++)
        {
            if (f % (60 / ClonesPerSecond) == 0)
            {
                var pos = new Vector3(made % 8, 3f, 0f);
                SceneObject ball;
                if (hand) { ball = BuildBall(template: false); ball.Transform.Position = pos; }
                else ball = SceneObject.Clone(mTemplate, pos, Quaternion.Identity);
                mLive.Enqueue((ball, f));
                made++;
            }
            while (mLive.Count > 0 && mLive.Peek().Frame <= f - 120) EngineObject.Destroy(mLive.Dequeue().Clone);
            mHost.Step();
        }
        while (mLive.Count > 0) EngineObject.Destroy(mLive.Dequeue().Clone);
        mHost.Step();
        return made;
    }
}
