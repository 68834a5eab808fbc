/*
 * Drops bodies, casts rays and compares whole runs to check how collider shapes behave in the
 * physics world. Each test opens a HeadlessHost before it makes a scene object, and the host is
 * disposed when the test or run ends. Shapes are changed through their component properties, and
 * the result is read from transforms or from ray hits.
 */
using System.Numerics;
using P = Corvanel.Engine.Physics.Physics;

namespace Corvanel.Engine.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// The floor's top is at y = 0, so the rest height is half the shape's height minus the
    /// centre's offset. The offset box reaches from 0.5 to 1.5 above its origin, so its origin ends
    /// at -0.5.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, Collider>, Vector3, float> Resting => new()
    {
        // shape, collider maker, object scale, height of the object's origin at rest
        { "sphere", o => o.AddComponent<SphereCollider>(), Vector3.One, 0.5f },
        { "scaled sphere", o => o.AddComponent<SphereCollider>(), new Vector3(2, 2, 2), 1f },
        { "box", o => { var b = o.AddComponent<BoxCollider>(); b.Size = new Vector3(1, 0.4f, 1); return b; }, Vector3.One, 0.2f },
        { "offset box", o => { var b = o.AddComponent<BoxCollider>(); b.Center = new Vector3(0, 1, 0); return b; }, Vector3.One, -0.5f },
        { "standing capsule", o => o.AddComponent<CapsuleCollider>(), Vector3.One, 1f },
        { "lying capsule", o => { var c = o.AddComponent<CapsuleCollider>(); c.Direction = 2; return c; }, Vector3.One, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Resting))]
    public void ShapesComeToRestAtTheirHeight(string shape, Func<SceneObject, Collider> make, Vector3 scale, float restY)
    {
        using var host = new HeadlessHost();
        // Centred at -0.5 and 1 high, so the top face lies at exactly 0.
        Scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var o = new SceneObject(shape);
        o.Transform.Position = new Vector3(0, 3, 0);
        o.Transform.LocalScale = scale;
        make(o);
        var rb = o.AddComponent<RigidBody>();
        host.RunFor(4f, 0.02f);
        // The last argument is a number of decimals: both values are rounded to one decimal before
        // they are compared.
        Assert.Equal(restY, o.Transform.Position.Y, 1);
        Assert.InRange(MathF.Abs(rb.Velocity.Y), 0f, 0.05f); // a lying capsule may still roll
    }

    [Fact]
    public void TurnedCapsuleIsHitAlongItsAxis()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("log");
        var c = o.AddComponent<CapsuleCollider>();
        c.Direction = 0;
        c.Height = 6f;
        // Height counts the round ends: 6 along x reaches 3 each way, with the end spheres centred
        // at 2.5. There the top is still at y = 0.5, so the ray travels 5 - 0.5 = 4.5.
        Assert.True(P.RayCast(new Vector3(2.5f, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.Distance, 2);
        // The same offset along z lies outside the radius of 0.5, so a capsule left on the wrong
        // axis fails here.
        Assert.False(P.RayCast(new Vector3(0, 5, 2.5f), -Vector3.UnitY, out _));
        Assert.Equal(6f, c.WorldBounds.Size.X, 2);
    }

    [Fact]
    public void DisabledColliderLeavesAndComesBack()
    {
        using var host = new HeadlessHost();
        var box = Scene.Box("box", new Vector3(0, 0, 5), Vector3.One).GetComponent<BoxCollider>()!;
        box.Enabled = false;
        // No step runs between the change and the ray, so the query itself must already see the
        // collider gone.
        Assert.False(P.RayCast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(box.IsInWorld);
        box.Enabled = true;
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void ResizedColliderIsRebuilt()
    {
        using var host = new HeadlessHost();
        var box = Scene.Box("box", new Vector3(0, 0, 5), Vector3.One).GetComponent<BoxCollider>()!;
        // A depth of 4 around z = 5 moves the near face to 5 - 2 = 3.
        box.Size = new Vector3(1, 1, 4);
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(3f, hit.Distance, 3);
        box.IsTrigger = true;
        Assert.False(P.RayCast(Vector3.Zero, Vector3.UnitZ, out _, includeTriggers: false));
    }

    [Fact]
    public void SameSceneRunsTheSameTwice()
    {
        Vector3[] Run()
        {
            // Each run has its own host, so nothing is carried over from the first to the second.
            using var host = new HeadlessHost();
            Scene.Floor();
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 30; i++)
            {
                var b = Scene.Ball("b" + i, new Vector3((i % 5) * 0.9f - 2f, 1 + i * 0.7f, (i % 3) * 0.3f));
                bodies.Add(b);
            }
            host.RunFor(3f, 0.02f);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        // Compared without tolerance: a difference in the last bit of one position fails.
        Assert.Equal(Run(), Run());
    }
}
