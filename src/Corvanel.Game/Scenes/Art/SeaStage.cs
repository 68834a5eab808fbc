using System.Numerics;

namespace Corvanel.Game.Scenes.Art;

/// <summary>The pieces every open-sea scene starts with: daylight and fog, the main camera, the sun, the animated sea.</summary>
public static class SeaStage
{
    /// <summary>A bright day: blue sky, ambient light and fog from <paramref name="fogStart"/> to <paramref name="fogEnd"/>.</summary>
    public static void Daylight(float fogStart, float fogEnd, string fogHex = "#6b98ae")
    {
        var settings = RenderSettings.Current;
        settings.AmbientColor = new Color(0.46f, 0.5f, 0.56f);
        settings.SkyTopColor = Color.FromHex("#4d82b8");
        settings.FogColor = Color.FromHex(fogHex);
        settings.Fog = true;
        settings.FogStart = fogStart;
        settings.FogEnd = fogEnd;
    }

    /// <summary>The main camera (also the pointer's ray source) at <paramref name="at"/>, looking at <paramref name="lookAt"/>.</summary>
    public static Camera MainCamera(Vector3 at, Vector3 lookAt, float fieldOfView = 55f, float farClip = 500f)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = at;
        o.Transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.FarClip = farClip;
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

    /// <summary>The animated sea: a water plane of <paramref name="size"/> units that casts no shadow.</summary>
    public static MeshRenderer Sea(float size, int cells)
    {
        var o = new SceneObject("Sea");
        o.AddComponent<MeshHolder>().Mesh = MeshBuilder.CreatePlane(size, size, cells);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Water, "Sea");
        r.CastShadows = false;
        return r;
    }
}
