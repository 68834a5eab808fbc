/*
 * Exercises ship damage, destruction, handling, the unit registry and target selection by running
 * a headless engine frame by frame. The tests build ships and balls with the helpers of
 * NavalFixture, advance mHost, and then read the ship's fields. xUnit makes a new instance of the
 * class for each test case, so a case gets its own host, which Dispose tears down. GameUnit.mList
 * is static, so a test that compares it whole depends on no ships being left from an earlier host.
 * A ship needs one step before it can be found as a target.
 */
using System.Numerics;
using Corvanel.Game.Naval;
using static Corvanel.Game.Tests.Naval.NavalFixture;

namespace Corvanel.Game.Tests.Naval;

public sealed class UnitTests : IDisposable
{
    // one physics step per frame
    private readonly HeadlessHost mHost = new() { FrameTime = 0.02f };

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>Hull hits through real contacts: what is taken, the red text, and when the ship is destroyed.</summary>
    [Theory]
    [InlineData(100f, 0f, 150f, 100f, "-100", true)]
    [InlineData(100f, 0.5f, 5f, 2.5f, "-2", false)]
    [InlineData(100f, 0.5f, 15f, 7.5f, "-8", false)]
    [InlineData(100f, 0f, 0.3f, 0.3f, "-0", false)]
    [InlineData(4f, 0f, 5f, 4f, "-4", true)]
    [InlineData(100f, 0f, 0f, 0f, null, false)]
    [InlineData(100f, 0f, -5f, 0f, null, false)]
    public void A_ball_striking_the_hull(float health, float reduction, float damage, float taken, string? text, bool destroyed)
    {
        var ship = Ship("Target", Vector3.Zero, sail: false);
        ship.health = new Vector2(health, 100f);
        ship.damageReduction = reduction;
        var shooter = new SceneObject("Shooter");
        var probe = ship.SceneObject.AddComponent<DestroyedByProbe>();
        var childProbe = ship.Transform.Find("Hull")!.SceneObject.AddComponent<DestroyedByProbe>();
        mHost.Step();

        // The ball starts at x = -4 and flies at 20 units a second, so 15 frames of 0.02 s carry
        // it up to 6 units, enough to reach the hull at the origin.
        Launch(BallTemplate(damage), new Vector3(-4f, 0f, 0f), new Vector3(20f, 0f, 0f), shooter);
        mHost.Steps(15);

        // The loss is damage × (1 − reduction), held between 0 and the health left: 15 × 0.5 gives
        // 7.5, 5 against 4 health gives 4, and -5 gives 0.
        Assert.Equal(health - taken, ship.health.X, 1e-4f);
        Assert.Equal(destroyed, ship.mDestroyed);
        var hull = ship.Transform.Find("Hull")?.SceneObject;
        // The text belongs to the hull, which goes with a destroyed ship, so that case checks the
        // probes and returns.
        if (destroyed)
        {
            Assert.Equal([shooter], probe.Attackers);
            Assert.Empty(childProbe.Attackers); // only the unit's own object hears it
            Assert.True(ship.SceneObject.IsDestroyed);
            return;
        }
        var entry = LastText(hull!);
        // The text shows the loss rounded, with halves going to the even number: 2.5 gives -2 and
        // 7.5 gives -8. A loss of 0.3 still makes a text, -0, while no loss makes none and entry
        // is null.
        Assert.Equal(text, entry?.mText);
        if (text is not null) Assert.Equal(new Color(1, 0, 0, 1), entry!.mColor);
        Assert.Empty(probe.Attackers);
    }

    /// <summary>
    /// ApplyDamage returns what was really taken, 100 of the 150 here, and sets mDestroyed at once.
    /// The scene object goes only in the next step, so in between other code can still meet a unit
    /// without health, and a further hull hit must return 0.
    /// </summary>
    [Fact]
    public void A_destroyed_unit_takes_nothing_more_and_goes_at_its_next_frame_step()
    {
        var ship = Ship("Target", Vector3.Zero, sail: false);
        mHost.Step();
        Assert.Equal(100f, ship.ApplyDamage(150f, null));
        Assert.True(ship.mDestroyed);
        Assert.Equal(0f, ship.ApplyDamage(10f, null));
        Assert.Equal(0f, ship.health.X);
        Assert.Equal(5f, ship.ApplyDamageToSails(5f)); // sails still take damage
        Assert.False(ship.SceneObject.IsDestroyed);
        mHost.Step();
        Assert.True(ship.SceneObject.IsDestroyed);
        Assert.DoesNotContain(ship, GameUnit.mList);
    }

