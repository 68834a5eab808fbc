using System.Numerics;
using Corvanel.Game.Naval;

namespace Corvanel.Game.Tests.Naval;

/// <summary>Small ships and balls built in code for the combat tests.</summary>
internal static class NavalFixture
{
    /// <summary>A ship at <paramref name="position"/> facing +z: a 2 × 2 × 6 hull box and, above it, a sail trigger.</summary>
    public static GameShip Ship(string name, Vector3 position, float yaw = 0f, bool sail = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var ship = o.AddComponent<GameShip>();
        var hull = SceneObject.CreateChild(o.Transform, "Hull");
        hull.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 6f);
        hull.AddComponent<ShipHull>();
        if (sail)
        {
            var s = SceneObject.CreateChild(o.Transform, "Sail");
            s.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
            var box = s.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 3f, 0.5f);
            box.IsTrigger = true;
            s.AddComponent<MeshHolder>().Mesh = MeshBuilder.CreatePlane(1f, 1f, 1, 1f, "Sail");
            var r = s.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.CutoutDiffuse, "Sail");
            s.AddComponent<ShipSail>().sailRenderer = r;
        }
        return ship;
    }

    /// <summary>An inactive cannonball template: a sphere, a rigid body without gravity unless asked, and the ball.</summary>
    public static SceneObject BallTemplate(float damage = 5f, bool gravity = false, bool body = true)
    {
        var t = SceneObject.CreateTemplate("Cannonball");
        t.AddComponent<SphereCollider>().Radius = 0.2f;
        if (body) t.AddComponent<RigidBody>().UseGravity = gravity;
        t.AddComponent<Cannonball>().damage = damage;
        return t;
    }

    /// <summary>A ball launched from <paramref name="from"/> with a velocity.</summary>
    public static Cannonball Launch(SceneObject template, Vector3 from, Vector3 velocity, SceneObject? owner = null)
    {
        var o = SceneObject.Clone(template, from, Quaternion.Identity);
        o.GetComponent<RigidBody>()!.Velocity = velocity;
        var ball = o.GetComponent<Cannonball>()!;
        ball.owner = owner;
        return ball;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>The newest combat text on an object, or null.</summary>
    public static ScrollingCombatText.Entry? LastText(SceneObject o)
    {
        var sct = o.GetComponent<ScrollingCombatText>();
        return sct is null || sct.mUsed.Count == 0 ? null : sct.mUsed[^1];
    }
}

/// <summary>Records "OnDestroyedBy" messages sent to its object.</summary>
internal sealed class DestroyedByProbe : Component
{
    public readonly List<SceneObject?> Attackers = [];
    public void OnDestroyedBy(SceneObject? attacker) => Attackers.Add(attacker);
}
