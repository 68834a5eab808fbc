/*
 * Plays exploration mode in the strategy scene through keys and mouse, and checks sinking, wreck
 * removal, return of ships and repeatability. A test starts the scene, dismisses the welcome
 * window, picks a quarry and usually hands both ships to NavalBot, which steps the host until one
 * ship is destroyed or time runs out. The bot gathers combat texts, colours and sound counts in a
 * Fight for the test to assert on. Config.Instance and NavalWatch.Instance are reached statically,
 * so the helpers only work once StartScene has run.
 */
using System.Numerics;
using Corvanel.Game.Naval;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Art;
using Corvanel.Game.Scenes.Naval;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Tests.StrategyUI;
using Xunit.Abstractions;

namespace Corvanel.Game.Tests.Scenarios;

/// <summary>
/// Exploration mode in the real strategy scene, played through the keyboard and the mouse: into exploration mode
/// from the welcome window, sailing out, turning and firing broadsides until a ship goes down.
/// </summary>
[Slow(10)]
public sealed class NavalScenarioTests(ITestOutputHelper output) : IDisposable
{
    private const float FrameTime = 1f / 30f;
    /// <summary>
    /// Hosts still to be disposed, so that a failed assertion leaves none running. A test that
    /// disposes its own host must also take it out of this list.
    /// </summary>
    private readonly List<HeadlessHost> mHosts = [];

    public void Dispose()
    {
        foreach (var h in mHosts) h.Dispose();
    }

    private HeadlessHost StartScene()
    {
        var host = new HeadlessHost { FrameTime = FrameTime };
        mHosts.Add(host);
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(StrategyScene.Name);
        // Thirty frames, one second of game time, let the scene settle before any input.
        host.Steps(30);
        return host;
    }

    /// <summary>The welcome window's "Try Exploration Mode" button.</summary>
    private static void TryExploration(HeadlessHost host)
    {
        var config = Config.Instance!;
        Assert.True(config.showWelcome);
        var layout = new TownWindowLayout(GameScreen.Width, GameScreen.Height, config.windowPadding);
        // The window is 400 by 440 and centred, hence the offsets of half its size. The click
        // lands 200 right of the content's left edge and 25 above its bottom; the showWelcome
        // checks on either side prove that it hit the button.
        var c = layout.Content(new Rect(GameScreen.Width * 0.5f - 200, GameScreen.Height * 0.5f - 220, 400, 440));
        host.ClickGui(c.X + 200, c.Y + c.Height - 25);
        Assert.False(config.showWelcome);
        // the pointer rests mid-screen, away from every window and line of text
        host.MovePointerGui(GameScreen.Width * 0.5f, GameScreen.Height * 0.6f);
        host.Step();
    }

    /// <summary>
    /// Looked up afresh on each use, and the configuration's ship is null once the player has sunk.
    /// Tests that need the old ship afterwards keep it in a local.
    /// </summary>
    private static GameShip Player => Config.Instance!.playerShip!.GetComponent<GameShip>()!;

    /// <summary>
    /// Crews without a patrol count as merchants. Ships already removed are filtered out before the
    /// unwrap, and First throws if none is left.
    /// </summary>
    private static GameShip NearestMerchant(Vector3 from) => NavalWatch.Instance!.crews
        .Where(c => c.patrol is null && c.ship.IsAlive())
        .Select(c => c.ship!)
        .OrderBy(s => Vector3.Distance(s.Transform.Position, from))
        .First();

