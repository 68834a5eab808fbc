using System.Numerics;
using Corvanel.Game.Naval;

namespace Corvanel.Game.Scenes.Art;

/// <summary>The pieces every open-sea scene starts with: daylight and fog, the main camera, the sun, the animated sea.</summary>
public static class SeaStage
{
    /// <summary>A bright day: blue sky, ambient light and fog from <paramref name="fogStart"/> to <paramref name="fogEnd"/>.</summary>
    public static void Daylight(float fogStart, float fogEnd, string fogHex = "#6b98ae", string skyHex = "#4d82b8")
        => Weather(new Color(0.46f, 0.5f, 0.56f), Color.FromHex(skyHex), Color.FromHex(fogHex), fogStart, fogEnd);

    /// <summary>Any time of day or weather: the ambient light, the sky's top colour, and fog from <paramref name="fogStart"/> to <paramref name="fogEnd"/>.</summary>
    public static void Weather(Color ambient, Color skyTop, Color fog, float fogStart, float fogEnd)
    {
        var settings = RenderSettings.Current;
        settings.AmbientColor = ambient;
        settings.SkyTopColor = skyTop;
        settings.FogColor = fog;
        settings.Fog = true;
        settings.FogStart = fogStart;
        settings.FogEnd = fogEnd;
    }

    /// <summary>The main camera (also the pointer's ray source) at <paramref name="at"/>, looking at <paramref name="lookAt"/>.</summary>
    public static Camera MainCamera(Vector3 at, Vector3 lookAt, float fieldOfView = 55f, float farClip = 500f, Color? clearColor = null)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = at;
        o.Transform.LookAt(lookAt);
        return AddCamera(o, fieldOfView, null, farClip, clearColor);
    }

    /// <summary>The main camera at <paramref name="at"/>, turned by <paramref name="rotation"/> (where a rig will take it).</summary>
    public static Camera MainCamera(Vector3 at, Quaternion rotation, float fieldOfView, float nearClip, float farClip, Color? clearColor = null)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        return AddCamera(o, fieldOfView, nearClip, farClip, clearColor);
    }

    private static Camera AddCamera(SceneObject o, float fieldOfView, float? nearClip, float farClip, Color? clearColor)
    {
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        if (nearClip is { } near) cam.NearClip = near;
        cam.FarClip = farClip;
        if (clearColor is { } clear) cam.ClearColor = clear;
        return cam;
    }

    /// <summary>The sun, shining from the given Euler angles.</summary>
    public static SceneLight Sun(Vector3 eulerDegrees, Color color, float intensity = 1f)
    {
        var o = new SceneObject("Sun");
        o.Transform.EulerAngles = eulerDegrees;
        var light = o.AddComponent<SceneLight>();
        light.Color = color;
        light.Intensity = intensity;
        return light;
    }

    /// <summary>
    /// The animated sea: a water plane of <paramref name="size"/> units that casts no shadow, in the plain water
    /// material unless <paramref name="material"/> is given, on <paramref name="layer"/>.
    /// </summary>
    public static MeshRenderer Sea(float size, int cells, Material? material = null, int layer = Layers.Default, string meshName = "Plane")
    {
        var o = new SceneObject("Sea") { Layer = layer };
        o.AddComponent<MeshHolder>().Mesh = MeshBuilder.CreatePlane(size, size, cells, 1f, meshName);
        var r = o.AddComponent<MeshRenderer>();
        r.CastShadows = false;
        r.SharedMaterial = material ?? new Material(Shader.Water, "Sea");
        return r;
    }

    /// <summary>
    /// The open sea of the played scenes: a water plane on the water layer that follows the camera (so the water
    /// reaches the horizon wherever the camera goes), its ripple drawn from <paramref name="ripple"/> (the shared
    /// ripple tile when null), one tile every 14 units anchored to the world, tinted <paramref name="tint"/>.
    /// </summary>
    public static MeshRenderer RipplingSea(float size, Color? tint = null, Texture2D? ripple = null)
    {
        // the shader animates the ripple from the texture's two fields
        var material = new Material(Shader.Water, "Sea")
        {
            MainTexture = ripple ?? AssetCache.Current.Get("SeaStage.Ripple", static () => new SeaTexture()).Texture,
            TextureScale = new Vector2(1f / 14f),
        };
        if (tint is { } c) material.Color = c;
        material.SetFloat(Material.RippleProperty, 1f);
        var r = Sea(size, 8, material, Layers.Water, "Sea");
        r.SceneObject.AddComponent<RepositionWater>();
        return r;
    }
}
