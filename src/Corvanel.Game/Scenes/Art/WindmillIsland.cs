/*
 * Builds one decorative island as a tree of scene objects: a root placed at the given point, with
 * land, houses, dock and windmill hung under it in local coordinates, so moving the root moves the
 * whole place. Build runs top to bottom once and keeps nothing afterwards; the objects it creates
 * are the result. Part makes each visible piece, and RoofMesh supplies one gabled shape that is
 * stretched to fit every house and the tower. The only motion comes from a looping clip that finds
 * the sails' pivot by name.
 */
using System.Numerics;

namespace Corvanel.Game.Scenes.Art;

/// <summary>
/// A small harbour island for close views: sand, grass and rock, cream houses under terracotta roofs, a taller
/// harbour house, a dock, a windmill whose sails turn, and light shallows round it.
/// </summary>
public static class WindmillIsland
{
    /// <summary>Builds the island with its centre at <paramref name="at"/>.</summary>
    public static void Build(Vector3 at)
    {
        var island = new SceneObject("Island");
        island.Transform.Position = at;
        var sand = Part("Sand", MeshBuilder.CreateSphere(1f, 28, 12), new Material(Shader.Diffuse, "Sand") { Color = Color.FromHex("#d9c08a") }, island.Transform);
        sand.Transform.LocalScale = new Vector3(9f, 1.1f, 6.5f);
        sand.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
        var grass = Part("Grass", MeshBuilder.CreateSphere(1f, 28, 12), new Material(Shader.Diffuse, "Grass") { Color = Color.FromHex("#6f8f3a") }, island.Transform);
        grass.Transform.LocalScale = new Vector3(7.2f, 1.4f, 5f);
        grass.Transform.LocalPosition = new Vector3(0.4f, -0.3f, 0.6f);
        var rock = Part("Rock", MeshBuilder.CreateSphere(1f, 14, 8), new Material(Shader.Diffuse, "Rock") { Color = Color.FromHex("#858079") }, island.Transform);
        rock.Transform.LocalScale = new Vector3(2.2f, 2.6f, 1.8f);
        rock.Transform.LocalPosition = new Vector3(3.5f, 0f, 2.4f);
        var shallows = Part("Shallows", MeshBuilder.CreatePlane(1f, 1f, 1), new Material(Shader.UnlitTransparent, "Shallows") { Color = new Color(0.55f, 0.85f, 0.85f, 0.35f), MainTexture = ProceduralTextures.SoftSpot(64, "Shallows") }, island.Transform);
        shallows.Transform.LocalScale = new Vector3(25f, 1f, 19f);
        // The 0.02 lift keeps this flat sheet from sharing a plane with a water surface at the
        // island's own height, where the two would flicker.
        shallows.Transform.LocalPosition = new Vector3(0, 0.02f, 0);

        // a little town: cream walls, terracotta roofs, a taller harbour house and a dock
        var wall = new Material(Shader.Diffuse, "Wall") { Color = Color.FromHex("#eadcbc") };
        var roof = new Material(Shader.Diffuse, "Roof") { Color = Color.FromHex("#b4553d") };
        // Pos is the middle of a house's foot, not of its body; Size is full width, height and
        // depth, and Yaw is in degrees.
        var houses = new (Vector3 Pos, Vector3 Size, float Yaw)[]
        {
            (new(-2.6f, 0.5f, -1.4f), new(1.3f, 1.1f, 1.1f), 10f), (new(-1f, 0.55f, -2f), new(1.1f, 1.0f, 1.0f), -8f),
            (new(0.6f, 0.6f, -1.2f), new(1.4f, 1.6f, 1.3f), 4f), (new(-0.4f, 0.7f, 0.6f), new(1.0f, 0.9f, 1.2f), 25f),
            (new(1.9f, 0.65f, 0.2f), new(1.2f, 1.1f, 1.0f), -15f),
        };
        // One roof mesh and one unit box serve all the buildings, so each size comes from
        // LocalScale alone.
        var roofMesh = RoofMesh();
        var boxMesh = MeshBuilder.CreateBox(Vector3.One, "House");
        foreach (var (pos, size, yaw) in houses)
        {
            var h = Part("House", boxMesh, wall, island.Transform);
            // The box is centred on its origin, so it is raised by half its height. The third
            // house, with its foot at 0.6 and height 1.6, has its centre at 1.4 and its roof
            // starting at 2.2.
            h.Transform.LocalPosition = pos + new Vector3(0, size.Y * 0.5f, 0);
            h.Transform.LocalScale = size;
            h.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            // The roof hangs from the island, not the house, so the house's scale does not
            // multiply into it; position and yaw must therefore be repeated here.
            var r = Part("Roof", roofMesh, roof, island.Transform);
            r.Transform.LocalPosition = pos + new Vector3(0, size.Y, 0);
            // Ten percent wider than the walls, which leaves eaves all round.
            r.Transform.LocalScale = new Vector3(size.X * 1.1f, size.Y * 0.55f, size.Z * 1.1f);
            r.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        }
        var dock = Part("Dock", MeshBuilder.CreateBox(new Vector3(1.1f, 0.15f, 4.5f)), new Material(Shader.Diffuse, "Dock") { Color = Color.FromHex("#7a5634"), MainTexture = ProceduralTextures.Wood(64, Color.White) }, island.Transform);
        dock.Transform.LocalPosition = new Vector3(-3.8f, 0.35f, -5.6f);
        dock.Transform.LocalEulerAngles = new Vector3(0, -20, 0);
        var tower = Part("Harbour House", boxMesh, wall, island.Transform);
        // Here the position is the centre: 1.3 with a height of 2.6 spans 0 to 2.6, where the roof
        // below begins. Change the three numbers together.
        tower.Transform.LocalPosition = new Vector3(-3.4f, 1.3f, -2.9f);
        tower.Transform.LocalScale = new Vector3(1.2f, 2.6f, 1.2f);
        var towerRoof = Part("Roof", roofMesh, roof, island.Transform);
        towerRoof.Transform.LocalPosition = new Vector3(-3.4f, 2.6f, -2.9f);
        towerRoof.Transform.LocalScale = new Vector3(1.35f, 0.8f, 1.35f);

        // a windmill whose sails turn (a looping animation)
        var mill = Part("Windmill", MeshBuilder.CreateCylinder(0.45f, 2.2f, 12), wall, island.Transform);
        mill.Transform.LocalPosition = new Vector3(2.6f, 0.6f, 2.2f);
        // The clip below addresses this object by the name "Hub"; rename both or the sails stop.
        var hub = SceneObject.CreateChild(mill.Transform, "Hub");
        hub.Transform.LocalPosition = new Vector3(0, 2.0f, -0.5f);
        var bladeMat = new Material(Shader.Diffuse, "Blade") { Color = Color.FromHex("#f2ead6") };
        for (int i = 0; i < 4; i++)
        {
            var blade = Part("Blade", MeshBuilder.CreateBox(new Vector3(0.22f, 1.5f, 0.04f)), bladeMat, hub.Transform);
            blade.Transform.LocalEulerAngles = new Vector3(0, 0, i * 90f);
            // The offset is turned by the same angle as the blade, so each one points outward: for
            // i = 2 it becomes (0, -0.8, 0). A 1.5 long blade centred at 0.8 reaches from 0.05 to
            // 1.55 from the hub.
            blade.Transform.LocalPosition = Vector3.Transform(new Vector3(0, 0.8f, 0), Transform.FromEuler(0, 0, i * 90f));
        }
        var spin = mill.SceneObject.AddComponent<AnimationPlayer>();
        // Steps of 120 degrees every 2 seconds give one turn in 6. Each step stays under half a
        // turn, so the direction is clear even if interpolation takes the shortest arc, and the
        // wrap from 359.9 to 0 is too small to see.
        spin.Clip = new AnimationClip("Turn") { Wrap = AnimationWrap.Loop }
            .EulerKey("Hub", 0f, Vector3.Zero).EulerKey("Hub", 2f, new Vector3(0, 0, 120)).EulerKey("Hub", 4f, new Vector3(0, 0, 240)).EulerKey("Hub", 6f, new Vector3(0, 0, 359.9f));
        spin.PlayOnStart = true;
    }

