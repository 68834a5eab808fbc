/*
 * Checks the player's launcher, the enemy launchers and guns, and the hazards (mines, launcher
 * triggers, patrols) in small scenes built by hand instead of a loaded level. A test builds
 * templates and launchers with the helpers, advances the host in frames of 0.05 s, and reads live
 * scene objects, the log and static values such as GAMEStates.killedEnimies and
 * ProjectileScript1.playerHit. Because those values are static, the exact counts hold only if they
 * are at zero when a test begins. Game time matters as much as input: launchers hold their fire
 * for the first second, so most tests run past it before they expect a shot.
 */
using System.Numerics;
using Corvanel.Game.Missions;

namespace Corvanel.Game.Tests.Missions;

public sealed class WeaponTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. The moments worked out in the tests are multiples of it, so another value
    /// would move taps and shots across the limits being tested.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly HeadlessHost mHost = new() { FrameTime = Frame };


    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>The main camera at the origin looking along +z.</summary>
    private static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        return o.AddComponent<Camera>();
    }

    /// <summary>A small ball template with a rigid body, no gravity, and the given script.</summary>
    private static SceneObject Shot<T>(string name) where T : Component, new()
    {
        var t = SceneObject.CreateTemplate(name);
        var body = t.AddComponent<RigidBody>();
        body.Mass = 0.4f;
        // Without gravity a shot keeps to a straight line, which the distances and flight times in
        // the tests rely on.
        body.UseGravity = false;
        t.AddComponent<SphereCollider>().Radius = 0.2f;
        t.AddComponent<T>();
        return t;
    }

    /// <summary>A box straight ahead of the camera at the given distance.</summary>
    private static SceneObject Target(float z, string tag = "Untagged", bool kinematicBody = true)
    {
        // The box is 1 deep and centred on z, so its front face is half a unit nearer: 19.5 for a
        // target at 20.
        var o = new SceneObject("Target") { Tag = tag };
        o.Transform.Position = new Vector3(0f, 0f, z);
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        if (kinematicBody)
        {
            var b = o.AddComponent<RigidBody>();
            // Starts kinematic so that a hit can be seen to release it: the flag turns false.
            b.IsKinematic = true;
        }
        return o;
    }

    private FireProjectile Launcher(int projectiles = 1)
    {
        // The spawn point is a unit below the camera and a unit ahead of it, so a shot's path is
        // not the line of sight and has to be aimed at the point under the click.
        var o = new SceneObject("Launcher");
        o.Transform.Position = new Vector3(0f, -1f, 1f);
        var fire = o.AddComponent<FireProjectile>();
        fire.spawnPosition = o.Transform;
        fire.projectiles = Enumerable.Range(0, projectiles).Select(i => Shot<ProjectileScript>("Shot " + i)).ToArray();
        return fire;
    }

    /// <summary>
    /// Counts shots in flight. Templates stay out of it: the launcher already has one when the
    /// first test expects 0.
    /// </summary>
    private static int LiveShots => SceneObject.FindAll<ProjectileScript>().Count;

    /// <summary>A click at the middle of the screen, down in one frame and up in the next.</summary>
    private void Tap()
    {
        // The middle of the screen is the camera's forward axis, where Target puts its box. The
        // two steps make a tap last 0.1 s, with the press seen in the first frame.
        mHost.MovePointer(GameScreen.Width / 2f, GameScreen.Height / 2f);
        mHost.PressButton();
        mHost.Step();
        mHost.ReleaseButton();
        mHost.Step();
    }

    [Fact]
    public void Taps_in_the_first_second_or_within_the_fire_rate_fire_nothing()
    {
        MainCamera();
        Target(20f);
        var fire = Launcher();
        // Eight frames are 0.4 s, so the press falls in the ninth, at 0.45 s.
        mHost.Steps(8);
        Tap(); // 0.45 s
        Assert.Equal(0, LiveShots);
        // nextfire is the earliest time of the next shot. It starts at 1, and a refused tap leaves
        // it alone, so an unchanged value shows that the tap was not used up.
        Assert.Equal(1f, fire.nextfire);

        mHost.RunFor(0.6f);
        Tap(); // about 1.1 s: fires
        Assert.Equal(1, LiveShots);
        Assert.True(FireProjectile.istouch);
        float first = fire.nextfire;
        mHost.RunFor(0.2f);
        Tap(); // 0.3 s after the first
        Assert.Equal(first, fire.nextfire);
        Assert.Equal(1, LiveShots);
    }

    /// <summary>
    /// The kill is counted at the strike, while the target lives on as a loose wreck and is removed
    /// later. The count is read again after each stage, so a wreck that counted twice would show.
    /// </summary>
    [Fact]
    public void A_shot_flies_to_the_aimed_point_and_a_destructible_target_counts_once()
    {
        MainCamera();
        var target = Target(20f, "Destructible");
        Launcher();
        mHost.RunFor(1.1f);
        Tap();
        mHost.RunFor(0.5f);
        Assert.Equal(1, GAMEStates.killedEnimies);
        Tap(); // the struck target's collider is off at once: nothing left to aim at
        Assert.Equal(0, LiveShots);
        mHost.RunFor(3f);

        Assert.Equal(1, GAMEStates.killedEnimies);
        Assert.False(target.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(target.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(target.IsAlive());
        // The wreck was still there more than 3 s after the strike; ten more seconds outlast it.
        mHost.RunFor(10f);
        Assert.False(target.IsAlive());
        Assert.Equal(0, LiveShots);
        Assert.Equal(1, GAMEStates.killedEnimies);
    }

    [Fact]
    public void A_surface_marked_dntdes_uses_the_shot_but_fires_nothing()
    {
        MainCamera();
        Target(20f, "dntdes");
        var fire = Launcher();
        mHost.RunFor(1.1f);
        Tap();
        Assert.Equal(0, LiveShots);
        // The press came at about 1.15 s. A refused tap would have left nextfire at 1, so a later
        // time shows that the wait between shots was started although no shot left.
        Assert.True(fire.nextfire > 1.5f);
    }

    [Fact]
    public void A_click_on_the_HUD_is_not_a_shot()
    {
        MainCamera();
        Target(20f);
        var fire = Launcher();
        var hud = new SceneObject("HUD").AddComponent<Canvas>();
        var plate = SceneObject.CreateChild(hud.Transform, "Plate").AddComponent<UiImage>();
        // Centred on the screen and 200 by 100 in size, the plate lies right under the point Tap
        // clicks.
        plate.rect.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 100f));
        mHost.RunFor(1.1f);
        Tap();
        Assert.Equal(0, LiveShots);
        Assert.Equal(1f, fire.nextfire);

        // With the plate hidden the same tap fires, which shows that the plate alone held back the
        // first one.
        plate.SceneObject.SetActive(false);
        mHost.Step();
        Tap();
        Assert.Equal(1, LiveShots);
    }

    /// <summary>
    /// With three shots the indices run from 0 to 2: previous from 0 gives 2, next from 2 gives 0,
    /// and the steps from 1 stay inside the range.
    /// </summary>
    [Theory]
    [InlineData(0, false, 2)]
    [InlineData(2, true, 0)]
    [InlineData(1, true, 2)]
    [InlineData(1, false, 0)]
    public void Selection_wraps_both_ways(int from, bool next, int selected)
    {
        var fire = Launcher(projectiles: 3);
        fire.currentProjectile = from;
        if (next) fire.nextEffect(); else fire.previousEffect();
        Assert.Equal(selected, fire.currentProjectile);
    }

    /// <summary>What one frame's input does to the selection of three shots starting at <c>from</c>.</summary>
    public static TheoryData<string, int, int> ShotKeys => new()
    {
        // the steering keys leave the shot alone (a mend: they used to change it on every turn)
        { "A D Left Right", 1, 1 },
        { "E", 2, 0 },
        { "Q", 0, 2 },
        { "E Q", 1, 1 },
        { "wheel up", 1, 2 },
        { "wheel down", 0, 2 },
        { "1", 2, 0 },
        { "2", 0, 1 },
        { "3", 0, 2 },
    };

    /// <summary>
    /// All words of an input are applied before a single frame runs, so "E Q" means both keys in
    /// the same frame: one step forward and one back leave 1 at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShotKeys))]
    public void Each_shot_key_does_one_job_and_the_steering_keys_none(string input, int from, int selected)
    {
        var fire = Launcher(projectiles: 3);
        mHost.Step();
        fire.currentProjectile = from;
        foreach (var word in input.Split(' '))
            switch (word)
            {
                // Only names the device; the word after it gives the direction.
                case "wheel": break;
                case "up": mHost.Scroll(1f); break;
                case "down": mHost.Scroll(-1f); break;
                // A digit becomes a key by its offset from Digit0, so "3" is Digit0 + 3, which
                // needs the digit keys in sequence in the enum. Key 3 then selects index 2. Other
                // words must match a Key name exactly, or Enum.Parse throws.
                default: mHost.Press(word.Length == 1 && char.IsDigit(word[0]) ? Key.Digit0 + (word[0] - '0') : Enum.Parse<Key>(word)); break;
            }
        mHost.Step();
        Assert.Equal(selected, fire.currentProjectile);
    }

    /// <summary>
    /// Key 3 stands for index 2, but two shots have only indices 0 and 1, so the selection must
    /// stay at 1 rather than wrap or be clamped.
    /// </summary>
    [Fact]
    public void A_number_past_the_levels_shots_picks_nothing()
    {
        var fire = Launcher(projectiles: 2);
        mHost.Step();
        fire.currentProjectile = 1;
        mHost.Press(Key.Digit3);
        mHost.Step();
        Assert.Equal(1, fire.currentProjectile);
    }

    /// <summary>The player boat: a body named "Player" with its mine-sensitive collider.</summary>
    private static SceneObject PlayerBoat(Vector3 at, bool kinematic = false)
    {
        var o = new SceneObject("Player") { Tag = "destroyplayer" };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 6f);
        var b = o.AddComponent<RigidBody>();
        b.UseGravity = false;
        b.IsKinematic = kinematic;
        return o;
    }

    /// <summary>
    /// The rate is the number of seconds between shots, so a large one such as 100 leaves a single
    /// shot for the whole test.
    /// </summary>
    private static FireProjectile1 EnemyLauncher(Vector3 at, Transform player, float rate = 0.5f)
    {
        var o = new SceneObject("Enemy Launcher");
        o.Transform.Position = at;
        var fire = o.AddComponent<FireProjectile1>();
        fire.spawnPosition = o.Transform;
        fire.player = player;
        fire.firerate = rate;
        fire.projectiles = [Shot<ProjectileScript1>("Enemy Shot")];
        return fire;
    }

    /// <summary>
    /// A hit counts in both cases, but the boat's kinematic body is let go only if isdestroy is
    /// already set when the shot strikes.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Enemy_shots_at_the_player_count_hits_and_release_a_doomed_body(bool doomed, bool released)
    {
        var player = PlayerBoat(new Vector3(0f, 0f, 15f), kinematic: true);
        EnemyLauncher(Vector3.Zero, player.Transform, rate: 100f);
        mHost.Step();
        playerhealthbar.isdestroy = doomed;
        // Together with the step above this makes 0.95 s, just short of the first second; the next
        // 0.2 s carry the test past it.
        mHost.RunFor(0.9f);
        Assert.Empty(SceneObject.FindAll<ProjectileScript1>());
        mHost.RunFor(0.2f); // the first shot leaves after 1 s
        Assert.Single(SceneObject.FindAll<ProjectileScript1>());
        mHost.RunFor(2f);
        Assert.Equal(1, ProjectileScript1.playerHit);
        Assert.Contains("1", mHost.LogTexts(LogLevel.Info));
        Assert.Contains("kk", mHost.LogTexts(LogLevel.Info));
        Assert.Equal(released, !player.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Empty(SceneObject.FindAll<ProjectileScript1>());
    }

    /// <summary>
    /// The player is 1000 units away, so no shot strikes and disappears within the 3 s: the number
    /// alive is the number fired.
    /// </summary>
    [Fact]
    public void Enemy_launcher_fires_every_rate_after_the_first_second()
    {
        var player = PlayerBoat(new Vector3(0f, 0f, 1000f));
        var fire = EnemyLauncher(Vector3.Zero, player.Transform, rate: 0.5f);
        mHost.RunFor(3.02f);
        // at about 1.05, 1.55, 2.05, 2.55 s
        Assert.Equal(4, SceneObject.FindAll<ProjectileScript1>().Count);
        Assert.True(fire.nextfire > 3f);
    }

    /// <summary>
    /// A turn of 90 degrees about Y points the gun along +X, so after a second the shot should be
    /// near X = 10 with Z still 0. Unlike the launchers, the gun fires in its first frame.
    /// </summary>
    [Fact]
    public void Gun_fires_straight_ahead_at_ten_units_a_second()
    {
        var gun = new SceneObject("Gun");
        gun.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var fire = gun.AddComponent<insfireenemy>();
        // Seconds between shots, so no second one leaves during the test.
        fire.fireRate = 10f;
        var template = Shot<ProjectileScript1>("Gun Shot");
        fire.projectile = template.GetComponent<RigidBody>();
        mHost.Step();
        var shots = SceneObject.FindAll<ProjectileScript1>();
        Assert.Single(shots);
        Assert.Contains("Force is added", mHost.LogTexts(LogLevel.Info));
        mHost.RunFor(1f);
        var p = shots[0].Transform.Position;
        Assert.Equal(10f, p.X, 0);
        Assert.Equal(0f, p.Z, 2);
    }

    /// <summary>
    /// Two guns fire one shot each in the first frame: the level one can end only by its age, the
    /// one pointing down by its depth. The floater, which is no gun shot, must outlive both limits.
    /// </summary>
    [Fact]
    public void Shots_that_touch_nothing_end_after_fifteen_seconds_or_below_the_sea_floor()
    {
        var gun = new SceneObject("Gun");
        var fire = gun.AddComponent<insfireenemy>();
        fire.fireRate = 1000f;
        fire.projectile = Shot<ProjectileScript1>("Level Shot").GetComponent<RigidBody>();

        var mortar = new SceneObject("Mortar");
        mortar.Transform.Position = new Vector3(50f, 0f, 0f);
        mortar.Transform.EulerAngles = new Vector3(90f, 0f, 0f); // straight down
        var down = mortar.AddComponent<insfireenemy>();
        down.fireRate = 1000f;
        down.projectile = Shot<ProjectileScript1>("Sinking Shot").GetComponent<RigidBody>();

        var floater = new SceneObject("Floater").AddComponent<Projectile1>();
        mHost.Step();
        Assert.Equal(2, SceneObject.FindAll<ProjectileScript1>().Count);
        mHost.RunFor(2.5f); // 25 units down
        Assert.Single(SceneObject.FindAll<ProjectileScript1>());
        // 0.05 + 2.5 + 12.6 = 15.15 s, just past the fifteen seconds a level shot lasts.
        mHost.RunFor(12.6f);
        Assert.Empty(SceneObject.FindAll<ProjectileScript1>());
        Assert.True(floater.IsAlive());
        // It rises 5 units a second, compared here to the nearest whole unit.
        Assert.Equal(5f * GameTime.Now, floater.pos.Y, 0);
    }

    /// <summary>
    /// A reused shot must not keep anything from its last flight: each one needs a fresh trail of
    /// its own, an unused impact and the ability to strike again.
    /// </summary>
    [Fact]
    public void Enemy_shots_come_back_from_the_pool_with_their_own_effects_and_every_one_strikes()
    {
        var player = PlayerBoat(new Vector3(0f, 0f, 12f), kinematic: true);
        var fire = EnemyLauncher(Vector3.Zero, player.Transform, rate: 0.5f);
        var template = fire.projectiles[0];
        var script = template.GetComponent<ProjectileScript1>()!;
        var impact = SceneObject.CreateTemplate("Impact");
        impact.AddComponent<ParticleEffect>().DestroyWhenDone = true;
        var trail = SceneObject.CreateTemplate("Trail");
        trail.AddComponent<ParticleEffect>();
        // Set on the template before the first frame, so every shot made from it starts with these
        // effects.
        script.impactParticle = impact;
        script.projectileParticle = trail;

        var seen = new HashSet<SceneObject>();
        for (int frame = 0; frame < 80; frame++) // 4 s
        {
            mHost.Step();
            foreach (var s in SceneObject.FindAll<ProjectileScript1>())
            {
                seen.Add(s.SceneObject);
                // each flight carries a copy of the trail, never the template; the impact to come is the template
                Assert.NotSame(trail, s.projectileParticle);
                Assert.Same(s.Transform, s.projectileParticle!.Transform.Parent);
                Assert.Same(impact, s.impactParticle);
            }
        }
        // This brings the time to 5 s, by when eight shots have left. The eighth, of 4.55 s, is
        // still in the air, which is why seven hits are expected. Eight shots with a trail and an
        // impact each also give the limit of 2 * 8 effects.
        mHost.RunFor(1f);
        Assert.Equal(7, ProjectileScript1.playerHit); // the shots of 1.05 … 4.05 s have all struck
        // Six shots leave within the 80 watched frames (1.05 to 3.55 s), so three objects or fewer
        // can only mean reuse.
        Assert.InRange(seen.Count, 1, 3); // a few projectiles flown again and again
        // the trails left at the strikes stay 15 s, the impacts until they have played out: at most a few at a time
        Assert.True(SceneObject.FindAll<ParticleEffect>().Count <= 2 * 8);
    }
}

