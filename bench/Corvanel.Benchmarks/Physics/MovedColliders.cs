using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Corvanel.Benchmarks.Physics;

/// <summary>
/// 1,000 box colliders without rigid bodies, bunched in two crowds where they overlap, each moved by its own script
/// every frame (as trade ships move theirs), and one pointer ray a frame down through a crowd. One op = one frame.
/// <see cref="PairsFilteredByHand"/>: the same scene with the boxes' layer told to ignore itself.
/// <see cref="ScriptsMoveThenOneRay"/> against <see cref="ScriptsMoveOnly"/>: what one cast costs when it must first
/// bring every moved collider up to date (a ray from a script after the ships moved); <see cref="OneRay"/>: a cast
/// with nothing to bring up to date (the pointer ray after the physics steps).
/// </summary>
[MemoryDiagnoser]
public class MovedColliders
{
    public const int Count = 1000;
    private const int ShipLayer = 9;

    [Params(false, true)]
    public bool PairsFilteredByHand;

    private HeadlessHost mHost = null!;

    public sealed class Mover : Component
    {
        public Vector3 origin;
        public float phase;
        protected internal override void OnFrame() => Move();

        public void Move()
        {
            phase += 0.01f;
            Transform.SetPositionAndRotation(origin + new Vector3(MathF.Sin(phase) * 3f, 0f, MathF.Cos(phase * 0.7f) * 3f),
                Quaternion.CreateFromYawPitchRoll(phase, 0f, 0f));
        }
    }

    private sealed class DownRay(Vector3 origin) : IPointerRaySource
    {
        public bool TryGetRay(Vector2 pointerPosition, out Ray ray)
        {
            ray = new Ray(origin + new Vector3(pointerPosition.X * 0.01f, 0f, 0f), -Vector3.UnitY);
            return true;
        }
    }

    public static HeadlessHost Build(bool filtered)
    {
        var host = new HeadlessHost();
        host.Start();
        var random = new Random(3);
        for (int i = 0; i < Count; i++)
        {
            var centre = i % 2 == 0 ? new Vector3(-40, 0, 0) : new Vector3(40, 0, 0);
            var o = new SceneObject("Ship " + i) { Layer = ShipLayer };
            var m = o.AddComponent<Mover>();
            m.origin = centre + new Vector3((float)random.NextDouble() * 20f - 10f, 0.5f, (float)random.NextDouble() * 20f - 10f);
            m.phase = (float)random.NextDouble() * 6f;
            o.Transform.Position = m.origin;
            o.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 2f, 6f);
        }
        if (filtered) Corvanel.Engine.Physics.Physics.IgnoreLayerCollision(ShipLayer, ShipLayer);
        host.Engine.PointerRaySource = new DownRay(new Vector3(-40, 50, 0));
        host.Steps(60);
        return host;
    }

    [GlobalSetup]
    public void Setup() => mHost = Build(PairsFilteredByHand);

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public void Frame() => mHost.Step();

    private Mover[]? mMovers;

    private Mover[] Movers => mMovers ??= SceneObject.FindAll<Mover>().ToArray();

    [Benchmark]
    public void ScriptsMoveOnly()
    {
        foreach (var m in Movers) m.Move();
    }

    [Benchmark]
    public bool ScriptsMoveThenOneRay()
    {
        foreach (var m in Movers) m.Move();
        return Corvanel.Engine.Physics.Physics.RayCast(new Vector3(-40, 50, 0), -Vector3.UnitY, out _);
    }

    [Benchmark]
    public bool OneRay() => Corvanel.Engine.Physics.Physics.RayCast(new Vector3(-40, 50, 0), -Vector3.UnitY, out _);
}
