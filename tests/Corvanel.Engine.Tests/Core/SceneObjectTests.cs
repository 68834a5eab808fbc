/*
 * Checks how scene objects are cloned, parented, activated, messaged and carried over scene loads,
 * along with the rotation conventions of Transform and the filter on web addresses. Tests that
 * touch the scene create a HeadlessHost before any object, while the pure rotation tests call
 * static Transform functions without one. Holder carries one field for each kind of reference that
 * cloning must treat differently, and Receiver collects messages. Vector results go through
 * AssertNear because float arithmetic seldom gives exact values.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.Core;

public class SceneObjectTests
{
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public Transform? TargetTransform;
        public Holder? Peer;
        public List<SceneObject> Objects = [];
        public int[] Numbers = [1, 2];
        public Texture2D? Texture;
        public Note Record = new();
        /// <summary>
        /// Starts at -1, meaning awake has not run; 0 means it ran with no target, and another
        /// value is the id of the target it saw.
        /// </summary>
        public int AwakeSawTarget = -1;
        protected internal override void OnAwake() => AwakeSawTarget = Target?.InstanceId ?? 0;
    }

    /// <summary>
    /// A plain class outside the engine's types, so cloning has to copy it by its fields.
    /// </summary>
    private sealed class Note { public int Value; }

    [Fact]
    public void CloneRemapsInnerReferencesAndKeepsOuterAndShared()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var tex = new Texture2D(2, 2);
        var root = new SceneObject("ship");
        var mast = SceneObject.CreateChild(root.Transform, "mast");
        var h = root.AddComponent<Holder>();
        var mh = mast.AddComponent<Holder>();
        // Assigned after AddComponent, so the awake of the original saw no target; a matching id
        // in the copy can only come from the copy's own awake.
        h.Target = mast; h.TargetTransform = mast.Transform; h.Peer = mh;
        // Mixes an object inside the cloned tree with one outside it, so a single list must have
        // one entry replaced and the other kept.
        h.Objects = [mast, outside];
        h.Texture = tex;
        h.Record.Value = 7;

        var copy = SceneObject.Clone(root);
        var ch = copy.GetComponent<Holder>()!;
        var copyMast = copy.Transform.Find("mast")!.SceneObject;

        Assert.NotSame(root, copy);
        Assert.Same(copyMast, ch.Target);
        Assert.Same(copyMast.Transform, ch.TargetTransform);
        Assert.Same(copyMast.GetComponent<Holder>(), ch.Peer);
        Assert.Equal([copyMast, outside], ch.Objects);
        Assert.NotSame(h.Objects, ch.Objects);
        Assert.NotSame(h.Numbers, ch.Numbers);
        // The texture is an asset rather than part of the tree, so both holders keep the same
        // instance, unlike the list, array and note.
        Assert.Same(tex, ch.Texture);
        Assert.NotSame(h.Record, ch.Record);
        Assert.Equal(7, ch.Record.Value);
        Assert.Equal(copyMast.InstanceId, ch.AwakeSawTarget); // references are remapped before awake
        Assert.NotEqual(root.InstanceId, copy.InstanceId);
    }

    [Fact]
    public void TemplateStaysInactiveAndItsCloneRuns()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("tpl");
        var h = template.AddComponent<Holder>();
        host.Step();
        Assert.False(template.ActiveInHierarchy);
        Assert.False(h.IsActiveAndEnabled);
        Assert.Empty(SceneObject.FindAll<Holder>());

        // Cloning is what makes a template live: the copy is active although its source stays
        // inactive.
        var live = SceneObject.Clone(template);
        Assert.True(live.ActiveInHierarchy);
        Assert.Single(SceneObject.FindAll<Holder>());
        Assert.DoesNotContain(h, SceneObject.FindAll<Holder>(includeInactive: true)); // templates live outside the scene
    }

    [Fact]
    public void ReparentingKeepsWorldPose()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(10, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        // The parent is moved, turned and doubled in size, so the local values must change to hold
        // the world pose: the offset (-9, 2, 3) is turned back to (-3, 2, -9), then halved to
        // (-1.5, 1, -4.5).
        b.Transform.SetParent(a.Transform);
        AssertNear(new Vector3(1, 2, 3), b.Transform.Position);
        b.Transform.SetParent(null);
        AssertNear(new Vector3(1, 2, 3), b.Transform.Position);
        // Under the doubled parent the local scale has to be 0.5; getting 1 back shows that
        // detaching undoes it.
        AssertNear(Vector3.One, b.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns +z towards +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerConventionForForward(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        var q = Transform.FromEuler(pitch, yaw, roll);
        AssertNear(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(45, 0, 270)]
    public void EulerRoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Compares rotations, not angles, since several angle triples describe one rotation (350
        // and -10 degrees, for example). Abs is needed because q and -q are the same rotation. The
        // limit of 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void LookRotationPointsForwardWithUp()
    {
        // The direction is not of unit length, so this also covers normalising; being level, it
        // leaves the up axis exactly on Y.
        var q = Transform.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void ChildLookupAndActivation()
    {
        using var host = new HeadlessHost();
        var town = new SceneObject("Town");
        var anchor = SceneObject.CreateChild(town.Transform, "Anchor");
        SceneObject.CreateChild(town.Transform, "Viewpoint");
        Assert.Same(anchor.Transform, town.Transform.Find("Anchor"));
        // Children are indexed in the order they were created, so "Viewpoint" is at 1.
        Assert.Equal("Viewpoint", town.Transform.GetChild(1).SceneObject.Name);
        Assert.Null(town.Transform.Find("Dock"));
        town.SetActive(false);
        // Deactivating a parent leaves the child's own flag alone and changes only its state in
        // the hierarchy.
        Assert.True(anchor.ActiveSelf);
        Assert.False(anchor.ActiveInHierarchy);
        Assert.Equal("/Town/Anchor", anchor.HierarchyPath);
    }

    [Fact]
    public void MessagesReachReceiversAndIgnoreOthers()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        o.AddComponent<Holder>();
        // Handlers are found by method name, even private ones. The Holder on the same object has
        // no such method and is passed over, and a message nobody handles logs no error.
        o.Send("OnDestroyedBy", "cannon");
        o.Send("Nothing");
        Messages.Broadcast("End");
        Assert.Equal(["by cannon", "end"], r.Got);
        Assert.Empty(host.LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// Nothing calls these methods directly; renaming one would silently break its message.
    /// </summary>
    private sealed class Receiver : Component
    {
        public List<string> Got = [];
        private void OnDestroyedBy(object who) => Got.Add("by " + who);
        private void End() => Got.Add("end");
    }

    [Fact]
    public void SceneLoadDestroysAllButSurvivors()
    {
        // The order of this list sets the scene index, so "B" is expected at 1.
        using var host = HeadlessHost.WithScenes(("A", () => new SceneObject("a")), ("B", () => new SceneObject("b")));
        host.Start();
        var keeper = new SceneObject("keeper");
        keeper.KeepAcrossSceneLoads();
        var a = SceneObject.Find("a")!;
        // An unknown name is refused with false and a logged error, and the running scene stays.
        Assert.False(SceneLoader.Load("Nope"));
        Assert.Contains("Scene 'Nope' is not in the build list", host.LogTexts(LogLevel.Error));
        SceneLoader.Load("B");
        Assert.True(a.IsAlive()); // loads happen at the end of the frame
        host.Step();
        Assert.False(a.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.NotNull(SceneObject.Find("b"));
        Assert.Equal(("B", 1), (SceneLoader.CurrentName, SceneLoader.CurrentIndex));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf /", false)]
    public void OnlyHttpAddressesAreOpened(string address, bool opened)
    {
        using var host = new HeadlessHost().RecordWebAddresses();
        // Checks the returned answer and the effect together: a refused address must also leave
        // the recorded list empty.
        Assert.Equal(opened, App.OpenWebAddress(address));
        Assert.Equal(opened ? 1 : 0, host.Opened().Count);
    }

    /// <summary>
    /// Measures the straight-line distance, so the tolerance covers the error of all three axes
    /// combined.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
