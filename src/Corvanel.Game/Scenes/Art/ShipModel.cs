using System.Numerics;


namespace Corvanel.Game.Scenes.Art;

/// <summary>The visible parts of a ship made by <see cref="ShipModel.Create"/>.</summary>
public sealed record ShipModelParts(SceneObject Root, MeshRenderer Hull, MeshRenderer Rigging, IReadOnlyList<MeshRenderer> Sails, MeshRenderer Flag);

/// <summary>Builds the model of a sailing ship from code: a wooden hull, masts and yards, cut-out sails and a flag.</summary>
public static class ShipModel
{
    /// <summary>
    /// Adds a child "Model" under <paramref name="parent"/> holding a ship about <paramref name="length"/> long, bow
    /// along +z, water line at the parent's origin; larger ships get more masts. Sails use their own cut-out material
    /// each (so "_Cutoff" can differ per sail); hull, rigging and flag materials are new for each ship.
    /// </summary>
    public static ShipModelParts Create(Transform parent, float length = 4f, Color? sailColor = null, Color? flagColor = null, Color? hullColor = null)
    {
        int masts = length < 3.5f ? 1 : length < 6f ? 2 : 3;
        int sizeKey = (int)MathF.Round(length * 10f);
        // the meshes of one size are made once per engine
        var shared = AssetCache.Current.Get(("ShipModel", masts, sizeKey), () => { var (h, r, s, f) = BuildMeshes(length, masts); return new[] { h, r, s, f }; });
        var meshes = (Hull: shared[0], Rigging: shared[1], Sail: shared[2], Flag: shared[3]);
        float beam = length * 0.3f;

        var root = SceneObject.CreateChild(parent, "Model");
        var hull = AddPart(root.Transform, "Hull", meshes.Hull, new Material(Shader.Diffuse, "Hull") { Color = hullColor ?? Color.FromHex("#5a3a20"), MainTexture = Textures.Wood });
        var rig = AddPart(root.Transform, "Rigging", meshes.Rigging, new Material(Shader.Diffuse, "Rigging") { Color = Color.FromHex("#4a3220") });
        rig.CastShadows = true;

        var sails = new List<MeshRenderer>();
        var sailMat = new Material(Shader.CutoutDiffuse, "Sail") { Color = sailColor ?? Color.White, MainTexture = Textures.Sail };
        sailMat.SetFloat(Material.CutoffProperty, 0.2f);
        float mastGap = length / (masts + 1);
        for (int m = 0; m < masts; m++)
        {
            float z = (m - (masts - 1) * 0.5f) * mastGap * 0.95f;
            float h = MastHeight(length, m, masts);
            for (int tier = 0; tier < 2; tier++)
            {
                var sail = AddPart(root.Transform, $"Sail {m + 1}.{tier + 1}", meshes.Sail, sailMat);
                float scale = tier == 0 ? 1f : 0.72f;
                float baseY = tier == 0 ? h * 0.28f : h * 0.28f + SailHeight(length) * 1.02f;
                sail.Transform.LocalPosition = new Vector3(0, baseY, z + 0.08f);
                sail.Transform.LocalScale = new Vector3(scale, scale, 1f);
                sail.Material = new Material(sailMat) { Name = sail.SceneObject.Name };
                sails.Add(sail);
            }
        }
        var flag = AddPart(root.Transform, "Flag", meshes.Flag, new Material(Shader.Diffuse, "Flag") { Color = flagColor ?? Color.FromHex("#b4302a") });
        float fz = (0 - (masts - 1) * 0.5f) * mastGap * 0.95f;
        flag.Transform.LocalPosition = new Vector3(0, MastHeight(length, 0, masts) - 0.02f, fz);
        return new ShipModelParts(root, hull, rig, sails, flag);
    }

    private static float MastHeight(float length, int index, int masts) => length * (masts == 1 ? 1.05f : index == masts / 2 ? 1.05f : 0.9f);
    private static float SailHeight(float length) => length * 0.36f;

    private static MeshRenderer AddPart(Transform parent, string name, Mesh mesh, Material material)
    {
        var o = SceneObject.CreateChild(parent, name);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static (Mesh, Mesh, Mesh, Mesh) BuildMeshes(float length, int masts)
    {
        float beam = length * 0.3f;
        var b = new MeshBuilder();
        b.Hull(length, beam, length * 0.12f, length * 0.1f, 12);
        // a raised stern castle
        b.Box(new Vector3(0, length * 0.16f, -length * 0.36f), new Vector3(beam * 0.8f, length * 0.08f, length * 0.16f));
        var hull = b.ToMesh($"Hull {length:0.#}", false);

        b.Clear();
        float mastGap = length / (masts + 1);
        float sailW = beam * 2.1f;
        for (int m = 0; m < masts; m++)
        {
            float z = (m - (masts - 1) * 0.5f) * mastGap * 0.95f;
            float h = MastHeight(length, m, masts);
            b.Cylinder(new Vector3(0, 0, z), length * 0.022f, length * 0.014f, h, 8);
            float sh = SailHeight(length);
            // yards at the top of each sail
            foreach (var (y, w) in new[] { (h * 0.28f + sh, sailW * 0.9f), (h * 0.28f + sh * 1.02f + sh * 0.72f, sailW * 0.66f) })
                b.Box(new Vector3(0, y, z + 0.05f), new Vector3(w, length * 0.018f, length * 0.018f));
        }
        // bowsprit
        b.Placement = Matrix4x4.CreateRotationX(-1.2f) * Matrix4x4.CreateTranslation(0, length * 0.14f, length * 0.42f);
        b.Cylinder(Vector3.Zero, length * 0.016f, length * 0.01f, length * 0.3f, 6);
        b.Placement = Matrix4x4.Identity;
        var rigging = b.ToMesh($"Rigging {length:0.#}", false);

        b.Clear();
        b.Sail(Vector3.Zero, sailW * 0.85f, SailHeight(length), length * 0.05f);
        var sail = b.ToMesh($"Sail {length:0.#}", false);

        b.Clear();
        b.Quad(new Vector3(0, 0, -length * 0.06f), new Vector3(0, 0, length * 0.06f), new Vector3(0, length * 0.035f, 0), Vector3.UnitX, doubleSided: true);
        var flag = b.ToMesh("Flag", false);
        return (hull, rigging, sail, flag);
    }

    /// <summary>Textures shared by every ship of an engine.</summary>
    private static class Textures
    {
        public static Texture2D Wood => AssetCache.Current.Get("ShipModel.Wood", static () => ProceduralTextures.Wood(64, Color.White));
        public static Texture2D Sail => AssetCache.Current.Get("ShipModel.Sail", static () => ProceduralTextures.SailCanvas());
    }
}