/// <summary>
/// Hazards that act on nearness or touch: each test places objects by exact distances, so the
/// moment or limit at which something happens can be worked out from the numbers.
/// </summary>
public sealed class HazardTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly HeadlessHost mHost = new() { FrameTime = Frame };


    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// The mine logs "kk" for whatever touches it, but only a boat tagged destroyplayer is doomed,
    /// has the fire switched on and loses the mission.
    /// </summary>
    [Theory]
    [InlineData("destroyplayer", true)]
    [InlineData("Untagged", false)]
    public void A_mine_touched_by_the_player_fails_the_mission_five_seconds_later(string tag, bool sinks)
    {
        var referee = new SceneObject("Referee").AddComponent<GAMEStates>();
        referee.tootalenemykill = 99;
        var fire = new SceneObject("Player Fire");
        fire.SetActive(false);
        var mine = new SceneObject("Mine");
        mine.AddComponent<SphereCollider>().Radius = 0.6f;
        var m = mine.AddComponent<Mines>();
        m.states = referee;
        m.playerfire = fire;

        var boat = new SceneObject("Player") { Tag = tag };
        boat.Transform.Position = new Vector3(0f, 0f, -4f);
        boat.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var body = boat.AddComponent<RigidBody>();
        body.UseGravity = false;
        // The boat's front is at z = -3 and the mine's edge at -0.6, so at 6 units a second they
        // meet after 2.4 / 6 = 0.4 s.
        body.Velocity = new Vector3(0f, 0f, 6f);

        mHost.RunFor(1f);
        Assert.Contains("kk", mHost.LogTexts(LogLevel.Info));
        Assert.Equal(sinks, playerhealthbar.isdestroy);
        Assert.Equal(sinks, fire.ActiveSelf);
        // Now at 4.8 s, before the failure due at about 5.4 s; the next 1.2 s lead to 6 s, safely
        // after it.
        mHost.RunFor(3.8f);
        Assert.False(referee.isfail);
        mHost.RunFor(1.2f);
        Assert.Equal(sinks, referee.isfail);
    }

    /// <summary>
    /// The limit itself counts as near: 20 wakes the launcher and 20.01 does not.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(20.01f, false)]
    [InlineData(5f, true)]
    public void A_launcher_is_awake_exactly_within_twenty_units(float distance, bool awake)
    {
        var launcher = new SceneObject("Launcher");
        var trig = new SceneObject("Trigger").AddComponent<PlayerTrig>();
        var boat = new SceneObject("Boat");
        boat.Transform.Position = new Vector3(0f, 0f, distance);
        trig.louncher = boat.Transform;
        trig.enemylouncer = launcher;
        // Starts in the opposite state, so the check passes only if the trigger really switched
        // it.
        launcher.SetActive(!awake);
        mHost.Step();
        Assert.Equal(awake, launcher.ActiveSelf);
        // The log is expected to hold the distance with a decimal point whatever the machine's
        // culture, hence the invariant format.
        Assert.Equal(distance.ToString(System.Globalization.CultureInfo.InvariantCulture), mHost.LogTexts(LogLevel.Info).Last());
    }

    /// <summary>
    /// The patrol walks along +z at half a unit a second. The rock stands 3 units to the side of
    /// its path and the marker straight ahead, so only the marker should turn it.
    /// </summary>
    [Fact]
    public void A_patrol_turns_around_at_a_bond_marker_only()
    {
        var patrol = new SceneObject("Patrol");
        var mover = patrol.AddComponent<ExampleClass>();
        var other = new SceneObject("Rock");
        other.Transform.Position = new Vector3(3f, 1f, 1.2f);
        other.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        var bond = new SceneObject("bond");
        bond.Transform.Position = new Vector3(0f, 1f, 2.2f);
        bond.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);

        mHost.RunFor(1f);
        Assert.Equal(0.5f, patrol.Transform.Position.Z, 1);
        Assert.DoesNotContain("ok", mHost.LogTexts(LogLevel.Info));
        // The turn comes at z = 1.1, after about 2.2 s, well within the 3 s run so far.
        mHost.RunFor(2f); // the marker's face, 2.1 ahead, comes within a unit at 1.1
        Assert.Contains("ok", mHost.LogTexts(LogLevel.Info));
        // A dot product below -0.99 means facing -z to within about 8 degrees. The last second
        // then checks that the patrol also walks back and has not merely turned.
        Assert.True(Vector3.Dot(patrol.Transform.Forward, Vector3.UnitZ) < -0.99f);
        float z = patrol.Transform.Position.Z;
        mHost.RunFor(1f);
        Assert.True(patrol.Transform.Position.Z < z);
    }
}
