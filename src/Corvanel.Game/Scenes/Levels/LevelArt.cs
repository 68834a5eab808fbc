using System.Numerics;
using Corvanel.Game.Scenes.Art;
using static Corvanel.Game.Scenes.Art.ModelParts;

namespace Corvanel.Game.Scenes.Levels;

/// <summary>The models of the mission levels, made in code: enemy boats, targets, enemy works, mines and buoys.</summary>
internal static class LevelArt
{
    public static readonly Color EnemyRed = Color.FromHex("#c0261e");
    public static readonly Color Stone = Color.FromHex("#7d776f");
    public static readonly Color DarkStone = Color.FromHex("#57524c");
    public static readonly Color Iron = CampaignBoats.Iron;
    public static readonly Color MineBlack = Color.FromHex("#1c1d1f");
    public static readonly Color Timber = Color.FromHex("#5a3a20");

    // ================================================================================================ boats

    /// <summary>An enemy patrol launch: grey hull, red pennant.</summary>
    public static void PatrolBoat(Transform parent)
    {
        var hull = Shared("Patrol Hull", b => b.Hull(5f, 2.2f, 0.9f, 0.7f, 10));
        Part(parent, "Hull", hull, Color.FromHex("#4d5358"));
        var house = Shared("Patrol House", b => b.Box(new Vector3(0f, 1.25f, -0.4f), new Vector3(1.3f, 0.8f, 1.6f)));
        Part(parent, "Deck House", house, Color.FromHex("#8a8f93"));
        var gun = Shared("Patrol Gun", b => { b.Cylinder(new Vector3(0f, 0.85f, 1.3f), 0.3f, 0.26f, 0.3f, 10); b.Box(new Vector3(0f, 1.2f, 1.8f), new Vector3(0.12f, 0.12f, 1f)); });
        Part(parent, "Gun", gun, Iron);
        Flag(parent, new Vector3(0f, 1.65f, -1.2f), 1.5f, EnemyRed);
    }

    /// <summary>A small supply boat with crates on deck.</summary>
    public static void SupplyBoat(Transform parent)
    {
        var hull = Shared("Supply Hull", b => b.Hull(4.2f, 1.8f, 0.7f, 0.5f, 8));
        Part(parent, "Hull", hull, Color.FromHex("#6b4a2c"), AssetCache.Current.Get("LevelArt.Wood", static () => ProceduralTextures.Wood(64, Color.White)));
        var crates = Shared("Supply Crates", b =>
        {
            b.Box(new Vector3(-0.35f, 0.95f, 0.2f), new Vector3(0.6f, 0.6f, 0.6f));
            b.Box(new Vector3(0.35f, 0.95f, -0.3f), new Vector3(0.6f, 0.6f, 0.6f));
            b.Box(new Vector3(0f, 1.5f, -0.05f), new Vector3(0.55f, 0.5f, 0.55f));
        });
        Part(parent, "Crates", crates, Color.FromHex("#a57a45"));
        Flag(parent, new Vector3(0f, 0.6f, -1.6f), 1.6f, EnemyRed);
    }

    // ================================================================================================ enemy works