    /// <summary>
    /// The clip lasts 0.5 s. After 10 frames (0.2 s) the ship must still be there, and after 30
    /// (0.6 s) it must be gone.
    /// </summary>
    [Fact]
    public void A_death_animation_keeps_the_unit_until_it_has_played()
    {
        var ship = Ship("Target", Vector3.Zero, sail: false);
        var player = ship.SceneObject.AddComponent<AnimationPlayer>();
        player.Clip = new AnimationClip("sink").PositionKey("", 0f, Vector3.Zero).PositionKey("", 0.5f, new Vector3(0, -3, 0));
        ship.destroyAnimation = player;
        mHost.Step();
        ship.ApplyDamage(100f, null);
        Assert.True(player.IsPlaying);
        mHost.Steps(10);
        Assert.False(ship.SceneObject.IsDestroyed);
        Assert.Contains(ship, GameUnit.mList); // dying ships stay candidates
        mHost.Steps(20);
        Assert.True(ship.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_ball_through_the_sail_hits_the_sails_in_orange_then_the_hull()
    {
        var ship = Ship("Target", Vector3.Zero);
        ship.sailDamageReduction = 0.2f;
        mHost.Step();
        // falls through the sail trigger onto the hull
        Launch(BallTemplate(10f), new Vector3(0f, 7f, 0f), new Vector3(0f, -20f, 0f));
        mHost.Steps(20);

        // The sail takes 10 × (1 − 0.2) = 8 and the hull the full 10, so passing through the sail
        // does not weaken the ball.
        Assert.Equal(92f, ship.sailHealth.X, 1e-4f);
        Assert.Equal(90f, ship.health.X, 1e-4f);
        var sailText = LastText(ship.Transform.Find("Sail")!.SceneObject)!;
        Assert.Equal("-8", sailText.mText);
        Assert.Equal(new Color(1f, 0.4f, 0f, 1f), sailText.mColor);
        Assert.Equal("-10", LastText(ship.Transform.Find("Hull")!.SceneObject)!.mText);
    }

    /// <summary>Handling and the sail's cut-off follow health.</summary>
    [Theory]
    [InlineData(100f, 100f, 7f, 60f, 0.2f)]
    [InlineData(50f, 100f, 3.5f, 60f, 0.375f)]
    [InlineData(100f, 50f, 7f, 30f, 0.2f)]
    [InlineData(0f, 0f, 0f, 0f, 0.55f)]
    public void Speeds_and_cut_off_by_health(float sail, float hull, float movement, float turning, float cutoff)
    {
        var ship = Ship("Ship", Vector3.Zero);
        ship.sailHealth.X = sail;
        ship.health.X = hull;
        mHost.Step();
        // Movement is 7 × sail health / 100 and turning is 60 × hull health / 100, so half the
        // sail gives 3.5 and half the hull gives 30.
        Assert.Equal(movement, ship.movementSpeed, 1e-4f);
        Assert.Equal(turning, ship.turningSpeed, 1e-4f);
        var r = ship.Transform.Find("Sail")!.SceneObject.GetComponent<MeshRenderer>()!;
        // The renderer needs a material of its own, because a cut-off written to a shared one
        // would show on other sails too.
        Assert.True(r.HasOwnMaterial);
        // The cut-off falls in a straight line from 0.55 with no sail health to 0.2 at full
        // health: 0.55 − 0.35 × 0.5 = 0.375 at half.
        Assert.Equal(cutoff, r.SharedMaterial!.GetFloat(Material.CutoffProperty), 1e-5f);
    }

    [Fact]
    public void Velocity_is_measured_each_late_frame_and_kept_through_a_zero_length_frame()
    {
        var ship = Ship("Ship", Vector3.Zero, sail: false);
        mHost.Step();
        ship.Transform.Position = new Vector3(0f, 0f, 0.1f);
        mHost.Step();
        // 0.1 units in a frame of 0.02 s is 5 units a second.
        AssertNear(new Vector3(0f, 0f, 5f), ship.velocity);
        // A frame of no length gives no time to divide by, so the last velocity has to stay
        // instead of turning infinite or NaN.
        mHost.Step(0f);
        AssertNear(new Vector3(0f, 0f, 5f), ship.velocity);
        Assert.True(float.IsFinite(ship.velocity.Z));
        mHost.Step();
        AssertNear(Vector3.Zero, ship.velocity);
    }

    [Fact]
    public void The_registry_keeps_enabling_order()
    {
        var a = Ship("A", Vector3.Zero, sail: false);
        var b = Ship("B", Vector3.Zero, sail: false);
        var c = Ship("C", Vector3.Zero, sail: false);
        Assert.Equal([a, b, c], GameUnit.mList);
        a.Enabled = false;
        Assert.Equal([b, c], GameUnit.mList);
        a.Enabled = true;
        // A unit enabled again joins at the end. The order matters because targeting settles equal
        // scores in favour of the earlier unit.
        Assert.Equal([b, c, a], GameUnit.mList);
        // Both lookups climb from a child transform to the unit that owns it, and IsParentOf
        // counts the unit's own transform as well as those below it.
        Assert.Same(a, GameUnit.Find(a.Transform.Find("Hull")));
        Assert.Same(a, GameShip.Find(a.Transform.Find("Hull")));
        Assert.Null(GameUnit.Find(new SceneObject("Rock").Transform));
        Assert.True(a.IsParentOf(a.Transform.Find("Hull")));
        Assert.True(a.IsParentOf(a.Transform));
        Assert.False(a.IsParentOf(b.Transform));
    }

    /// <summary>
    /// Target selection from a ship at the origin looking along +x, range 10, angle 60: candidates at (x, z) in
    /// enabling order; the index of the chosen one, or −1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, 0f, 8f, 0f }, 0)]               // nearer wins
    [InlineData(new[] { 8f, 0f, 5f, 0f }, 1)]
    [InlineData(new[] { 5f, 1f, 5f, -1f }, 0)]              // equal scores: the earlier one
    [InlineData(new[] { 0.005f, 0f }, -1)]                  // too close
    [InlineData(new[] { 10f, 0f }, -1)]                     // at the range: score 0
    [InlineData(new[] { 10.5f, 0f }, -1)]                   // beyond the range
    [InlineData(new[] { 5f, 8.66026f }, -1)]                // at 60 degrees
    [InlineData(new[] { 4f, 3f, 9.9f, 0f }, 0)]           // off-axis but near beats far on the axis
    [InlineData(new[] { -5f, 0f, 9f, 0.5f }, 1)]            // behind is not seen
    public void Targeting(float[] positions, int expected)
    {
        // The searching ship is in the registry too, so the rows that expect -1 also show that it
        // does not find itself.
        var me = Ship("Me", Vector3.Zero, sail: false);
        var units = new List<GameShip>();
        // The floats are read as x, z pairs, so { 8, 0, 5, 0 } makes U0 at x = 8 and U1 at x = 5,
        // and expected counts ships, not floats.
        for (int i = 0; i < positions.Length; i += 2)
            units.Add(Ship("U" + i / 2, new Vector3(positions[i], 0f, positions[i + 1]), sail: false));
        mHost.Step();
        var found = GameUnit.Find(me, Vector3.UnitX, 10f, 60f);
        Assert.Same(expected < 0 ? null : units[expected], found);
    }

    /// <summary>
    /// The removed ship at 3 and the unstarted one at 2 are both nearer than the dying one at 6, so
    /// counting either would change the answer. No step follows the Destroy call, so the removed
    /// ship must be skipped at once, not from the next frame.
    /// </summary>
    [Fact]
    public void Targeting_skips_removed_and_unstarted_units_but_not_dying_ones()
    {
        var me = Ship("Me", Vector3.Zero, sail: false);
        var gone = Ship("Gone", new Vector3(3f, 0f, 0f), sail: false);
        var dying = Ship("Dying", new Vector3(6f, 0f, 0f), sail: false);
        mHost.Step();
        var fresh = Ship("Fresh", new Vector3(2f, 0f, 0f), sail: false); // no first frame yet
        dying.mDestroyed = true;
        EngineObject.Destroy(gone.SceneObject);
        Assert.Same(dying, GameUnit.Find(me, Vector3.UnitX, 10f, 60f));
        Assert.Null(GameUnit.Find(null, Vector3.UnitX, 10f, 60f));
        Assert.NotNull(fresh);
    }
}
