using System.Numerics;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Scenes.Levels;

/// <summary>Light, fog and sea of a level: its time of day and weather.</summary>
internal sealed record LevelSky(string Horizon, string Zenith, string Fog, float FogStart, float FogEnd, string Ambient,
    Vector3 Sun, string SunColor, float SunIntensity, string Sea)
{
    /// <summary>Dusk, night, storm or fog: a low or weak sun, where dark things on the water need a light.</summary>
    public bool IsDark => Sun.X < 20f || SunIntensity < 0.7f;
}

/// <summary>How many pieces of a kind of <see cref="LevelKinds"/> a level has, and (for shooters) seconds between shots.</summary>
internal readonly record struct Force(string Kind, int Count, float Rate = 0f);

/// <summary>
/// One mission level: its place and mood, the countdown, the islands, and how many of each kind of target and
/// hazard with the enemy rates of fire. Positions of targets and hazards follow from the islands and the seed.
/// </summary>
internal sealed record LevelSpec(string Place, string Mood, int Seed, float Time, LevelSky Sky, float WaveSway, IslandLayout[] Islands, Force[] Forces)
{
    /// <summary>The level's force of a kind (none when the row does not list it).</summary>
    public Force Force(string kind)
    {
        foreach (var f in Forces) if (f.Kind == kind) return f;
        return new Force(kind, 0);
    }

    /// <summary>Pieces of a kind the row asks for.</summary>
    public int Count(string kind) => Force(kind).Count;

    /// <summary>Kills needed: every target the row asks for.</summary>
    public int Targets => Forces.Where(f => LevelKinds.Get(f.Kind).Role == KindRole.Target).Sum(f => f.Count);

