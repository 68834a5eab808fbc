/*
 * Checks what SceneObject.Clone does with component fields, using one hierarchy that holds the
 * hard cases together. References to objects inside the cloned hierarchy must lead to their
 * counterparts in the copy, while references to objects outside it stay as they are. Lists, arrays
 * and plain records are copied, whereas meshes and delegates are shared. The same checks run on
 * three clones in a row, and the source is examined at the end.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.Core;

/// <summary>Cloning field by field: what is copied, what is remapped, what stays shared.</summary>
public class CloneTests
{
    /// <summary>
    /// A plain class, neither component nor scene object, so a clone has to copy it and look inside
    /// it for references to remap.
    /// </summary>
    private class Part { public SceneObject? Target; public int Value; public Part? Next; }

    private class Base : Component
    {
        /// <summary>
        /// Private in the base class: reflection on the derived type does not return such a field,
        /// so the copier has to visit the base type as well.
        /// </summary>
        private readonly List<Transform> mInherited = [];
        public List<Transform> Inherited => mInherited;
    }

    private sealed class Gunner : Base
    {
        private readonly List<Part> mParts = [];
        private Transform[] mMuzzles = [];
        public object? Anything;
        public List<Part> SharedA = [], SharedB = [];
        public Mesh? Mesh;
        public Action? Callback;
        public string Label = "gun";
        public Vector3 Offset;
        public List<Part> Parts => mParts;
        public Transform[] Muzzles { get => mMuzzles; set => mMuzzles = value; }
    }

    [Fact]
    public void PrivateReadonlyInheritedArrayAndNestedFieldsAreCopiedAndRemapped()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var root = new SceneObject("ship");
        var left = SceneObject.CreateChild(root.Transform, "left");
        var right = SceneObject.CreateChild(root.Transform, "right");
        var g = root.AddComponent<Gunner>();
        var mesh = new Mesh();
        Action callback = () => { };
        var inner = new Part { Target = right, Value = 2 };
        g.Parts.Add(new Part { Target = left, Value = 1, Next = inner });
        // The same record is reachable twice, from the list and through Next of the first part.
        // The copy must keep that as one record.
        g.Parts.Add(inner);
        g.Parts.Add(new Part { Target = outside, Value = 3 });
        g.Muzzles = [left.Transform, outside.Transform];
        g.Inherited.Add(right.Transform);
        // The field is declared as object, so remapping has to go by the value it holds.
        g.Anything = left;
        // Two fields now hold one list. The part is added afterwards and through SharedA, yet
        // belongs to both.
        g.SharedB = g.SharedA;
        g.SharedA.Add(new Part { Target = right });
        g.Mesh = mesh; g.Callback = callback; g.Offset = new Vector3(1, 2, 3);

        for (int round = 0; round < 3; round++) // the second and later clones go through the cached copiers
        {
            var copy = SceneObject.Clone(root);
            var c = copy.GetComponent<Gunner>()!;
            // The counterparts are found by child name, apart from the fields under test, so a
            // wrong remap can't hide itself.
            var cl = copy.Transform.Find("left")!.SceneObject;
            var cr = copy.Transform.Find("right")!.SceneObject;

            Assert.NotSame(g.Parts, c.Parts);
            Assert.Equal([1, 2, 3], c.Parts.Select(p => p.Value));
            Assert.Same(cl, c.Parts[0].Target);
            Assert.Same(cr, c.Parts[1].Target);
            Assert.Same(outside, c.Parts[2].Target);
            Assert.Same(c.Parts[1], c.Parts[0].Next); // one copy per record, wherever it is reached from
            Assert.NotSame(g.Muzzles, c.Muzzles);
            // One array mixes both cases: the muzzle inside the ship is remapped and the one
            // outside is kept.
            Assert.Equal([cl.Transform, outside.Transform], c.Muzzles);
            Assert.Equal([cr.Transform], c.Inherited);
            Assert.Same(cl, c.Anything);
            // Sharing is kept within the copy, but the list is not the source's own, as the next
            // line shows.
            Assert.Same(c.SharedA, c.SharedB);
            Assert.NotSame(g.SharedA, c.SharedA);
            Assert.Same(cr, c.SharedA[0].Target);
            Assert.Same(mesh, c.Mesh);
            Assert.Same(callback, c.Callback);
            Assert.Equal("gun", c.Label);
            Assert.Equal(new Vector3(1, 2, 3), c.Offset);
        }
        // the original is untouched
        Assert.Same(left, g.Parts[0].Target);
        Assert.Same(left.Transform, g.Muzzles[0]);
    }
}
