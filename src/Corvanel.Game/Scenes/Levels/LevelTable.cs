using System.Numerics;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Scenes.Levels;

/// <summary>Light, fog and sea of a level: its time of day and weather.</summary>
internal sealed record LevelSky(string Horizon, string Zenith, string Fog, float FogStart, float FogEnd, string Ambient,
    Vector3 Sun, string SunColor, float SunIntensity, string Sea);

/// <summary>
/// One mission level: its place and mood, the countdown, the islands, how many of each target and hazard, and the
/// rates of the enemy guns. Positions of targets and hazards follow from the islands and the seed.
/// </summary>
internal sealed record LevelSpec(
    string Place, string Mood, int Seed, float Time, LevelSky Sky, float WaveSway, IslandLayout[] Islands,
    int Ships, int Towers, int SupplyBoats,
    int Launchers, float LauncherRate, int Guns, float GunRate, int Mines, int Patrols)
{
    /// <summary>Kills needed: every target of the level.</summary>
    public int Targets => Ships + Towers + SupplyBoats;
}

/// <summary>The ten levels, from a calm morning with three targets to a night raid on a fortified roadstead.</summary>
internal static class LevelTable
{
    private static IslandLayout I(string name, float x, float z, float rx, float rz, float angle, float peak, int seed)
        => new(name, new Vector2(x, z), new Vector2(rx, rz), angle, peak, seed);

    private static readonly LevelSky Morning = new("#cfe0e8", "#6f9cc4", "#c4d8e2", 90f, 420f, "#7a8794", new(35f, -60f, 0f), "#fff1d6", 1.0f, "#3f8fa8");
    private static readonly LevelSky Noon = new("#a9cfe3", "#3f7bb6", "#9fc4d8", 110f, 480f, "#6f7d8c", new(62f, -30f, 0f), "#fff7e8", 1.05f, "#2f86a3");
    private static readonly LevelSky Haze = new("#d8d4c4", "#8fa7b8", "#cfcabb", 60f, 300f, "#858680", new(45f, 40f, 0f), "#f6ead0", 0.9f, "#4c8a94");
    private static readonly LevelSky Overcast = new("#9aa5ad", "#6b7780", "#98a2aa", 50f, 280f, "#7b828a", new(55f, 120f, 0f), "#d8dde2", 0.7f, "#3c6e7c");
    private static readonly LevelSky Fog = new("#b9c3c6", "#9aa8ae", "#b4bec1", 20f, 150f, "#8a9296", new(40f, 10f, 0f), "#e4e6e2", 0.65f, "#4d7480");
    private static readonly LevelSky Dusk = new("#f0a878", "#51587e", "#d99a78", 70f, 340f, "#6e5f68", new(12f, -95f, 0f), "#ffb070", 1.0f, "#2e5f78");
    private static readonly LevelSky Storm = new("#5f6b73", "#3a444c", "#5c666d", 35f, 200f, "#5a6269", new(50f, 160f, 0f), "#b8c2cc", 0.55f, "#2b4d5a");
    private static readonly LevelSky Sunset = new("#f4c27a", "#5d7fa8", "#e8b47e", 80f, 380f, "#7a6d66", new(18f, 80f, 0f), "#ffc27c", 1.0f, "#2c6b86");
    private static readonly LevelSky Twilight = new("#6b6f96", "#252a4a", "#5e6388", 45f, 260f, "#4b5068", new(25f, -140f, 0f), "#aab6e8", 0.6f, "#22435e");
    private static readonly LevelSky Night = new("#2f3a5a", "#0f1428", "#2c3654", 40f, 230f, "#3c4560", new(40f, 30f, 0f), "#9fb2e0", 0.55f, "#1a3248");

