/*
 * Assembles a fixed test harbour from one call to Build: layers, light, camera and sea come first,
 * then the island, ships and props, and last the optional rows of bench crates. Simple props go
 * through Part, which turns a mesh and a material into a scene object and hands back its renderer,
 * so the caller can place it; the route and the sign also get a mesh or texture computed here.
 * Movement is left to the animation clips and demo components attached along the way. The class
 * keeps no state of its own, but asking for extra crates also changes the shared
 * RenderSettings.Current.
 */
using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Demos;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Scenes;

/// <summary>
/// A harbour that shows every kind of material the renderer draws: the animated sea, lit boxes and houses, ships
/// with cut-out sails, a transparent route ribbon, a vertex-coloured wake rebuilt every frame, a projected arrow,
/// smoke, fire and splashes, animations, an unlit sign and a line of GUI text. It stays as the renderer's test scene.
/// </summary>
public static class RenderDemoScene
{
    public const string Name = "RenderDemo";

    /// <summary>Builds the scene; <paramref name="extraRenderers"/> adds that many crates floating in rows (for measuring).</summary>
    public static void Build(int extraRenderers = 0, bool effects = true)
    {
        GameLayers.Register();
        SeaStage.Daylight(45f, 320f);
        SeaStage.MainCamera(new Vector3(-2f, 9.5f, -17f), new Vector3(1.5f, 0f, 6f), 55f, 600f, Color.FromHex("#c9dde8"));
        SeaStage.Sun(new Vector3(50f, 35f, 0f), new Color(1f, 0.93f, 0.8f), 1.05f);
        SeaStage.Sea(1200f, 12);

        WindmillIsland.Build(new Vector3(9f, 0f, 14f));
        BuildCrates();

        // ships: a merchant with white sails, a red-sailed rival whose sails are shot through
        var merchant = new SceneObject("Merchant");
        merchant.Transform.Position = new Vector3(-4f, 0f, 6f);
        merchant.Transform.EulerAngles = new Vector3(0f, 70f, 0f);
        ShipModel.Create(merchant.Transform, 5f);
        var bob = merchant.AddComponent<AnimationPlayer>();
        // The keys at 0 and 3.2 seconds hold the same pose, so the loop closes without a jump;
        // change one and the other must follow.
        bob.Clip = new AnimationClip("Rock") { Wrap = AnimationWrap.Loop }
            .EulerKey("Model", 0f, new Vector3(0, 0, -2.5f)).EulerKey("Model", 1.6f, new Vector3(0, 0, 2.5f)).EulerKey("Model", 3.2f, new Vector3(0, 0, -2.5f))
            .PositionKey("Model", 0f, Vector3.Zero).PositionKey("Model", 1.6f, new Vector3(0, -0.08f, 0)).PositionKey("Model", 3.2f, Vector3.Zero);
        bob.PlayOnStart = true;

        var rival = new SceneObject("Rival");
        rival.Transform.Position = new Vector3(5.5f, 0f, 3f);
        rival.Transform.EulerAngles = new Vector3(0f, -25f, 0f);
        var parts = ShipModel.Create(rival.Transform, 3.6f, sailColor: Color.FromHex("#c0463a"), flagColor: Color.FromHex("#1b1b1b"), hullColor: Color.FromHex("#4a3020"));
        // Each sail gets a higher cutoff than the one before (0.42, 0.47, 0.52 and so on), so more
        // of its texture is cut away and the damage differs from sail to sail.
        for (int i = 0; i < parts.Sails.Count; i++) parts.Sails[i].Material!.SetFloat(Material.CutoffProperty, 0.42f + 0.05f * i);

        // a sailing boat in a circle leaves a wake rebuilt every frame
        var sailor = new SceneObject("Sloop");
        ShipModel.Create(sailor.Transform, 2.6f, sailColor: Color.FromHex("#efe6cf"));
        sailor.AddComponent<DemoCircleSail>();
        var wake = sailor.AddComponent<DemoWake>();
        wake.Material = new Material(Shader.TransparentVertexColor, "Wake") { MainTexture = ProceduralTextures.Ribbon(32, 32, "Wake") };

        BuildRibbon();
        // Without effects the wreck, the splashes and the projected arrow are left out; the wake,
        // the ribbon and the animations are built either way.
        if (effects) BuildEffects();

        // an unlit sign board on the quay
        var signTex = SignTexture();
        var sign = Part("Sign", MeshBuilder.CreateBox(new Vector3(2.2f, 1.1f, 0.08f)), new Material(Shader.UnlitTexture, "Sign") { MainTexture = signTex });
        sign.Transform.Position = new Vector3(4.2f, 1.9f, 9.2f);
        sign.Transform.EulerAngles = new Vector3(0, 200, 0);
        var post = Part("Sign Post", MeshBuilder.CreateCylinder(0.07f, 1.4f), new Material(Shader.Diffuse, "Post") { Color = Color.FromHex("#5a3a20") });
        post.Transform.Position = new Vector3(4.2f, 0f, 9.25f);

        new SceneObject("Caption").AddComponent<DemoCaption>();
        new SceneObject("GUI Demo").AddComponent<GuiDemo>();

        if (extraRenderers > 0)
        {
            AddCrates(extraRenderers);
            // measured against raylib drawing the same meshes once each, so no shadow pass
            RenderSettings.Current.Shadows = false;
        }
    }