    /// <summary>
    /// Base at y = 0, ridge at y = 1 along z, and no underside, since the walls cover it.
    /// </summary>
    private static Mesh RoofMesh()
    {
        // a gabled roof over a unit footprint: two slopes meeting at the ridge, with gable ends
        var b = new MeshBuilder();
        var l0 = new Vector3(-0.5f, 0, -0.5f); var l1 = new Vector3(-0.5f, 0, 0.5f);
        var r0 = new Vector3(0.5f, 0, -0.5f); var r1 = new Vector3(0.5f, 0, 0.5f);
        var t0 = new Vector3(0, 1, -0.5f); var t1 = new Vector3(0, 1, 0.5f);
        // Perpendicular to the slope: the left side rises along (0.5, 1), and its dot product with
        // (-1, 0.5) is 0.
        var nl = Vector3.Normalize(new Vector3(-1, 0.5f, 0)); var nr = Vector3.Normalize(new Vector3(1, 0.5f, 0));
        // Corners are added again for each face because each face needs its own normal; sharing
        // them would blur the edges.
        int a = b.AddVertex(l0, nl, new(0, 0)), c = b.AddVertex(l1, nl, new(1, 0)), d = b.AddVertex(t1, nl, new(1, 1)), e = b.AddVertex(t0, nl, new(0, 1));
        b.AddTriangle(a, c, d, nl); b.AddTriangle(a, d, e, nl);
        a = b.AddVertex(r0, nr, new(0, 0)); c = b.AddVertex(r1, nr, new(1, 0)); d = b.AddVertex(t1, nr, new(1, 1)); e = b.AddVertex(t0, nr, new(0, 1));
        // Same corner order as the left slope, but mirrored, so the winding is reversed seen from
        // outside; the normal passed along tells which side is out.
        b.AddTriangle(a, c, d, nr); b.AddTriangle(a, d, e, nr);
        a = b.AddVertex(l0, -Vector3.UnitZ, default); c = b.AddVertex(r0, -Vector3.UnitZ, default); d = b.AddVertex(t0, -Vector3.UnitZ, default);
        b.AddTriangle(a, c, d, -Vector3.UnitZ);
        a = b.AddVertex(l1, Vector3.UnitZ, default); c = b.AddVertex(r1, Vector3.UnitZ, default); d = b.AddVertex(t1, Vector3.UnitZ, default);
        b.AddTriangle(a, c, d, Vector3.UnitZ);
        return b.ToMesh("Roof", false);
    }

    /// <summary>
    /// Returns the renderer, through which callers reach the new object's Transform. The material
    /// is shared, so a later change to one wall's colour would show on all of them.
    /// </summary>
    private static MeshRenderer Part(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : SceneObject.CreateChild(parent, name);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
