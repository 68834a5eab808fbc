/*
 * Checks the shared ship model and the hull mesh it is shaped from. One test builds a whole ship
 * and looks at its sails and hull bounds; the other builds a bare hull and compares the winding of
 * its triangles with the side they lie on.
 */
using System.Numerics;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Tests.Scenes;

public class ShipModelTests
{
    [Fact]
    public void ShipHasItsOwnSailMaterialsAndAHullThroughTheWaterLine()
    {
        using var host = new HeadlessHost();
        var ship = new SceneObject("Ship");
        var parts = ShipModel.Create(ship.Transform, 5f);
        Assert.Equal(4, parts.Sails.Count);                 // two masts, two sails each
        Assert.All(parts.Sails, s => Assert.True(s.HasOwnMaterial));
        Assert.NotSame(parts.Sails[0].SharedMaterial, parts.Sails[1].SharedMaterial);
        var hull = parts.Hull.Mesh!;
        Assert.True(hull.IsDrawable);
        // The ship is created with 5, so the hull must span nearly that along Z, and Y = 0 must
        // cut through it.
        Assert.True(hull.Bounds.Size.Z > 4.5f && hull.Bounds.Min.Y < 0f && hull.Bounds.Max.Y > 0f);
    }

    [Fact]
    public void HullShellFacesOutwards()
    {
        var b = new MeshBuilder();
        b.Hull(10f, 3f, 1.2f, 1f, 12);
        var mesh = b.ToMesh("hull", false);
        var v = mesh.Vertices; var t = mesh.Triangles;
        int outward = 0, total = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var c = v[t[i + 2]]; var bb = v[t[i + 1]];
            // The corners are taken in index order, so the sign of this normal depends on the
            // winding.
            var face = Vector3.Cross(bb - a, c - a);
            // Triangles collapsed to a line or point have no usable direction.
            if (face.LengthSquared() < 1e-10f) continue;
            var mid = (a + bb + c) / 3f;
            if (MathF.Abs(mid.X) < 0.05f) continue;                           // keel line and transom centre
            total++;
            if (face.Y > 0.9f * face.Length()) { outward++; continue; }      // the deck faces up
            // On the sides the normal must point away from the centre plane X = 0. A face turned
            // mainly along Z, as at bow or stern, passes whatever its X sign.
            if (MathF.Sign(face.X) == MathF.Sign(mid.X) || MathF.Abs(face.Z) > MathF.Abs(face.X)) outward++;
        }
        Assert.True(outward == total, $"{total - outward} of {total} triangles face into the hull");
    }
}