    [Fact]
    public void Sail_out_turn_and_broadside_an_anchored_merchantman_until_it_sinks()
    {
        var host = StartScene();
        TryExploration(host);
        var player = Player;
        Assert.True(player.SceneObject.ActiveInHierarchy);
        Assert.True(Config.IsExploring);
        // Gives the camera time to reach its mount under the ship's orbit node, which the next
        // check expects as its direct parent.
        host.RunFor(0.5f);
        Assert.Same(player.Transform.Find(ShipParts.Orbit)!.Find(ShipParts.CameraMount), Camera.Main!.Transform.Parent);

        // how to sail, over the view
        Assert.Contains(Gui.DrawList.Commands.ToArray(), c => c.Kind == GuiCommandKind.Text && c.LineText == NavalWatch.SailingHint);

        var target = NearestMerchant(player.Transform.Position);
        var bot = new NavalBot(host, player, target);
        var fight = bot.FightToTheEnd(120f);
        output.WriteLine($"hull {target.health.X} sails {target.sailHealth.X}, player {player.health.X}; sunk after {fight.Seconds:0.0} s, {fight.Broadsides} broadsides, texts {string.Join(" ", fight.HullTexts.Distinct())} / {string.Join(" ", fight.SailTexts.Distinct())}");

        Assert.True(target.mDestroyed, "the merchantman should go down");
        Assert.False(player.mDestroyed);
        Assert.Contains("-5", fight.HullTexts);
        // Pure red marks hull damage and orange marks sail damage, so the colours also confirm
        // that the texts were sorted to the right part of the ship.
        Assert.All(fight.HullColors, c => Assert.Equal(new Color(1f, 0f, 0f, 1f), c));
        Assert.NotEmpty(fight.SailTexts);
        Assert.All(fight.SailColors, c => Assert.Equal(new Color(1f, 0.4f, 0f, 1f), c));
        Assert.True(fight.MaxCutoff > 0.2f, $"the sails should show the damage (cut-off {fight.MaxCutoff})");
        Assert.False(bot.EverAground);
        Assert.True(bot.MostShotsAtOnce >= 2, "broadside shots overlap on the ship's sound source");
        Assert.True(bot.MostSeaSounds >= 1, "splashes and hits play on the sea's sound source");

        // the wreck goes down in about three seconds and is removed, to come back later
        Assert.Contains(target, GameUnit.mList);
        // Two stages are told apart here: mDestroyed means sunk, with the wreck still listed in
        // GameUnit.mList; only after the sinking time is the scene object itself destroyed and the
        // ship unlisted.
        host.RunFor(3.5f);
        Assert.True(target.SceneObject.IsDestroyed);
        Assert.DoesNotContain(target, GameUnit.mList);
        var crew = NavalWatch.Instance!.crews.Single(c => c.ship == target);
        Assert.True(crew.returnAt > GameTime.Now);
    }

    private static NavalWatch.Crew Privateer(int index) => NavalWatch.Instance!.crews.Where(c => c.patrol is not null).ElementAt(index);

    /// <summary>Puts the player's ship 25 units off the first privateer, heading across its bow.</summary>
    private static GameShip MeetPrivateer(HeadlessHost host)
    {
        var privateer = Privateer(0).ship!;
        var p = privateer.Transform.Position;
        // With no rotation the ship heads along +Z and the privateer lies on +X, to starboard, the
        // side NavalBot fights on. At 25 units it is still outside the bot's firing range of 17.
        Player.Transform.Position = p + new Vector3(-25f, 0f, 0f);
        Player.Transform.Rotation = Rotations.Euler(0f, 0f, 0f);
        host.Step();
        return privateer;
    }

    [Fact]
    public void A_privateer_fight_sailed_well_ends_with_the_privateer_sunk_and_it_returns_after_a_minute()
    {
        var host = StartScene();
        TryExploration(host);
        var player = Player;
        var privateer = MeetPrivateer(host);
        var fight = new NavalBot(host, player, privateer) { Radius = 12f }.FightToTheEnd(150f);
        output.WriteLine($"after {fight.Seconds:0.0} s: player hull {player.health.X} sails {player.sailHealth.X}, privateer hull {privateer.health.X} sails {privateer.sailHealth.X}");

        Assert.True(privateer.mDestroyed, "the privateer should go down");
        Assert.False(player.mDestroyed);
        Assert.InRange(fight.Seconds, 20f, 90f);
        Assert.True(player.health.X < 100f, "the privateer should have fought back");
        Assert.Contains("-4", fight.TakenTexts); // 5 less the armour: 3.5, halves to even

        // sail away; a minute later the privateer is back on its circuit
        var crew = Privateer(0);
        // The crew entry outlives its ship: it was fetched after the sinking, and the same entry
        // must later hold a different, living ship with full health.
        player.Transform.Position = new Vector3(-60f, 0f, -40f);
        host.RunFor(NavalScene.PrivateerReturn + 1f);
        Assert.True(crew.ship.IsAlive());
        Assert.NotSame(privateer, crew.ship);
        Assert.False(crew.ship!.mDestroyed);
        Assert.Equal(NavalScene.PrivateerHealth, crew.ship.health.X);
    }

