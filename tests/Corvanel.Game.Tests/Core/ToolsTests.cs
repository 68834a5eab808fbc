/*
 * Pins the results of the Tools helpers: plain arithmetic first, then the ones that work on scene
 * objects, paths and colliders. The arithmetic tests need no engine. The others create a
 * HeadlessHost before any scene object and dispose of it afterwards, because those helpers read
 * the running engine's hierarchy, settings or physics.
 */
using System.Numerics;
using Corvanel.Game.Core;

namespace Corvanel.Game.Tests.Core;

public class ToolsTests
{
    /// <summary>
    /// Whole turns are added or taken until the angle lies from -180 to 180. Both ends are kept as
    /// they are: 540 - 360 stays 180 and -540 + 360 stays -180, while 181 becomes -179.
    /// </summary>
    [Theory]
    [InlineData(540f, 180f)]
    [InlineData(-190f, 170f)]
    [InlineData(-180f, -180f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-540f, -180f)]
    [InlineData(720f, 0f)]
    [InlineData(45f, 45f)]
    public void WrapAngle(float a, float expected) => Assert.Equal(expected, Tools.WrapAngle(a), 4);

    /// <summary>
    /// At 1e12 neighbouring floats are 65536 apart, so subtracting 360 changes nothing and a loop
    /// that does so would never end. Only the range is checked, as the exact angle is lost at this
    /// size.
    /// </summary>
    [Theory]
    [InlineData(1e12f)]
    [InlineData(-3e9f)]
    public void WrapAngle_ends_for_huge_angles(float a) => Assert.InRange(Tools.WrapAngle(a), -180f, 180f);