    /// <summary>A stone watchtower with a red flag, <see cref="TowerHeight"/> tall from its foot.</summary>
    public const float TowerHeight = 7f;
    public static void Tower(Transform parent)
    {
        var body = Shared("Tower Body", b => b.Cylinder(Vector3.Zero, 1.5f, 1.2f, TowerHeight - 1f, 12));
        Part(parent, "Walls", body, Stone);
        var top = Shared("Tower Top", b =>
        {
            b.Cylinder(new Vector3(0f, TowerHeight - 1f, 0f), 1.7f, 1.7f, 0.5f, 12);
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6f;
                b.Box(new Vector3(MathF.Cos(a) * 1.45f, TowerHeight - 0.25f, MathF.Sin(a) * 1.45f), new Vector3(0.5f, 0.5f, 0.5f));
            }
        });
        Part(parent, "Battlements", top, DarkStone);
        Flag(parent, new Vector3(0f, TowerHeight - 0.5f, 0f), 2.2f, EnemyRed);
    }

    /// <summary>A gun emplacement: a stone platform with an iron barrel along +z at local height 2.</summary>
    public static void GunEmplacement(Transform parent)
    {
        var platform = Shared("Gun Platform", b => b.Cylinder(new Vector3(0f, -1.5f, 0f), 2f, 1.8f, 3f, 12));
        Part(parent, "Platform", platform, DarkStone);
        var gun = Shared("Gun Barrel", b =>
        {
            b.Box(new Vector3(0f, 1.9f, -0.2f), new Vector3(1.3f, 0.8f, 1.6f));
            b.Cylinder(new Vector3(0f, 2f, 0.4f), 0.22f, 0.18f, 0.1f, 10);
            b.Box(new Vector3(0f, 2f, 1.2f), new Vector3(0.3f, 0.3f, 1.8f));
        });
        Part(parent, "Gun", gun, Iron);
        Flag(parent, new Vector3(-1.3f, 1.5f, -1.1f), 2f, EnemyRed);
    }

    /// <summary>A rocket battery on a stone base: the launcher's turret, its muzzle at local height 4.5.</summary>
    public static void LauncherBattery(Transform parent)
    {
        var base_ = Shared("Battery Base", b => { b.Box(new Vector3(0f, 0f, 0f), new Vector3(4f, 5f, 4f)); });
        Part(parent, "Base", base_, Stone);
        var rack = Shared("Battery Rack", b =>
        {
            b.Box(new Vector3(0f, 3.0f, 0f), new Vector3(2.2f, 1f, 2.2f));
            for (int i = -1; i <= 1; i++) b.Cylinder(new Vector3(i * 0.55f, 3.4f, 0f), 0.2f, 0.2f, 1.1f, 8);
        });
        Part(parent, "Rack", rack, Iron);
        var stripes = Shared("Battery Band", b => b.Box(new Vector3(0f, 2.2f, 0f), new Vector3(4.05f, 0.35f, 4.05f)));
        Part(parent, "Band", stripes, EnemyRed);
        Flag(parent, new Vector3(1.6f, 2.5f, 1.6f), 2.4f, EnemyRed);
    }

    /// <summary>A dark sea mine with spikes, floating with its centre at the origin.</summary>
    public static void Mine(Transform parent)
    {
        var ball = Shared("Mine Ball", b => b.Sphere(Vector3.Zero, 0.7f, 14, 9));
        Part(parent, "Shell", ball, MineBlack);
        var spikes = Shared("Mine Spikes", b =>
        {
            Span<Vector3> dirs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
                Vector3.Normalize(new(1, 1, 1)), Vector3.Normalize(new(-1, 1, 1)), Vector3.Normalize(new(1, 1, -1)), Vector3.Normalize(new(-1, 1, -1))];
            foreach (var d in dirs)
            {
                b.Placement = Matrix4x4.CreateFromQuaternion(Corvanel.Engine.Math.Rotations.FromToRotation(Vector3.UnitY, d));
                b.Cone(new Vector3(0f, 0.6f, 0f), 0.13f, 0.45f, 6);
            }
            b.Placement = Matrix4x4.Identity;
        });
        Part(parent, "Spikes", spikes, Color.FromHex("#2c2b28"));
        var band = Shared("Mine Band", b => b.Cylinder(new Vector3(0f, -0.08f, 0f), 0.74f, 0.74f, 0.16f, 14));
        Part(parent, "Band", band, Color.FromHex("#7a1812"));
        // a red lamp on top, unlit so it reads at dusk and at night as by day
        var lamp = SceneObject.CreateChild(parent, "Lamp");
        lamp.Transform.LocalPosition = new Vector3(0f, 1.35f, 0f);
        lamp.AddComponent<MeshHolder>().Mesh = Shared("Mine Lamp", b => b.Sphere(Vector3.Zero, 0.26f, 10, 7));
        var glow = lamp.AddComponent<MeshRenderer>();
        glow.CastShadows = false;
        glow.SharedMaterial = AssetCache.Current.Get("LevelArt.MineLamp", static () => new Material(Shader.UnlitTexture, "Mine Lamp") { Color = Color.FromHex("#ff4a2e") });
        var pole = Shared("Mine Lamp Pole", b => b.Cylinder(new Vector3(0f, 0.55f, 0f), 0.05f, 0.04f, 0.7f, 6));
        Part(parent, "Lamp Pole", pole, Color.FromHex("#2c2b28"));
    }

    /// <summary>A mine's glow on the water for dark levels: a point light over its lamp that warns of the mine, so it
    /// carries meaning (not decorative) and every graphics quality draws it.</summary>
    public static void MineGlow(Transform mine)
    {
        var o = SceneObject.CreateChild(mine, "Glow");
        o.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var light = o.AddComponent<SceneLight>();
        light.Kind = LightKind.Point;
        light.Color = Color.FromHex("#ff5a3a");
        light.Intensity = 1.6f;
        light.Range = 7f;
    }

    /// <summary>
    /// The edge of the level's sea: a boom of floats, red and white by turns, on a ring of <paramref name="radius"/>
    /// round the middle, each with a short pole so the line reads from afar. Two renderers in all.
    /// </summary>
    public static void Boom(float radius, LevelSky sky)
    {
        int count = (int)(MathF.Tau * radius / 5f);
        var o = new SceneObject("Boom");
        Mesh Floats(int parity) => Shared($"Boom {radius} {parity}", b =>
        {
            for (int i = parity; i < count; i += 2)
            {
                float a = i * MathF.Tau / count;
                var at = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
                b.Cylinder(at + new Vector3(0f, -0.5f, 0f), 0.55f, 0.45f, 0.9f, 10);
                b.Cylinder(at + new Vector3(0f, 0.4f, 0f), 0.08f, 0.06f, 1.6f, 6);
            }
        });
        Part(o.Transform, "Red Floats", Floats(0), EnemyRed);
        Part(o.Transform, "White Floats", Floats(1), Color.FromHex("#f2efe6"));
        var rope = Shared($"Boom Rope {radius}", b =>
        {
            for (int i = 0; i < count; i++)
            {
                float a = (i + 0.5f) * MathF.Tau / count;
                b.Placement = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(MathF.Sin(a) * radius, 0.2f, MathF.Cos(a) * radius);
                b.Box(Vector3.Zero, new Vector3(MathF.Tau * radius / count, 0.12f, 0.12f));
            }
            b.Placement = Matrix4x4.Identity;
        });
        Part(o.Transform, "Rope", rope, Color.FromHex("#d9c69a"));
    }

    /// <summary>A red and white striped buoy pole, 3.5 tall from 1 below the water.</summary>
    public static void Buoy(Transform parent)
    {
        var white = Shared("Buoy White", b => { b.Cylinder(new Vector3(0f, -1f, 0f), 0.35f, 0.3f, 1.5f, 10); b.Cylinder(new Vector3(0f, 1.3f, 0f), 0.28f, 0.25f, 0.8f, 10); });
        Part(parent, "White", white, Color.FromHex("#ece8de"));
        var red = Shared("Buoy Red", b => { b.Cylinder(new Vector3(0f, 0.5f, 0f), 0.3f, 0.28f, 0.8f, 10); b.Cone(new Vector3(0f, 2.1f, 0f), 0.3f, 0.5f, 10); });
        Part(parent, "Red", red, EnemyRed);
    }

    // ================================================================================================ projectiles

    /// <summary>A glowing shell: unlit so it reads against the sea.</summary>
    public static void Shell(Transform parent, Color color, float radius)
    {
        var ball = Shared("Shell " + radius, b => b.Sphere(Vector3.Zero, radius, 10, 7));
        var o = SceneObject.CreateChild(parent, "Shell");
        o.AddComponent<MeshHolder>().Mesh = ball;
        var r = o.AddComponent<MeshRenderer>();
        r.CastShadows = false;
        r.SharedMaterial = new Material(Shader.UnlitTexture, "Shell") { Color = color };
    }
}
