/*
 * Assembles a backdrop in code and returns its camera. Build sets daylight and ambient colour,
 * creates the camera with its orbit and music, then adds sun, sea, island and three ships through
 * the Ship helper. The orbit and the tune are components on the camera's own object, so they
 * belong to the camera the caller receives.
 */
using System.Numerics;
using Corvanel.Game.Shell;

namespace Corvanel.Game.Scenes.Art;

/// <summary>The harbour behind the campaign's screens: sea, a town on an island, ships at anchor, a slow camera.</summary>
public static class Harbour
{
    /// <summary>Builds the backdrop; the camera circles <paramref name="focus"/> at <paramref name="degreesPerSecond"/>.</summary>
    public static Camera Build(Vector3 focus, float radius, float height, float startYaw, float degreesPerSecond, string fogHex = "#8fb3c4")
    {
        SeaStage.Daylight(40f, 260f, fogHex);
        RenderSettings.Current.AmbientColor = new Color(0.48f, 0.5f, 0.55f);

        // This first position uses neither height nor startYaw; they are handed to the orbit,
        // whose Place is called once its fields are filled.
        var cam = SeaStage.MainCamera(focus - Vector3.UnitZ * radius, focus, 50f);
        cam.ClearColor = Color.FromHex("#c9dde8");
        var orbit = cam.SceneObject.AddComponent<SlowOrbit>();
        orbit.focus = focus;
        orbit.radius = radius;
        orbit.height = height;
        orbit.yaw = startYaw;
        orbit.degreesPerSecond = degreesPerSecond;
        orbit.Place();
        // the harbour's tune, on the music channel
        var tune = cam.SceneObject.AddComponent<AudioSource>();
        tune.Clip = AssetCache.Current.Get("Harbour.Tune", static () => SoundPresets.HarbourTune());
        tune.Channel = AudioChannel.Music;
        tune.Loop = true;
        tune.Volume = 0.45f;
        tune.PlayOnStart = true;

        SeaStage.Sun(new Vector3(48f, 40f, 0f), new Color(1f, 0.92f, 0.78f), 1.05f);
        SeaStage.Sea(900f, 12);

        WindmillIsland.Build(new Vector3(9f, 0f, 14f));

        Ship("Merchant", new Vector3(-4f, 0f, 6f), 70f, 5f, null);
        Ship("Sloop", new Vector3(3f, 0f, -2f), -35f, 3f, null);
        Ship("Privateer", new Vector3(-12f, 0f, 20f), 120f, 4.2f, Color.FromHex("#b8382e"));
        return cam;
    }

    /// <summary>
    /// Passing null for sails gives the off-white default.
    /// </summary>
    private static void Ship(string name, Vector3 at, float yaw, float length, Color? sails)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        ShipModel.Create(o.Transform, length, sailColor: sails ?? Color.FromHex("#f2ead6"));
        var rock = o.AddComponent<AnimationPlayer>();
        // The tilt goes from -2 to 2 degrees at 1.8 seconds and back at 3.6. First and last keys
        // match, so the loop has no jump. The keys name "Model" rather than the ship's own object,
        // which holds the yaw.
        rock.Clip = new AnimationClip("Rock") { Wrap = AnimationWrap.Loop }
            .EulerKey("Model", 0f, new Vector3(0, 0, -2f)).EulerKey("Model", 1.8f, new Vector3(0, 0, 2f)).EulerKey("Model", 3.6f, new Vector3(0, 0, -2f));
        rock.PlayOnStart = true;
    }
}