    /// <summary>
    /// The value is rounded, then its sign goes into the lowest bit: n gives 2n from zero up, and a
    /// negative n gives -2n + 1. So -2.6 rounds to -3 and gives 7, while -0.5 rounds to zero and
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 2)]
    [InlineData(2f, 4)]
    [InlineData(-1f, 3)]
    [InlineData(-2f, 5)]
    [InlineData(2.5f, 4)]   // halves to the even neighbour
    [InlineData(3.5f, 8)]
    [InlineData(-2.5f, 5)]
    [InlineData(0.5f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.4f, 2)]
    [InlineData(-2.6f, 7)]
    public void EncodeFloatToInt(float val, int expected) => Assert.Equal(expected, Tools.EncodeFloatToInt(val));

    [Fact]
    public void Position_ID_packs_x_and_z_and_ignores_height()
    {
        // x 1.4 rounds to 1 and encodes to 2; z -2.6 rounds to -3 and encodes to 7. The ID is 2 *
        // 65536 + 7 = 131079, with x in the high half.
        Assert.Equal(131079, Tools.GetPositionID(new Vector3(1.4f, 99f, -2.6f)));
        // Another point that rounds to the same x and z shares the ID, whatever its height.
        Assert.Equal(131079, Tools.GetPositionID(new Vector3(0.6f, -5f, -3.4f)));
        Assert.NotEqual(131079, Tools.GetPositionID(new Vector3(1.4f, 99f, 2.6f)));
    }

    /// <summary>
    /// Each row holds plane origin, plane normal, ray origin, ray direction and distance. The
    /// distance is measured in lengths of the direction vector: from y = 1 to y = 5 with direction
    /// (0, 2, 0) it is 4 / 2 = 2. A plane behind the ray gives a negative result.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, float> Planes => new()
    {
        // plane y = 5 seen from below, from above, from behind, with a longer direction
        { new(0, 5, 0), Vector3.UnitY, Vector3.Zero, Vector3.UnitY, 5f },
        { new(7, 5, -2), Vector3.UnitY, new(0, 10, 0), -Vector3.UnitY, 5f },
        { new(0, 5, 0), Vector3.UnitY, new(0, 10, 0), Vector3.UnitY, -5f },
        { new(0, 5, 0), Vector3.UnitY, new(3, 1, 3), new(0, 2, 0), 2f },
        // slanted plane through (10, 0, 0), ray along x
        { new(10, 0, 0), Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.Zero, Vector3.UnitX, 10f },
        // plane through the world origin
        { Vector3.Zero, Vector3.UnitZ, new(0, 0, -4), Vector3.UnitZ, 4f },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void DistanceToPlane_along_the_ray(Vector3 planeOrigin, Vector3 planeNormal, Vector3 rayOrigin, Vector3 rayNormal, float expected)
        => Assert.Equal(expected, Tools.DistanceToPlane(planeOrigin, planeNormal, rayOrigin, rayNormal), 4);

    /// <summary>
    /// Only a leading "http:" or "file:" counts, in any case. "https:" does not match because its
    /// colon comes one letter later, and a prefix further inside the text is ignored.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", true)]
    [InlineData("HTTP:EXAMPLE", true)]
    [InlineData("file:///tmp/a", true)]
    [InlineData("File:x", true)]
    [InlineData("https://example.com", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("example.com/http:", false)]
    [InlineData("", false)]
    public void IsWebAddress(string s, bool expected) => Assert.Equal(expected, Tools.IsWebAddress(s));

    /// <summary>
    /// Blends from the value to its square with the sign kept, by a factor held within 0 to 1. For
    /// 0.5 and factor 0.5 that is halfway between 0.5 and 0.25, or 0.375; -3 with factor 1 gives
    /// -9.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 1f, -0.25f)]
    [InlineData(0.5f, 0.5f, 0.375f)]
    [InlineData(2f, 0f, 2f)]
    [InlineData(2f, 3f, 4f)]    // factor clamped
    [InlineData(-3f, 1f, -9f)]
    [InlineData(-3f, -1f, -3f)]
    public void Ramp(float val, float factor, float expected) => Assert.Equal(expected, Tools.Ramp(val, factor), 5);

    /// <summary>
    /// The difference must exceed the limit: exactly 0.5 does not deviate, 0.6 does.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 0.5f, false)]
    [InlineData(1f, 1.6f, 0.5f, true)]
    [InlineData(-1f, 1f, 1.5f, true)]
    public void Deviates_on_floats(float a, float b, float units, bool expected) => Assert.Equal(expected, Tools.Deviates(a, b, units));

    [Fact]
    public void Deviates_on_vectors_when_any_component_does()
    {
        // Components are compared one by one. Each differs by 0.4 and passes, although the
        // distance between the points is about 0.69.
        Assert.False(Tools.Deviates(new Vector3(1, 2, 3), new Vector3(1.4f, 1.6f, 3.4f), 0.5f));
        Assert.True(Tools.Deviates(new Vector3(1, 2, 3), new Vector3(1, 2, 3.6f), 0.5f));
        Assert.True(Tools.Deviates(new Vector3(1, 2, 3), new Vector3(1, 1.4f, 3), 0.5f));
    }
}

public sealed class SceneToolsTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    public void Dispose() => mHost.Dispose();

    [Fact]
    public void IsChild_walks_up_from_the_child()
    {
        var fleet = new SceneObject("Fleet").Transform;
        var ship = SceneObject.CreateChild(fleet, "Ship").Transform;
        var mast = SceneObject.CreateChild(ship, "Mast").Transform;
        var other = new SceneObject("Other").Transform;
        // The first argument is the parent. An object counts as its own child, and null on either
        // side gives false.
        Assert.True(Tools.IsChild(ship, ship));
        Assert.True(Tools.IsChild(fleet, mast));
        Assert.False(Tools.IsChild(mast, fleet));
        Assert.False(Tools.IsChild(other, mast));
        Assert.False(Tools.IsChild(null, mast));
        Assert.False(Tools.IsChild(fleet, null));
        Assert.Equal("/Fleet/Ship/Mast", Tools.GetHierarchy(mast.SceneObject));
    }

    /// <summary>
    /// Broadcast finds Ping by its name, so renaming the method would break the test without a
    /// compile error.
    /// </summary>
    private sealed class Listener : Component
    {
        public int pings;
        public void Ping() => pings++;
    }

    [Fact]
    public void Broadcast_reaches_every_object_with_a_receiver()
    {
        var a = new SceneObject("A").AddComponent<Listener>();
        var child = SceneObject.CreateChild(a.Transform, "Child");
        var b = child.AddComponent<Listener>();
        new SceneObject("Silent");
        Tools.Broadcast("Ping");
        // The child is reached once, not again through its parent.
        Assert.Equal((1, 1), (a.pings, b.pings));
        // A message nobody handles is not an error, nor is an object without a receiver such as
        // Silent.
        Tools.Broadcast("NoSuchMessage");
        Assert.Empty(mHost.LogTexts(LogLevel.Error));
    }
}

