using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Naval;
using Corvanel.Game.Naval.AI;
using Corvanel.Game.Scenes.Art;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Scenes.Naval;

/// <summary>
/// The exploration mode's part of the strategy scene: the player's ship (inactive until F5 or the welcome window's
/// button), merchantmen at anchor off three harbours to practise on, privateers patrolling the open sea, and the
/// watch that brings them back.
/// </summary>
public static class NavalScene
{
    /// <summary>Where the player's first ship lies.</summary>
    internal static readonly SpawnPoint PlayerStart = new("Player Ship", new Vector3(-30f, 0f, -35f), 60f);

    /// <summary>Towns off whose harbours a merchantman lies at anchor: town index, distance out, bearing off the harbour's axis.</summary>
    internal static readonly (int Town, float Distance, float Bearing)[] Anchorages = [(4, 34f, 20f), (8, 34f, -25f), (0, 30f, 15f)];

    /// <summary>Distance off a harbour at which a fresh player ship starts.</summary>
    internal const float HarbourOffing = 26f;

    /// <summary>The privateers' patrol circuits in open water (x, z).</summary>
    internal static readonly Vector2[][] Patrols =
    [
        [new(55f, -25f), new(80f, -12f), new(70f, 8f), new(50f, 0f)],
        [new(-60f, 95f), new(-40f, 128f), new(-36f, 100f)],
        [new(-45f, -118f), new(-5f, -135f), new(40f, -132f), new(5f, -127f)],
    ];

    internal const float PrivateerReturn = 60f, TargetReturn = 120f;
    /// <summary>Merchantmen are there to practise on: fewer hits sink them.</summary>
    internal const float MerchantHealth = 70f;
    /// <summary>A privateer takes a little more than the player's ship, which has the armour.</summary>
    internal const float PrivateerHealth = 120f;

    /// <summary>Builds the naval world on a square sea <paramref name="seaHalfSize"/> from the centre to each edge
    /// (none: no edge); returns the player's ship, inactive.</summary>
    public static SceneObject Build(IReadOnlyList<Town> towns, float seaHalfSize = 0f)
    {
        var art = new NavalArt();
        var o = new SceneObject("Exploration");
        o.SetActive(false);
        var watch = o.AddComponent<NavalWatch>();
        watch.art = art;
        watch.seaHalfSize = new Vector2(seaHalfSize);
        o.AddComponent<ShipStatusHud>();
        watch.Sounds = o.AddComponent<AudioSource>();
        foreach (var town in towns)
            watch.harbours.Add(Harbour(town, HarbourOffing, 0f, town.SceneObject.Name));
        foreach (var (index, distance, bearing) in Anchorages)
        {
            var town = towns[index];
            var at = Harbour(town, distance, bearing, "Merchantman off " + town.SceneObject.Name);
            // lying across the harbour's axis
            watch.crews.Add(new NavalWatch.Crew { kind = NavalShips.Merchant, at = at with { Yaw = at.Yaw + 90f }, returnDelay = TargetReturn, health = MerchantHealth });
        }
        for (int i = 0; i < Patrols.Length; i++)
        {
            var points = Patrols[i].Select(p => new Vector3(p.X, 0f, p.Y)).ToArray();
            var first = points[0];
            var heading = points[1] - first;
            float yaw = MathF.Atan2(heading.X, heading.Z) * Numbers.Rad2Deg;
            watch.crews.Add(new NavalWatch.Crew
            {
                kind = NavalShips.Privateer,
                at = new SpawnPoint("Privateer " + (i + 1), first, yaw),
                patrol = points,
                returnDelay = PrivateerReturn,
                health = PrivateerHealth,
            });
        }
        o.SetActive(true);

        var player = NavalShips.Build(NavalShips.Player, art, PlayerStart.Position, PlayerStart.Yaw, player: true);
        watch.AddSeaEdge(player);
        player.SceneObject.SetActive(false);
        return player.SceneObject;
    }

    /// <summary>
    /// A point off a town's harbour, <paramref name="distance"/> out along its axis turned by <paramref name="bearing"/>
    /// degrees, facing out; moved further out or turned a little where the coast is too near.
    /// </summary>
    internal static SpawnPoint Harbour(Town town, float distance, float bearing, string name)
    {
        var t = town.Transform;
        var axis = VectorMath.SafeNormalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        var origin = new Vector3(t.Position.X, 0f, t.Position.Z);
        SpawnPoint At(float d, float b)
        {
            var outward = Vector3.Transform(axis, Rotations.AngleAxis(b, Vector3.UnitY));
            return new SpawnPoint(name, origin + outward * d, MathF.Atan2(outward.X, outward.Z) * Numbers.Rad2Deg);
        }
        for (float extra = 0f; extra <= 24f; extra += 3f)
            foreach (float turn in TurnsOffAxis)
            {
                var p = At(distance + extra, bearing + turn);
                if (OpenWater(p.Position, Clearance)) return p;
            }
        return At(distance, bearing);
    }

    private static readonly float[] TurnsOffAxis = [0f, 15f, -15f, 30f, -30f];

    /// <summary>Room round a spawn point, kept clear of coasts and shallows.</summary>
    internal const float Clearance = 7f;

    /// <summary>Whether no coast or shallows lie within <paramref name="radius"/> of a point on the sea.</summary>
    internal static bool OpenWater(Vector3 p, float radius)
        => !Physics.SphereCast(new Vector3(p.X, 20f, p.Z), radius, -Vector3.UnitY, 25f, 1 << GameLayers.Coast);

    /// <summary>Adds a wake to a trade ship template, its opacity following the ship's own speed.</summary>
    public static void AddTradeWake(SceneObject template, float length)
    {
        var wake = SceneObject.CreateChild(template.Transform, ShipParts.Wake);
        wake.Transform.LocalPosition = new Vector3(0f, 0.03f, -0.42f * length);
        NavalShips.AddWake(wake, length, NavalArt.CreateWakeMaterial());
        wake.AddComponent<WakeBySpeed>();
    }
}
