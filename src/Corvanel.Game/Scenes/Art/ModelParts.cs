using System.Numerics;

namespace Corvanel.Game.Scenes.Art;

/// <summary>Small pieces the code-made models are put together from: coloured parts, shared meshes and pennants.</summary>
internal static class ModelParts
{
    /// <summary>A mesh made once per engine (in its asset cache) and shared by every model that uses it.</summary>
    public static Mesh Shared(string key, Action<MeshBuilder> build)
        => AssetCache.Current.Get(("LevelArt", key), () =>
        {
            var b = new MeshBuilder();
            build(b);
            return b.ToMesh(key, withColors: false);
        });

    /// <summary>A child showing <paramref name="mesh"/> in one diffuse colour (and texture); on its parent's layer.</summary>
    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Color color, Texture2D? texture = null)
    {
        var o = SceneObject.CreateChild(parent, name);
        o.Layer = parent.SceneObject.Layer;
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Diffuse, name) { Color = color, MainTexture = texture };
        return r;
    }

    /// <summary>A pennant on a pole whose foot is at <paramref name="foot"/> (local), <paramref name="height"/> tall.</summary>
    public static void Flag(Transform parent, Vector3 foot, float height, Color color)
    {
        var pole = Shared("Flag Pole " + height, b => b.Cylinder(Vector3.Zero, 0.05f, 0.04f, height, 6));
        Part(parent, "Flag Pole", pole, Color.FromHex("#d8d2c4")).Transform.LocalPosition = foot;
        var cloth = Shared("Flag Cloth", b => b.Quad(new Vector3(0f, 0f, -0.45f), new Vector3(0f, 0f, 0.45f), new Vector3(0f, 0.28f, 0f), Vector3.UnitX, doubleSided: true));
        Part(parent, "Flag", cloth, color).Transform.LocalPosition = foot + new Vector3(0f, height - 0.3f, 0f);
    }
}