    /// <summary>
    /// The material is set as the shared one, so parts given the same instance, such as the crates,
    /// also share later changes to it. A null parent puts the object at the root of the scene.
    /// </summary>
    private static MeshRenderer Part(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : SceneObject.CreateChild(parent, name);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static void BuildCrates()
    {
        var crate = new Material(Shader.Diffuse, "Crate") { Color = Color.FromHex("#a97b4a"), MainTexture = ProceduralTextures.Wood(64, Color.White) };
        var barrel = new Material(Shader.Diffuse, "Barrel") { Color = Color.FromHex("#6e4a2c") };
        var mesh = MeshBuilder.CreateBox(new Vector3(0.7f, 0.7f, 0.7f), "Crate");
        var barrelMesh = MeshBuilder.CreateCylinder(0.3f, 0.8f, 14, "Barrel");
        // The third crate stands on the first two: it lies about midway between them and roughly
        // one crate side (0.7) higher. The fourth floats apart, and the loop below tilts it by its
        // index, so the order of this array matters.
        var spots = new[] { new Vector3(1.2f, 0.05f, -3.5f), new Vector3(2.1f, 0.0f, -4.2f), new Vector3(1.6f, 0.72f, -3.8f), new Vector3(-0.6f, -0.1f, -6f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var r = Part("Crate", mesh, crate);
            r.Transform.Position = spots[i];
            r.Transform.EulerAngles = new Vector3(0, i * 23f, i == 3 ? 12f : 0f);
        }
        var b = Part("Barrel", barrelMesh, barrel);
        b.Transform.Position = new Vector3(0.4f, -0.2f, -4.6f);
        b.Transform.EulerAngles = new Vector3(90, 30, 0);
        // a channel buoy bobbing on the swell
        var buoyMat = new Material(Shader.Diffuse, "Buoy") { Color = Color.FromHex("#c9362c") };
        var buoy = Part("Buoy", MeshBuilder.CreateCone(0.35f, 1.1f, 16), buoyMat);
        buoy.Transform.Position = new Vector3(-1.5f, -0.2f, -1.5f);
        var anim = buoy.SceneObject.AddComponent<AnimationPlayer>();
        // Ping-pong plays the clip back from its last key, so a full bob takes 2.6 seconds and
        // needs no closing key. The position keys repeat the buoy's x and z of -1.5, so moving the
        // buoy means changing them as well as the position set above.
        anim.Clip = new AnimationClip("Bob") { Wrap = AnimationWrap.PingPong }
            .PositionKey("", 0f, new Vector3(-1.5f, -0.3f, -1.5f)).PositionKey("", 1.3f, new Vector3(-1.5f, 0.05f, -1.5f))
            .EulerKey("", 0f, new Vector3(6, 0, -4)).EulerKey("", 1.3f, new Vector3(-5, 0, 5));
        anim.PlayOnStart = true;
    }

    /// <summary>
    /// Samples a curve at 41 points and lays a separate quad of four vertices between each pair of
    /// neighbours, 40 in all.
    /// </summary>
    private static void BuildRibbon()
    {
        // a route ribbon following a curve over the water, half transparent
        var mesh = new Mesh("Trade Route Demo");
        var pts = new List<Vector3>();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            // The curve runs from (-9, -6) in x and z, through about (-0.5, 1.8) halfway, to about
            // (8, 0.7). The height of 0.05 keeps it just above water at height 0.
            pts.Add(new Vector3(-9f + 17f * t, 0.05f, -6f + 10f * t + 3.5f * MathF.Sin(t * MathF.PI * 1.4f)));
        }
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        for (int i = 0; i < pts.Count - 1; i++)
        {
            Vector3 Side(int k)
            {
                // The direction at a point is taken from its neighbours on both sides, clamped at
                // the ends of the list. Two quads that meet at a point therefore get the same
                // offset and join without a gap.
                var d = Vector3.Normalize(pts[Math.Min(k + 1, pts.Count - 1)] - pts[Math.Max(k - 1, 0)]);
                // A quarter turn in the horizontal plane: heading (0, 0, 1) gives (0.3, 0, 0), so
                // the ribbon is 0.6 wide.
                return new Vector3(d.Z, 0, -d.X) * 0.3f;
            }
            var b = pts[i]; var c = pts[i + 1];
            // Must be read before the four vertices are added, as it is the index of the first:
            // the third quad starts at 8 and uses triangles 8, 9, 10 and 10, 11, 8.
            int q = v.Count;
            // The texture runs once over the whole ribbon, shared out by point number and not by
            // distance. Without the cast to float the division would be between whole numbers and
            // give 0 up to the last point.
            float v0 = i / (float)(pts.Count - 1), v1 = (i + 1) / (float)(pts.Count - 1);
            v.Add(c + Side(i + 1)); uv.Add(new(1, v1));
            v.Add(b + Side(i)); uv.Add(new(1, v0));
            v.Add(b - Side(i)); uv.Add(new(0, v0));
            v.Add(c - Side(i + 1)); uv.Add(new(0, v1));
            for (int k = 0; k < 4; k++) n.Add(Vector3.UnitY);
            // Both triangles wind the same way round, to match the upward normals; reordering the
            // vertices above would turn them over.
            tri.AddRange([q, q + 1, q + 2, q + 2, q + 3, q]);
        }
        mesh.SetVertices(v.ToArray()); mesh.SetNormals(n.ToArray()); mesh.SetUVs(uv.ToArray()); mesh.SetTriangles(tri.ToArray());
        var mat = new Material(Shader.TransparentDiffuse, "Trade Route") { Color = new Color(1f, 0.95f, 0.7f, 0.55f), MainTexture = ProceduralTextures.Ribbon() };
        var r = Part("Route", mesh, mat);
        r.CastShadows = false; r.ReceiveShadows = false;
    }

    private static void BuildEffects()
    {
        // a burning wreck: a tilted hull box with fire and smoke
        var wreck = Part("Wreck", MeshBuilder.CreateBox(new Vector3(1.2f, 0.6f, 3f)), new Material(Shader.Diffuse, "Charred") { Color = Color.FromHex("#3a2a1e") });
        wreck.Transform.Position = new Vector3(12f, -0.1f, 0f);
        wreck.Transform.EulerAngles = new Vector3(8f, 30f, 14f);
        // Fire and smoke are children of the wreck, so their offsets are measured in its tilted
        // frame and follow it if it is moved.
        var fire = SceneObject.CreateChild(wreck.Transform, "Fire");
        fire.Transform.LocalPosition = new Vector3(0, 0.35f, 0.3f);
        ParticlePresets.Fire(fire.AddComponent<ParticleEffect>()).Seed = 3;
        var smoke = SceneObject.CreateChild(wreck.Transform, "Smoke");
        smoke.Transform.LocalPosition = new Vector3(0, 0.8f, 0.3f);
        ParticlePresets.Smoke(smoke.AddComponent<ParticleEffect>()).Seed = 4;

        new SceneObject("Splasher").AddComponent<DemoSplashes>();

        // the projected route arrow on the water, from the merchant towards the island
        var arrow = new SceneObject("Route Arrow");
        var proj = arrow.AddComponent<TextureProjector>();
        proj.OrthographicSize = 0.6f;
        proj.Material = new Material(Shader.UnlitTransparent, "Arrow") { Color = new Color(1f, 1f, 1f, 0.9f), MainTexture = ProceduralTextures.Arrow(64) };
        var from = new Vector3(-3f, 0, 0f); var to = new Vector3(3.5f, 0, 6.5f);
        var d = to - from;
        arrow.Transform.Position = from + d * 0.5f;
        // A beam twice OrthographicSize high, meeting the water at this shallow angle, is
        // stretched to about the length of the route. Here 1.2 over 9.19 gives about 7.4 degrees,
        // and 1.2 / sin(7.4) is about 9.3. The size must be set before this line.
        float tilt = MathF.Atan(2f * proj.OrthographicSize / d.Length()) * Numbers.Rad2Deg;
        var look = Transform.ToEuler(Transform.LookRotation(d, Vector3.UnitY));
        // A pitch of about 172.6 degrees turns the projector over, so it looks back along the
        // route, only the tilt away from level. The yaw, 45 degrees here, comes from the route;
        // the pitch of the look rotation is dropped, which holds only while both ends are at the
        // same height.
        arrow.Transform.EulerAngles = new Vector3(180f - tilt, look.Y, look.Z);
    }

    private static Texture2D SignTexture()
    {
        // a painted board: a blue field with a white anchor-like mark and a border
        var t = new Texture2D(128, 64, "Sign");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++)
            {
                // Five pixels on every side: 0 to 4 and 123 to 127 across, 0 to 4 and 59 to 63 in
                // y.
                bool border = x < 5 || x > 122 || y < 5 || y > 58;
                float dx = (x - 64) / 20f, dy = (y - 34) / 20f;
                // A circle round (64, 34) with a radius of 18 pixels (0.9 × 20) and a line nearly
                // 5 thick; the limit on y leaves it open at one end.
                bool ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 0.9f) < 0.12f && y < 40;
                bool bar = MathF.Abs(x - 64) < 3 && y > 14 && y < 56;
                bool cross = MathF.Abs(y - 48) < 3 && MathF.Abs(x - 64) < 14;
                // The border wins over the mark, and the mark over the field.
                var c = border ? Color.FromHex("#c8a14a") : ring || bar || cross ? Color.FromHex("#f2ead6") : Color.FromHex("#24507a");
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Adds one object and renderer per crate, while the mesh and the four materials are shared
    /// between them all.
    /// </summary>
    private static void AddCrates(int count)
    {
        var mesh = MeshBuilder.CreateBox(new Vector3(0.5f, 0.5f, 0.5f), "Bench Crate");
        var mats = new[]
        {
            new Material(Shader.Diffuse, "Bench A") { Color = Color.FromHex("#a97b4a") },
            new Material(Shader.Diffuse, "Bench B") { Color = Color.FromHex("#8a6a4a") },
            new Material(Shader.Diffuse, "Bench C") { Color = Color.FromHex("#b4553d") },
            new Material(Shader.Diffuse, "Bench D") { Color = Color.FromHex("#eadcbc") },
        };
        int cols = 50;
        for (int i = 0; i < count; i++)
        {
            // Rows fill 50 at a time: 120 crates make two full rows and one of 20. Columns are 0.5
            // apart, the width of a crate, so x always stays between -12 and 12.5 and a larger
            // count only extends the field in z.
            int row = i / cols, col = i % cols;
            var r = Part("Bench Crate", mesh, mats[i % mats.Length]);
            r.Transform.Position = new Vector3(-12f + col * 0.5f, 0.1f + (row % 4) * 0.02f, -4f + row * 0.7f);
            // The product is taken before the remainder, so the yaw stays below 90: crate 6 gets
            // 102 % 90 = 12 degrees.
            r.Transform.EulerAngles = new Vector3(0, i * 17 % 90, 0);
        }
    }
}