    /// <summary>What level selection says of the level.</summary>
    public LevelBrief Brief => new(Place, Mood, Targets, Time);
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
            [new(LevelKinds.MooredShip, 2), new(LevelKinds.SupplyBoat, 1)]),
        new("Saltmarsh Reach", "bright noon", 12, 240f, Noon, 0.8f,
            [I("Saltmarsh", 0, 35, 34, 16, 5, 3.5f, 311), I("Reed Holm", -60, -25, 13, 10, 40, 3f, 312), I("Eel Rock", 55, -20, 9, 8, 0, 5f, 313)],
            [new(LevelKinds.MooredShip, 2), new(LevelKinds.Tower, 1), new(LevelKinds.SupplyBoat, 1), new(LevelKinds.Gun, 1, 3.2f)]),
        new("Tern Harbour", "summer haze", 13, 240f, Haze, 0.9f,
            [I("Tern Head", -30, 50, 30, 22, -15, 6f, 321), I("Tern Point", 45, 25, 18, 26, 30, 5f, 322)],
            [new(LevelKinds.MooredShip, 3), new(LevelKinds.Tower, 1), new(LevelKinds.SupplyBoat, 1), new(LevelKinds.Battery, 1, 3.4f), new(LevelKinds.Gun, 1, 3f), new(LevelKinds.Mine, 3)]),
        new("Blackwater Sound", "grey overcast", 14, 210f, Overcast, 1.1f,
            [I("Blackwater", -55, 30, 28, 18, 60, 5f, 331), I("Crook Isle", 30, 55, 20, 14, -20, 4f, 332), I("Sound Rock", 50, -30, 12, 10, 10, 7f, 333)],
            [new(LevelKinds.MooredShip, 3), new(LevelKinds.Tower, 1), new(LevelKinds.SupplyBoat, 1), new(LevelKinds.Battery, 1, 3.2f), new(LevelKinds.Gun, 2, 2.8f), new(LevelKinds.Mine, 6), new(LevelKinds.Patrol, 1, 3.5f)]),
        new("Coldfall Narrows", "sea fog", 15, 210f, Fog, 0.9f,
            [I("Coldfall West", -42, 20, 24, 40, 5, 7f, 341), I("Coldfall East", 42, 30, 22, 38, -8, 6f, 342)],
            [new(LevelKinds.MooredShip, 3), new(LevelKinds.Tower, 2), new(LevelKinds.SupplyBoat, 1), new(LevelKinds.Battery, 2, 3f), new(LevelKinds.Gun, 2, 2.6f), new(LevelKinds.Mine, 6), new(LevelKinds.Patrol, 1, 3.25f)]),
        new("Redcliff Bay", "dusk", 16, 200f, Dusk, 1.0f,
            [I("Redcliff", 0, 65, 46, 20, 0, 8f, 351), I("Cinder Isle", -55, -10, 14, 12, 30, 4f, 352), I("Ember Key", 55, 0, 12, 15, -25, 4f, 353)],
            [new(LevelKinds.MooredShip, 3), new(LevelKinds.Tower, 2), new(LevelKinds.SupplyBoat, 1), new(LevelKinds.Battery, 2, 2.8f), new(LevelKinds.Gun, 3, 2.5f), new(LevelKinds.Mine, 8), new(LevelKinds.Patrol, 2, 3.125f)]),
        new("Stormhaven", "storm", 17, 190f, Storm, 1.8f,
            [I("Stormhaven", -35, 45, 26, 24, 15, 6f, 361), I("Gale Rock", 40, 50, 14, 12, 0, 7f, 362), I("Wrack Isle", 30, -20, 16, 11, 50, 3.5f, 363), I("Spindrift", -55, -35, 10, 9, 0, 3f, 364)],
            [new(LevelKinds.MooredShip, 4), new(LevelKinds.Tower, 2), new(LevelKinds.SupplyBoat, 1), new(LevelKinds.Battery, 2, 2.8f), new(LevelKinds.Gun, 2, 2.8f), new(LevelKinds.Mine, 8), new(LevelKinds.Patrol, 2, 3f)]),
        new("Ironmoor Anchorage", "low sunset", 18, 180f, Sunset, 1.0f,
            [I("Ironmoor", 0, 60, 38, 24, -10, 6f, 371), I("Anvil Isle", -60, 10, 16, 20, 20, 5f, 372), I("Forge Key", 60, 15, 15, 18, -15, 5f, 373)],
            [new(LevelKinds.MooredShip, 4), new(LevelKinds.Tower, 2), new(LevelKinds.SupplyBoat, 2), new(LevelKinds.Battery, 3, 2.5f), new(LevelKinds.Gun, 3, 2.6f), new(LevelKinds.Mine, 6), new(LevelKinds.Patrol, 2, 2.875f)]),
        new("Wraith Isles", "twilight", 19, 170f, Twilight, 1.2f,
            [I("Wraith", -40, 40, 20, 16, 30, 6f, 381), I("Shade", 35, 55, 16, 12, -20, 5f, 382), I("Gloam", 55, -15, 14, 12, 0, 5f, 383), I("Murk", -55, -30, 12, 10, 45, 4f, 384), I("Hollow", 0, 15, 10, 8, 0, 4f, 385)],
            [new(LevelKinds.MooredShip, 4), new(LevelKinds.Tower, 2), new(LevelKinds.SupplyBoat, 2), new(LevelKinds.Battery, 2, 2.8f), new(LevelKinds.Gun, 3, 2.8f), new(LevelKinds.Mine, 7), new(LevelKinds.Patrol, 2, 3f)]),
        new("Corvanel Roads", "night raid", 20, 160f, Night, 1.1f,
            [I("Corvanel", 0, 70, 50, 22, 0, 8f, 391), I("North Mole", -60, 25, 15, 22, 15, 4f, 392), I("South Mole", 60, 25, 15, 22, -15, 4f, 393), I("Gate Rock", 0, 10, 9, 7, 0, 5f, 394)],
            [new(LevelKinds.MooredShip, 5), new(LevelKinds.Tower, 3), new(LevelKinds.SupplyBoat, 2), new(LevelKinds.Battery, 4, 2.4f), new(LevelKinds.Gun, 4, 2.3f), new(LevelKinds.Mine, 8), new(LevelKinds.Patrol, 3, 2.5f)]),
    ];

    /// <summary>Scene name of level <paramref name="number"/> (1 and up).</summary>
    public static string SceneName(int number) => "Level" + number;

    /// <summary>What level selection shows of each level, in order.</summary>
    public static LevelBrief[] Briefs() => [.. Levels.Select(l => l.Brief)];
}
