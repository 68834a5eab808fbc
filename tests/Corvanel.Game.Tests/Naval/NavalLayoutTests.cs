/*
 * Checks the strategy scene's ship positions and routes against the height of the islands, and the
 * ships and wakes that the scene builds. The constructor loads the real scene and runs one frame,
 * after which the tests read the shared instances it sets up, such as NavalWatch. Depth is judged
 * from separate IslandTerrain objects made from the same island list, with Ground as the common
 * probe: it must stay below -1.2 all around a ship.
 */
using System.Numerics;
using Corvanel.Game.Naval;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Art;
using Corvanel.Game.Scenes.Naval;

namespace Corvanel.Game.Tests.Naval;

/// <summary>The exploration mode's ships lie and sail in open water, clear of every coast.</summary>
public sealed class NavalLayoutTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly IslandTerrain[] mTerrain = StrategyScene.Islands.Select(s => new IslandTerrain(s)).ToArray();

    /// <summary>
    /// The scene list has to be filled before Start can find the scene by name, and the frame after
    /// it lets the scene come up before a test looks at it.
    /// </summary>
    public NavalLayoutTests()
    {
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start(StrategyScene.Name);
        mHost.Step();
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>The highest ground within <paramref name="radius"/> of a point (centre and a ring of 12).</summary>
    private float Ground(Vector2 p, float radius)
    {
        // The highest island wins at each of the 13 samples, so one shallow spot is enough to fail
        // a caller. The ring's points are 30° apart.
        float h = mTerrain.Max(t => t.Height(p));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            var q = p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            h = MathF.Max(h, mTerrain.Max(t => t.Height(q)));
        }
        return h;
    }

    /// <summary>
    /// Drops the height and puts world z in Y, the ground-plane form that the terrain and the
    /// patrol points use.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void Ships_start_in_open_water()
    {
        // The count is compared first so that a missing crew cannot slip through the loop. Ships
        // need a radius of 7 clear, harbour points 5.
        var watch = NavalWatch.Instance!;
        Assert.Equal(NavalScene.Anchorages.Length + NavalScene.Patrols.Length, watch.crews.Count);
        foreach (var crew in watch.crews)
            Assert.True(Ground(Flat(crew.at.Position), 7f) < -1.2f, crew.at.Name);
        foreach (var h in watch.harbours)
            Assert.True(Ground(Flat(h.Position), 5f) < -1.2f, "off " + h.Name);
        Assert.True(Ground(Flat(NavalScene.PlayerStart.Position), 7f) < -1.2f, "player start");
    }

    [Fact]
    public void Patrol_circuits_keep_clear_of_the_coasts()
    {
        foreach (var circuit in NavalScene.Patrols)
            for (int i = 0; i < circuit.Length; i++)
            {
                var a = circuit[i];
                var b = circuit[(i + 1) % circuit.Length];
                // Rounding up keeps samples at most 1 apart: a leg of 10.4 gets 11 steps of about
                // 0.95, both ends included. The modulo above closes the circuit from the last
                // point to the first.
                int steps = (int)MathF.Ceiling(Vector2.Distance(a, b));
                for (int k = 0; k <= steps; k++)
                {
                    var p = Vector2.Lerp(a, b, (float)k / steps);
                    Assert.True(Ground(p, 7f) < -1.2f, $"leg {a} → {b} at {p}");
                }
            }
    }

    [Fact]
    public void The_player_ship_is_built_inactive_and_trade_ships_carry_a_wake()
    {
        // The ship is inactive, so its guns are found only with includeInactive.
        var ship = Corvanel.Game.StrategyUI.Config.Instance!.playerShip!;
        Assert.False(ship.ActiveSelf);
        Assert.NotNull(ship.Transform.Find(ShipParts.Orbit)?.Find(ShipParts.CameraMount)?.SceneObject.GetComponent<GameCameraTarget>());
        Assert.Equal(8, ship.GetComponentsInChildren<Cannon>(includeInactive: true).Count);
        foreach (var t in Corvanel.Game.Trade.AvailableShips.Instance!.prefabs)
            Assert.NotNull(t.prefab!.GetComponentInChildren<ImprovedTrail>(includeInactive: true));
    }

    [Fact]
    public void A_trade_ships_wake_follows_its_own_speed()
    {
        // The clone is moved by hand at 5 units a second with no helm input, so the wake's opacity
        // can only come from the ship's own motion. More than 4 vertices means at least three
        // trail points, as two draw nothing.
        var template = Corvanel.Game.Trade.AvailableShips.Instance!.prefabs[0].prefab!;
        var ship = SceneObject.Clone(template, new Vector3(0f, 0f, -60f), Quaternion.Identity);
        var trail = ship.GetComponentInChildren<ImprovedTrail>()!;
        for (int i = 0; i < 120; i++)
        {
            ship.Transform.Position += new Vector3(0f, 0f, 5f * mHost.FrameTime);
            mHost.Step();
        }
        Assert.True(trail.alpha > 0.9f, $"alpha {trail.alpha} at full speed");
        Assert.True(trail.mMesh!.VertexCount > 4);
        mHost.Steps(120);
        Assert.True(trail.alpha < 0.05f, $"alpha {trail.alpha} at rest");
    }
}