    public static readonly LevelSpec[] Levels =
    [
        new("Gull Shoals", "calm morning", 11, 240f, Morning, 0.6f,
            [I("Gull Isle", -40, 10, 22, 15, 20, 4f, 301), I("Little Gull", 45, 40, 14, 11, -30, 3f, 302)],
            Ships: 2, Towers: 0, SupplyBoats: 1, Launchers: 0, LauncherRate: 3f, Guns: 0, GunRate: 3f, Mines: 0, Patrols: 0),
        new("Saltmarsh Reach", "bright noon", 12, 240f, Noon, 0.8f,
            [I("Saltmarsh", 0, 35, 34, 16, 5, 3.5f, 311), I("Reed Holm", -60, -25, 13, 10, 40, 3f, 312), I("Eel Rock", 55, -20, 9, 8, 0, 5f, 313)],
            Ships: 2, Towers: 1, SupplyBoats: 1, Launchers: 0, LauncherRate: 3f, Guns: 1, GunRate: 3.2f, Mines: 0, Patrols: 0),
        new("Tern Harbour", "summer haze", 13, 240f, Haze, 0.9f,
            [I("Tern Head", -30, 50, 30, 22, -15, 6f, 321), I("Tern Point", 45, 25, 18, 26, 30, 5f, 322)],
            Ships: 3, Towers: 1, SupplyBoats: 1, Launchers: 1, LauncherRate: 3.4f, Guns: 1, GunRate: 3f, Mines: 3, Patrols: 0),
        new("Blackwater Sound", "grey overcast", 14, 210f, Overcast, 1.1f,
            [I("Blackwater", -55, 30, 28, 18, 60, 5f, 331), I("Crook Isle", 30, 55, 20, 14, -20, 4f, 332), I("Sound Rock", 50, -30, 12, 10, 10, 7f, 333)],
            Ships: 3, Towers: 1, SupplyBoats: 1, Launchers: 1, LauncherRate: 3.2f, Guns: 2, GunRate: 2.8f, Mines: 6, Patrols: 1),
        new("Coldfall Narrows", "sea fog", 15, 210f, Fog, 0.9f,
            [I("Coldfall West", -42, 20, 24, 40, 5, 7f, 341), I("Coldfall East", 42, 30, 22, 38, -8, 6f, 342)],
            Ships: 3, Towers: 2, SupplyBoats: 1, Launchers: 2, LauncherRate: 3f, Guns: 2, GunRate: 2.6f, Mines: 8, Patrols: 1),
        new("Redcliff Bay", "dusk", 16, 200f, Dusk, 1.0f,
            [I("Redcliff", 0, 65, 46, 20, 0, 8f, 351), I("Cinder Isle", -55, -10, 14, 12, 30, 4f, 352), I("Ember Key", 55, 0, 12, 15, -25, 4f, 353)],
            Ships: 3, Towers: 2, SupplyBoats: 1, Launchers: 2, LauncherRate: 2.8f, Guns: 3, GunRate: 2.5f, Mines: 10, Patrols: 2),
        new("Stormhaven", "storm", 17, 190f, Storm, 1.8f,
            [I("Stormhaven", -35, 45, 26, 24, 15, 6f, 361), I("Gale Rock", 40, 50, 14, 12, 0, 7f, 362), I("Wrack Isle", 30, -20, 16, 11, 50, 3.5f, 363), I("Spindrift", -55, -35, 10, 9, 0, 3f, 364)],
            Ships: 4, Towers: 2, SupplyBoats: 1, Launchers: 3, LauncherRate: 2.6f, Guns: 3, GunRate: 2.4f, Mines: 12, Patrols: 2),
        new("Ironmoor Anchorage", "low sunset", 18, 180f, Sunset, 1.0f,
            [I("Ironmoor", 0, 60, 38, 24, -10, 6f, 371), I("Anvil Isle", -60, 10, 16, 20, 20, 5f, 372), I("Forge Key", 60, 15, 15, 18, -15, 5f, 373)],
            Ships: 4, Towers: 2, SupplyBoats: 2, Launchers: 3, LauncherRate: 2.5f, Guns: 4, GunRate: 2.3f, Mines: 14, Patrols: 2),
        new("Wraith Isles", "twilight", 19, 170f, Twilight, 1.2f,
            [I("Wraith", -40, 40, 20, 16, 30, 6f, 381), I("Shade", 35, 55, 16, 12, -20, 5f, 382), I("Gloam", 55, -15, 14, 12, 0, 5f, 383), I("Murk", -55, -30, 12, 10, 45, 4f, 384), I("Hollow", 0, 15, 10, 8, 0, 4f, 385)],
            Ships: 4, Towers: 2, SupplyBoats: 2, Launchers: 4, LauncherRate: 2.4f, Guns: 4, GunRate: 2.2f, Mines: 16, Patrols: 3),
        new("Corvanel Roads", "night raid", 20, 160f, Night, 1.1f,
            [I("Corvanel", 0, 70, 50, 22, 0, 8f, 391), I("North Mole", -60, 25, 15, 22, 15, 4f, 392), I("South Mole", 60, 25, 15, 22, -15, 4f, 393), I("Gate Rock", 0, 10, 9, 7, 0, 5f, 394)],
            Ships: 5, Towers: 3, SupplyBoats: 2, Launchers: 5, LauncherRate: 2.2f, Guns: 5, GunRate: 2f, Mines: 20, Patrols: 3),
    ];

    /// <summary>Scene name of level <paramref name="number"/> (1 … 10).</summary>
    public static string SceneName(int number) => "Level" + number;
}
