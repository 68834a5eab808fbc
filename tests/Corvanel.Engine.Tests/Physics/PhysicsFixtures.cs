/*
 * Builds the boxes, floor and balls that the physics tests use, and records the hooks an object
 * receives. Scene's builders put an object in place before adding its collider; Box and Floor add
 * no body and so give static colliders, while Ball returns the body it adds. HookLog is a
 * component to add to the object under test before the steps whose hooks matter.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class Scene
{
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top is at y = 0 and a ball of radius r
    /// rests with its centre at y = r.
    /// </summary>
    public static SceneObject Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    /// <summary>
    /// Returns the body, not the object; tests reach the object through SceneObject.
    /// </summary>
    public static RigidBody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<RigidBody>();
    }
}

/// <summary>Records every contact and trigger hook it receives.</summary>
internal sealed class HookLog : Component
{
    /// <summary>
    /// Events and Others grow together and share indices. Points grows only on contacts, so its
    /// indices shift once a trigger hook has been logged.
    /// </summary>
    public readonly List<string> Events = [];
    public readonly List<ContactPoint[]> Points = [];
    public readonly List<Collider> Others = [];

    protected internal override void OnContactEnter(Contact c) => Add("contact-enter", c);
    protected internal override void OnContactStay(Contact c) => Add("contact-stay", c);
    protected internal override void OnContactExit(Contact c) => Add("contact-exit", c);
    protected internal override void OnTriggerEnter(Collider other) => Add("trigger-enter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("trigger-stay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("trigger-exit", other);

    private void Add(string e, Contact c)
    {
        Events.Add(e);
        // ToArray makes an array of its own, so the record holds the points as they were during
        // the hook.
        Points.Add(c.Points.ToArray());
        Others.Add(c.Collider);
    }

    private void Add(string e, Collider other)
    {
        Events.Add(e);
        Others.Add(other);
    }

    public int Count(string e) => Events.Count(x => x == e);
}

/// <summary>Layers the physics tests put objects on (the engine names none of them).</summary>
internal static class TestLayers
{
    public const int Shallows = 10;
    public const int Hulls = 8;
}