    [Fact]
    public void A_player_sunk_by_a_privateer_comes_back_at_the_nearest_harbour_as_the_configurations_player_ship()
    {
        var host = StartScene();
        TryExploration(host);
        var player = Player;
        var privateer = MeetPrivateer(host);
        host.RunFor(1f);
        var camera = Camera.Main!;
        Assert.True(camera.Transform.IsChildOf(player.Transform));

        // the player does nothing: the privateer closes in and sinks them
        float start = GameTime.Now;
        while (!player.mDestroyed && GameTime.Now - start < 240f) host.Step();
        Assert.True(player.mDestroyed, "the privateer should sink an idle player");
        output.WriteLine($"player sunk after {GameTime.Now - start:0.0} s; privateer hull {privateer.health.X}");
        Assert.False(camera.Transform.IsChildOf(player.Transform)); // the camera left the mount first
        Assert.Null(Config.Instance!.playerShip);
        // Read while the wreck still exists, because the harbour checks below need the position
        // after the ship has been removed.
        var lostAt = player.Transform.Position;

        host.Step();
        var harbourName = NavalWatch.Instance!.NearestHarbour(lostAt).Name;
        Assert.Contains(Gui.DrawList.Commands.ToArray(), c => c.Kind == GuiCommandKind.Text && c.LineText.Contains(harbourName));
        host.RunFor(3.5f);
        Assert.True(player.SceneObject.IsDestroyed);
        // The camera must outlast the wreck it was mounted on, which works only because it was
        // detached before the ship's object was destroyed.
        Assert.True(camera.SceneObject.ActiveInHierarchy);
        host.RunFor(1.5f);
        var fresh = Config.Instance!.playerShip!.GetComponent<GameShip>()!;
        Assert.NotSame(player, fresh);
        Assert.True(fresh.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector2(100f, 100f), fresh.health);
        var harbour = NavalWatch.Instance!.NearestHarbour(lostAt);
        // The harbour is worked out from where the old ship was lost; two units of tolerance allow
        // the fresh ship to lie slightly off the exact point.
        Assert.Equal(harbour.Position, fresh.Transform.Position, new Vector3Near(2f));
        host.RunFor(0.5f);
        Assert.True(camera.Transform.IsChildOf(fresh.Transform));

        // F5 still switches modes with the fresh ship
        host.TapKey(Key.F5);
        Assert.False(fresh.SceneObject.ActiveSelf);
        Assert.False(Config.IsExploring);
        host.TapKey(Key.F5);
        Assert.True(Config.IsExploring);
    }

    [Fact]
    public void The_same_seed_and_input_sink_the_target_on_the_same_frame()
    {
        int[] frames = new int[2];
        for (int run = 0; run < 2; run++)
        {
            var host = StartScene();
            TryExploration(host);
            var target = NearestMerchant(Player.Transform.Position);
            new NavalBot(host, Player, target).FightToTheEnd(120f);
            Assert.True(target.mDestroyed);
            frames[run] = GameTime.FrameCount;
            // The first host has to be gone before the second starts, since the scene's instances
            // are static. The comparison also relies on the frame counter starting afresh; a
            // running total would make the second number larger.
            host.Dispose();
            mHosts.Remove(host);
        }
        Assert.Equal(frames[0], frames[1]);
    }
}

/// <summary>
/// Sails the player's ship with the keys and fires with the right button: circles its quarry keeping it to
/// starboard at gun range and fires whenever the broadside bears.
/// </summary>
internal sealed class NavalBot(HeadlessHost host, GameShip me, GameShip quarry)
{
    /// <summary>
    /// Distance the bot tries to hold from its quarry. It also scales the steering correction, so a
    /// larger radius reacts more gently to the same error in range.
    /// </summary>
    public float Radius = 11f;
    public bool EverAground { get; private set; }
    public int MostShotsAtOnce { get; private set; }
    public int MostSeaSounds { get; private set; }
    private bool mLeft, mRight, mThrottle;

    /// <summary>
    /// Record of one fight, filled while it runs. Each text list and its colour list grow together,
    /// so equal indexes describe the same entry.
    /// </summary>
    public sealed class Fight
    {
        public float Seconds;
        public int Broadsides;
        public readonly List<string> HullTexts = [];
        public readonly List<Color> HullColors = [];
        public readonly List<string> SailTexts = [];
        public readonly List<Color> SailColors = [];
        public float MaxCutoff;
        /// <summary>Hull texts over the bot's own ship.</summary>
        public readonly List<string> TakenTexts = [];
    }