/// <summary>
/// The path is joined to the engine's data folder and then normalised: backslashes become slashes,
/// a trailing slash on the folder makes no difference, and ".." may climb above it, so "../up.txt"
/// gives /data/up.txt.
/// </summary>
public class FullPathTests
{
    [Theory]
    [InlineData("/data/app", "sub/../file.txt", "/data/app/file.txt")]
    [InlineData("/data/app/", "sub/../file.txt", "/data/app/file.txt")]
    [InlineData("/data/app", "a\\b\\c.txt", "/data/app/a/b/c.txt")]
    [InlineData("/data/app", "a/b/../../c.txt", "/data/app/c.txt")]
    [InlineData("/data/app", "../up.txt", "/data/up.txt")]
    [InlineData("/data/app", "plain.txt", "/data/app/plain.txt")]
    public void GetFullPath_resolves_under_the_data_folder(string folder, string s, string expected)
    {
        // Each row needs its own engine, as the data folder comes from its settings.
        using var host = new HeadlessHost(new EngineSettings { DataFolder = folder });
        Assert.Equal(expected, Tools.GetFullPath(s));
    }
}

public sealed class PhysicsToolsTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Allows a thousandth of a unit for rounding in the transforms.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Rigid_bodies_are_found_up_the_hierarchy_once_each()
    {
        var ship = new SceneObject("Ship");
        var shipBody = ship.AddComponent<RigidBody>();
        var hull = SceneObject.CreateChild(ship.Transform, "Hull");
        var mast = SceneObject.CreateChild(hull.Transform, "Mast");
        var hullCol = hull.AddComponent<BoxCollider>();
        var mastCol = mast.AddComponent<BoxCollider>();
        var boat = new SceneObject("Boat");
        var boatBody = boat.AddComponent<RigidBody>();
        var boatCol = boat.AddComponent<SphereCollider>();
        var rock = new SceneObject("Rock").AddComponent<BoxCollider>();

        Assert.Same(shipBody, Tools.GetRigidbody(mast.Transform));
        Assert.Same(boatBody, Tools.GetRigidbody(boat.Transform));
        Assert.Null(Tools.GetRigidbody(rock.Transform));
        Assert.Null(Tools.GetRigidbody(null));
        // Bodies come in the order first met. Null and the bodiless rock are skipped, and hullCol
        // adds nothing because mastCol already led to the ship's body.
        Assert.Equal([shipBody, boatBody], Tools.GetRigidbodies([mastCol, null, rock, boatCol, hullCol]));
        Assert.Empty(Tools.GetRigidbodies([]));
    }

    [Fact]
    public void Bounds_enclose_the_colliders_of_active_descendants()
    {
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(5, 0, 0);
        root.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var bow = SceneObject.CreateChild(root.Transform, "Bow");
        bow.Transform.LocalPosition = new Vector3(0, 0, 10);
        bow.AddComponent<BoxCollider>().Size = new Vector3(2, 4, 2);
        var hidden = SceneObject.CreateChild(root.Transform, "Hidden");
        // At z = -50 this box would drag the minimum far down if inactive objects were counted.
        hidden.Transform.LocalPosition = new Vector3(0, 0, -50);
        hidden.AddComponent<BoxCollider>();
        hidden.SetActive(false);
        mHost.Step();

        var world = Tools.CalculateWorldBounds(root.Transform);
        // The root's box spans x 4 to 6 and z -1 to 1; the bow's, centred at (5, 0, 10), adds y -2
        // to 2 and z up to 11.
        AssertNear(new Vector3(4, -2, -1), world.Min);
        AssertNear(new Vector3(6, 2, 11), world.Max);
        // The same box relative to the root, so 5 comes off x.
        var local = Tools.CalculateLocalBounds(root.Transform);
        AssertNear(new Vector3(-1, -2, -1), local.Min);
        AssertNear(new Vector3(1, 2, 11), local.Max);
    }

    [Fact]
    public void Without_its_own_collider_the_box_starts_at_the_object()
    {
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(0, 10, 0);
        var child = SceneObject.CreateChild(root.Transform, "Buoy");
        child.Transform.LocalPosition = new Vector3(4, 0, 0);
        child.AddComponent<BoxCollider>();
        mHost.Step();
        var world = Tools.CalculateWorldBounds(root.Transform);
        // The box grows from the root's own position, so x starts at 0 and not at 3.5, where the
        // buoy's unit cube begins.
        AssertNear(new Vector3(0, 9.5f, -0.5f), world.Min);
        AssertNear(new Vector3(4.5f, 10.5f, 0.5f), world.Max);

        var bare = new SceneObject("Bare");
        bare.Transform.Position = new Vector3(1, 2, 3);
        // With no colliders at all the result is a box of zero size, at the object's position in
        // world space and at the origin in local space.
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), Vector3.Zero), Tools.CalculateWorldBounds(bare.Transform));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), Tools.CalculateLocalBounds(bare.Transform));
    }
}