    /// <summary>Plays until one of the two ships is destroyed or the time is up.</summary>
    public Fight FightToTheEnd(float seconds)
    {
        var fight = new Fight();
        var seen = new HashSet<ScrollingCombatText.Entry>();
        float start = GameTime.Now;
        // Far enough in the past for the first broadside to need no waiting.
        float lastShot = -10f;
        var helm = me.GetComponent<ShipController>()!;
        while (!quarry.mDestroyed && !me.mDestroyed && GameTime.Now - start < seconds)
        {
            var to = quarry.Transform.Position - me.Transform.Position;
            to.Y = 0f;
            float dist = to.Length();
            var dir = to / dist;
            // The first term runs at right angles to the quarry, keeping it to starboard; the
            // second pulls in or pushes out. With radius 11, a distance of 11 gives a pure circle,
            // 22 gives a factor of 1 and a course 45 degrees inward, and 5.5 gives -0.5, which
            // opens the range. The clamp keeps some circling in the course at any distance.
            var heading = Vector3.Normalize(new Vector3(-dir.Z, 0f, dir.X) + dir * Math.Clamp((dist - Radius) / Radius, -0.8f, 1.5f));
            var fwd = me.Transform.Forward;
            float off = VectorMath.SignedAngle(new Vector3(fwd.X, 0f, fwd.Z), heading, Vector3.UnitY);
            // A band of 4 degrees either way leaves the rudder alone, so the ship doesn't swing
            // between A and D on small errors.
            Hold(Key.D, ref mRight, off > 4f);
            Hold(Key.A, ref mLeft, off < -4f);
            Hold(Key.W, ref mThrottle, true);

            var right = me.Transform.Right;
            // The guns bear when the quarry is within 20 degrees of the starboard beam and closer
            // than 17 units. Height is dropped from the ship's axis so that rolling doesn't spoil
            // the angle.
            bool bears = VectorMath.Angle(new Vector3(right.X, 0f, right.Z), dir) < 20f && dist < 17f;
            if (bears && GameTime.Now - lastShot > 1f)
            {
                host.PressButton(1);
                // The button needs a frame of its own while down, or press and release would fall
                // between the same two steps.
                host.Step();
                host.ReleaseButton(1);
                lastShot = GameTime.Now;
                fight.Broadsides++;
            }
            host.Step();
            // Grounding is inferred: a target speed of zero although W is held. The first second
            // is left out, while the ship is still getting under way.
            if (helm.mTargetSpeed == 0f && mThrottle && GameTime.Now - start > 1f) EverAground = true;
            MostShotsAtOnce = Math.Max(MostShotsAtOnce, me.GetComponent<AudioSource>()!.OneShotCount);
            MostSeaSounds = Math.Max(MostSeaSounds, NavalWatch.Instance!.Sounds!.OneShotCount);
            // Both ships share the seen set, so an entry that stays on screen for many frames is
            // recorded once.
            Collect(quarry, seen, fight);
            foreach (var sct in me.SceneObject.GetComponentsInChildren<ScrollingCombatText>())
                foreach (var e in sct.mUsed)
                    if (seen.Add(e) && sct.GetComponent<ShipHull>() is not null) fight.TakenTexts.Add(e.mText);
        }
        // Releasing through Hold also resets the flags, so the host is left with no steering key
        // down and another fight can start cleanly.
        Hold(Key.D, ref mRight, false);
        Hold(Key.A, ref mLeft, false);
        Hold(Key.W, ref mThrottle, false);
        host.Step();
        fight.Seconds = GameTime.Now - start;
        return fight;
    }

    /// <summary>
    /// Sends input only when the wanted state changes; the flag passed by reference remembers what
    /// the host was last told, so it has to belong to that key alone.
    /// </summary>
    private void Hold(Key key, ref bool held, bool want)
    {
        if (want == held) return;
        if (want) host.Press(key); else host.Release(key);
        held = want;
    }

    private static void Collect(GameShip ship, HashSet<ScrollingCombatText.Entry> seen, Fight fight)
    {
        foreach (var sct in ship.SceneObject.GetComponentsInChildren<ScrollingCombatText>())
        {
            // A text source on an object with a ShipSail counts as sail damage; anything else on
            // the ship goes to the hull lists.
            bool sail = sct.GetComponent<ShipSail>() is not null;
            foreach (var e in sct.mUsed)
            {
                if (!seen.Add(e)) continue;
                (sail ? fight.SailTexts : fight.HullTexts).Add(e.mText);
                (sail ? fight.SailColors : fight.HullColors).Add(e.mColor);
            }
        }
        // Keeps the highest cut-off seen on any sail during the fight, so the value survives the
        // ship's destruction. Sails without a renderer or material are skipped.
        foreach (var sail in ship.SceneObject.GetComponentsInChildren<ShipSail>())
            if (sail.sailRenderer?.SharedMaterial is { } m) fight.MaxCutoff = MathF.Max(fight.MaxCutoff, m.GetFloat(Material.CutoffProperty));
    }
}

/// <summary>
/// Treats two positions as equal when they lie no farther apart than the tolerance, for use in
/// assertions.
/// </summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Nearby points may count as equal, so they must share a hash; a constant is the simple way to
    /// guarantee it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
