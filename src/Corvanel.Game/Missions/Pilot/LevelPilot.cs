using System.Globalization;
using System.Numerics;
using Corvanel.Game.Naval;

namespace Corvanel.Game.Missions.Pilot;

/// <summary>
/// The game's own pilot: plays a mission level as a fair player would. It sees only what the screen shows — the
/// HUD's markers with their distances and counts, its notices, the hull bar and the result panels, and through the
/// main camera the coasts, mines, enemy works and incoming fire in view (within the fog) — remembers what it has
/// seen, decides no faster than every <see cref="Reaction"/> seconds (acting on what it saw one decision earlier),
/// aims with a small error, and answers with keys and clicks only: the control choice by a click, W/S/A/D to
/// sail, clicks on targets to fire. It reports the result in the engine's <see cref="PilotReport"/>.
/// </summary>
public sealed class LevelPilot : Component
{
    /// <summary>Seconds between decisions, and from what was seen to what is done about it.</summary>
    public const float Reaction = 0.2f;
    /// <summary>The aim's error: pixels of spread round the point aimed at.</summary>
    public float aimError = 4f;
    /// <summary>The seed of the aim's error.</summary>
    public int seed = 1;
    /// <summary>Writes what the pilot thinks to this (<see cref="traceEvery"/> seconds apart), when set.</summary>
    public Action<string>? trace;
    public float traceEvery = 1f;
    private float mTraced;

    /// <summary>Firing range from the boat (the launcher's ray reaches 100 units from the camera behind it).</summary>
    public float range = 62f;

    private enum Phase { Choosing, Sailing, Done }

    private Phase mPhase;
    private float mNextDecision;
    private GameRandom mRandom = null!;
    private PilotMap? mMap;
    private PilotReport mReport = null!;
    private readonly HashSet<Key> mHeld = [];
    private readonly HashSet<Key> mWanted = [], mNextWanted = [];
    private bool mButtonDown;
    private Vector3? mShotAt, mNextShotAt;
    private float mLastShot = -10f;

    // what it is after
    private int mTarget = -1;
    private Vector2 mTargetAt;
    private List<Vector2> mRoute = [];
    private float mPlanned = -10f;
    private readonly List<(Vector2 At, float Until)> mSpoiled = [];
    private float mDodgeUntil;
    private Vector2 mDodge;
    private float mArrived = -1f;
    private float mProgressAt;
    private Vector2 mProgressFrom;
    private Vector2? mBoatAt;
    private float mTurnUntil;
    private bool mTurnAhead, mTurnRight;

    // what it saw of enemy fire: positions one look ago, for their motion
    private readonly Dictionary<SceneObject, Vector3> mShotsSeen = [];
    private readonly List<SceneObject> mScratch = [];
    private float mSightings = -10f;

    /// <summary>Boards the loaded level: a pilot object in its scene; the report fills in as the mission goes.</summary>
    public static PilotReport Board(GameEngine engine, int seed = 1)
    {
        using var _ = engine.MakeCurrent();
        var report = engine.State<PilotReport>();
        report.Level = engine.SceneList.CurrentName ?? "";
        var pilot = new SceneObject("Pilot").AddComponent<LevelPilot>();
        pilot.seed = seed;
        return report;
    }

    /// <summary>Whether <paramref name="scene"/> is a level the pilot can fly ("Level1" and up).</summary>
    public static bool CanFly(string? scene) =>
        scene is { Length: > 5 } && scene.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(scene.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1;

    protected override void OnFirstFrame()
    {
        mRandom = new GameRandom(seed);
        mReport = Engine.State<PilotReport>();
        if (mReport.Level.Length == 0) mReport.Level = SceneLoader.CurrentName ?? "";
        mNextDecision = GameTime.Now + Reaction;
    }

    protected override void OnLateFrame()
    {
        var input = Engine.Input;
        if (mButtonDown)
        {
            input.QueueButton(0, false);
            mButtonDown = false;
        }
        if (mPhase == Phase.Done || GameTime.Now < mNextDecision) return;
        mNextDecision = GameTime.Now + Reaction;

        // what was decided a moment ago is done now
        ApplyKeys(input);
        if (mShotAt is { } aim) Fire(input, aim);
        mShotAt = mNextShotAt;
        mNextShotAt = null;

        if (ResultShown(out bool won)) { Finish(won); return; }
        Tally();
        switch (mPhase)
        {
            case Phase.Choosing: Choose(input); break;
            case Phase.Sailing: Decide(); break;
        }
    }

    // ================================================================================================ hands

    private void ApplyKeys(InputState input)
    {
        foreach (var k in mHeld)
            if (!mWanted.Contains(k)) { input.QueueKey(k, false); mScratchKeys.Add(k); }
        foreach (var k in mScratchKeys) mHeld.Remove(k);
        mScratchKeys.Clear();
        foreach (var k in mWanted)
            if (mHeld.Add(k)) input.QueueKey(k, true);
        mWanted.Clear();
        foreach (var k in mNextWanted) mWanted.Add(k);
        mNextWanted.Clear();
    }

    private readonly List<Key> mScratchKeys = [];

    private void Want(params Key[] keys)
    {
        mNextWanted.Clear();
        foreach (var k in keys) if (k != Key.None) mNextWanted.Add(k);
    }

    private void Click(InputState input, Vector2 gui)
    {
        input.QueuePointer(new Vector2(gui.X, GameScreen.Height - gui.Y));
        input.QueueButton(0, true);
        mButtonDown = true;
    }

    private void Fire(InputState input, Vector3 world)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var s = camera.WorldToScreenPoint(world);
        if (s.Z <= camera.NearClip) return;
        // a small error round the point, as a hand has
        var error = new Vector2(Gaussian(), Gaussian()) * aimError;
        var gui = new Vector2(s.X, GameScreen.Height - s.Y) + error;
        if (gui.X < 0f || gui.Y < 0f || gui.X > GameScreen.Width || gui.Y > GameScreen.Height || OverHud(gui)) return;
        Click(input, gui);
        mLastShot = GameTime.Now;
        mReport.Shots++;
    }

    private float Gaussian()
    {
        float u = MathF.Max(1e-6f, mRandom.Value()), v = mRandom.Value();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(MathF.Tau * v);
    }

    // ================================================================================================ the screen

    /// <summary>A visible button whose label reads <paramref name="label"/>.</summary>
    private static UiButton? ButtonSaying(string label)
    {
        foreach (var b in SceneObject.FindAll<UiButton>())
            if (b.IsActiveAndEnabled && b.interactable && b.SceneObject.GetComponentInChildren<UiText>() is { } t && t.text == label) return b;
        return null;
    }

    private static bool ResultShown(out bool won)
    {
        won = false;
        foreach (var t in SceneObject.FindAll<UiText>())
        {
            if (!t.IsActiveAndEnabled) continue;
            if (t.text == "Mission won") { won = true; return true; }
            if (t.text == "Mission lost") return true;
        }
        return false;
    }

    private void Choose(InputState input)
    {
        var keyboard = ButtonSaying("Keyboard");
        if (keyboard is null) return;
        Click(input, keyboard.SceneObject.GetComponent<UiRect>()!.screenRect.Center);
        mPhase = Phase.Sailing;
    }

    private void Finish(bool won)
    {
        mPhase = Phase.Done;
        Want();
        mWanted.Clear();
        ApplyKeys(Engine.Input);
        var states = Tally();
        mReport.Finished = true;
        mReport.Won = won;
        mReport.Reason = states?.failReason ?? FailReason.None;
        Log.Info(mReport.Line);
    }

    /// <summary>Brings the report's clock, hull and kills up to now (so a run cut short by --frames says how far it got).</summary>
    private GAMEStates? Tally()
    {
        var states = SceneObject.FindFirst<GAMEStates>();
        var timer = SceneObject.FindFirst<timerscriptt>();
        mReport.GameSeconds = states is null || timer is null ? GameTime.Now : mClock < 0f ? 0f : mClock - MathF.Max(0f, timer.time);
        mReport.Hull = MissionSummary.HullPercent(ProjectileScript1.playerHit);
        mReport.Kills = GAMEStates.killedEnimies;
        mReport.Target = states?.tootalenemykill ?? 0;
        return states;
    }

    private float mClock = -1f;

    private static string? Notice() => SceneObject.FindFirst<HudNotices>()?.Shown;

    private readonly struct Mark(Vector2 gui, bool pinned, int metres, int index)
    {
        public readonly Vector2 Gui = gui;
        public readonly bool Pinned = pinned;
        public readonly int Metres = metres;
        public readonly int Index = index;
    }

    private readonly List<Mark> mMarks = [];

    /// <summary>The markers the HUD shows: where, arrow or not, and the distance each says.</summary>
    private void ReadMarkers()
    {
        mMarks.Clear();
        var markers = SceneObject.FindFirst<TargetMarkers>();
        if (markers is null) return;
        var list = markers.Markers;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (!m.Root.ActiveInHierarchy) continue;
            int metres = m.Distance.SceneObject.ActiveInHierarchy && int.TryParse((m.Distance.text ?? "").Split(' ')[0], NumberStyles.None, CultureInfo.InvariantCulture, out int d) ? d : -1;
            mMarks.Add(new Mark(m.Rect.screenRect.Center, m.Pinned, metres, i));
        }
    }

    private static bool OverHud(Vector2 gui)
    {
        var markers = SceneObject.FindFirst<TargetMarkers>();
        if (markers is null) return false;
        foreach (var r in markers.avoid)
            if (r is not null && r.IsActiveAndEnabled && r.screenRect.Contains(gui)) return true;
        return false;
    }

    /// <summary>How far the pilot sees: the fog hides what is beyond its end.</summary>
    private static float Sight => RenderSettings.Current.Fog ? MathF.Min(160f, RenderSettings.Current.FogEnd * 0.85f) : 160f;

    /// <summary>A look over the water through the camera: land and open water where the view's rays meet them.</summary>
    private void LookAtTheSea(Camera camera, PilotMap map)
    {
        const int columns = 28, rows = 14;
        float sight = Sight;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                // the lower part of the picture: the water and the coasts on it
                var screen = new Vector2((c + 0.5f) / columns * camera.PixelWidth, (0.05f + 0.55f * (r + 0.5f) / rows) * camera.PixelHeight);
                var ray = camera.ScreenPointToRay(screen);
                if (Corvanel.Engine.Physics.Physics.RayCast(ray, out var hit, sight, Corvanel.Engine.Physics.Physics.AllLayers, includeTriggers: false))
                {
                    if (hit.SceneObject.Layer == Core.GameLayers.Coast) map.SeeLand(new Vector2(hit.Point.X, hit.Point.Z));
                    continue;
                }
                if (ray.Direction.Y >= -1e-4f) continue;
                float t = -ray.Origin.Y / ray.Direction.Y;
                if (t > sight) continue;
                var p = ray.Origin + ray.Direction * t;
                map.SeeWater(new Vector2(p.X, p.Z));
            }
    }

    /// <summary>Whether the camera shows <paramref name="o"/>: in the picture, within sight, and not behind land.</summary>
    private static bool InView(Camera camera, Vector3 point, SceneObject o)
    {
        var s = camera.WorldToScreenPoint(point);
        if (s.Z <= camera.NearClip || s.X < 0 || s.Y < 0 || s.X > camera.PixelWidth || s.Y > camera.PixelHeight) return false;
        var from = camera.Transform.Position;
        var to = point - from;
        float d = to.Length();
        if (d > Sight) return false;
        if (!Corvanel.Engine.Physics.Physics.RayCast(from, to / d, out var hit, d + 1f, Corvanel.Engine.Physics.Physics.AllLayers, includeTriggers: false)) return true;
        return hit.SceneObject == o || hit.SceneObject.Transform.IsChildOf(o.Transform) || hit.Distance > d - 1.5f;
    }

    /// <summary>What the camera shows of mines, guns, batteries and patrols goes on the map.</summary>
    private void SpotEnemies(Camera camera, PilotMap map)
    {
        foreach (var mine in SceneObject.FindAll<Mines>())
        {
            var p = mine.Transform.Position;
            if (InView(camera, p, mine.SceneObject)) map.AddMine(new Vector2(p.X, p.Z));
        }
        foreach (var gun in SceneObject.FindAll<insfireenemy>())
        {
            var o = gun.Transform.Parent?.SceneObject ?? gun.SceneObject;
            var p = o.Transform.Position;
            if (o.Name == "Patrol" || !InView(camera, p, o)) continue;
            var f = gun.Transform.Forward;
            map.AddLine(new Vector2(p.X, p.Z), new Vector2(f.X, f.Z), 110f, 30f);
        }
        foreach (var watch in SceneObject.FindAll<PlayerTrig>())
        {
            var battery = watch.enemylouncer?.Transform.Parent?.SceneObject;
            if (battery is null) continue;
            var p = battery.Transform.Position;
            if (InView(camera, p + Vector3.UnitY * 3f, battery)) map.AddZone(new Vector2(p.X, p.Z), PlayerTrig.WakeDistance + 4f, PilotMap.Keep);
        }
    }

    /// <summary>Enemy shots in view coming at the boat: the way to turn off (zero when none).</summary>
    private Vector2 IncomingFire(Camera camera, Vector3 boat, Vector3 boatVelocity)
    {
        var away = Vector2.Zero;
        mScratch.Clear();
        float since = GameTime.Now - mSightings;
        foreach (var shot in SceneObject.FindAll<ProjectileScript1>())
        {
            var o = shot.SceneObject;
            var p = o.Transform.Position;
            mScratch.Add(o);
            if (!InView(camera, p, o)) { mShotsSeen.Remove(o); continue; }
            if (mShotsSeen.TryGetValue(o, out var before) && since > 0.05f && since < 0.5f)
            {
                // its motion as seen between two looks, against the boat's
                var v = (p - before) / since - boatVelocity;
                var rel = p - boat;
                float vv = Vector3.Dot(v, v);
                if (vv > 1f)
                {
                    float t = -Vector3.Dot(rel, v) / vv;
                    if (t > 0f && t < 2.5f)
                    {
                        var miss = rel + v * t;
                        if (new Vector2(miss.X, miss.Z).Length() < 3.5f)
                        {
                            // off to the side it is not coming from
                            var side = new Vector2(-v.Z, v.X);
                            if (Vector2.Dot(side, new Vector2(-miss.X, -miss.Z)) > 0f) side = -side;
                            away += Vector2.Normalize(side);
                        }
                    }
                }
            }
            mShotsSeen[o] = p;
        }
        // forget what went away
        mForget.Clear();
        foreach (var o in mShotsSeen.Keys) if (!mScratch.Contains(o)) mForget.Add(o);
        foreach (var o in mForget) mShotsSeen.Remove(o);
        mSightings = GameTime.Now;
        return away;
    }

    private readonly List<SceneObject> mForget = [];

    // ================================================================================================ the mind

    private BoatController? Boat()
    {
        foreach (var b in SceneObject.FindAll<BoatController>()) if (b.SceneObject.Name == "Player") return b;
        return null;
    }

    private enum Throttle { Ahead, Coast, Astern }

    private void Decide()
    {
        var camera = Camera.Main;
        var boat = Boat();
        if (camera is null || boat is null) return;
        if (mClock < 0f) mClock = SceneObject.FindFirst<timerscriptt>()?.time ?? 0f;
        var bounds = boat.GetComponent<SeaBounds>();
        var map = mMap ??= new PilotMap(bounds?.radius ?? 130f);
        var t = boat.Transform;
        var at = new Vector2(t.Position.X, t.Position.Z);
        var forward = Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z));
        var velocity = boat.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        float speed = new Vector2(velocity.X, velocity.Z).Length();
        var going = speed > 1f ? new Vector2(velocity.X, velocity.Z) / speed : forward;
        bool goingAstern = speed > 1f && Vector2.Dot(going, forward) < 0f;
        mBoatAt = at;

        LookAtTheSea(camera, map);
        SpotEnemies(camera, map);
        ReadMarkers();
        var dodge = IncomingFire(camera, t.Position, velocity);
        string? notice = Notice();
        if (ProjectileScript1.playerHit > mHitsSeen) { mHitsSeen = ProjectileScript1.playerHit; mHitAt = GameTime.Now; }

        string mode;
        Vector2 heading;
        Throttle throttle;
        float distance = 0f;
        bool visible = false, inReach = false;

        if (notice == HudNotices.AgroundText && GameTime.Now >= mEscapeUntil)
        {
            // aground: off the shore astern (ahead when the stern is the trouble), turning away
            mEscapeUntil = GameTime.Now + 1.6f;
            mEscapeAstern = RoomAhead(map, at, -forward, 8f) >= RoomAhead(map, at, forward, 8f);
            mRoute.Clear();
            mPlanned = -10f;
        }
        if (GameTime.Now - mProgressAt > 3f)
        {
            // no headway for a while whatever the keys say: the other way for a moment
            if (Vector2.Distance(at, mProgressFrom) < 2.5f && GameTime.Now >= mEscapeUntil)
            {
                mEscapeUntil = GameTime.Now + 2f;
                float fore = RoomAhead(map, at, forward, 8f), aft = RoomAhead(map, at, -forward, 8f);
                mEscapeAstern = fore == aft ? !mLastAstern : aft > fore;
                mRoute.Clear();
                mPlanned = -10f;
            }
            mProgressAt = GameTime.Now;
            mProgressFrom = at;
        }

        // a mine close by: straight away from it, gently, ahead or astern whichever leads off it
        float nearMine = map.NearestMine(at);
        if (nearMine < PilotMap.MineTouch + 3f && GameTime.Now >= mEscapeUntil)
        {
            var off = Vector2.Normalize(at - NearestMinePoint(map, at));
            mode = "mine";
            float bearing = SignedAngle(forward, -off);
            if (MathF.Abs(bearing) < 90f && (MathF.Abs(bearing) > 20f || speed > 4f))
            {
                // ahead to one side: hard over away from it with the engine on (she turns only under way)
                heading = new Vector2(-off.Y, off.X) * MathF.Sign(bearing) * -1f;
                if (Vector2.Dot(heading, forward) < 0f) heading = -heading;
                Want(Key.W, bearing > 0f ? Key.A : Key.D);
            }
            else
            {
                // dead ahead and slow, or astern: away from it, ahead or astern as it leads off
                bool astern = Vector2.Dot(off, forward) < 0f;
                heading = astern ? -off : off;
                Drive(forward, heading, astern ? Throttle.Astern : Throttle.Ahead);
            }
        }
        else if (GameTime.Now < mEscapeUntil)
        {
            mode = "escape";
            heading = mEscapeAstern ? -Away(at, map) : Away(at, map);
            Drive(forward, mEscapeAstern ? -heading : heading, mEscapeAstern ? Throttle.Astern : Throttle.Ahead);
        }
        else
        {
            ChooseTarget(camera, at);
            if (mTarget >= 0)
            {
                distance = Vector2.Distance(at, mTargetAt);
                visible = FindAim(camera, out var aim);
                // shots fly over the low coasts: what the camera sees of the target in reach it can hit
                inReach = visible && distance < range;
                if (inReach && GameTime.Now - mLastShot > 0.55f && mNextShotAt is null) mNextShotAt = aim;
            }

            if (dodge != Vector2.Zero && GameTime.Now > mDodgeUntil)
            {
                var d = Vector2.Normalize(dodge);
                if (Vector2.Dot(d, forward) < -0.3f) d = -d;
                if (RoomAhead(map, at, d, 12f) >= 12f) { mDodge = d; mDodgeUntil = GameTime.Now + 0.8f; }
            }

            if (notice == HudNotices.EdgeText) { mode = "edge"; heading = -at; throttle = Throttle.Ahead; }
            else if (GameTime.Now < mDodgeUntil) { mode = "dodge"; heading = mDodge; throttle = Throttle.Ahead; }
            else if (mTarget < 0) { mode = "search"; heading = -at; throttle = Throttle.Ahead; }
            else if (inReach && GameTime.Now - mHitAt > 2f)
            {
                // stand off facing the target, firing: close in from afar, keep the way off near it
                mode = "attack";
                // straight at it where the way is clear, else along the route
                heading = map.Clear(at, Vector2.Lerp(at, mTargetAt, MathF.Min(1f, 25f / MathF.Max(1f, distance)))) ? mTargetAt - at : FollowRoute(at, map, forward);
                throttle = distance > 38f ? Throttle.Ahead : distance > 20f ? Throttle.Coast : Throttle.Astern;
                if (throttle == Throttle.Coast && speed < 1.5f && MathF.Abs(SignedAngle(forward, heading)) > 25f) throttle = Throttle.Ahead;
            }
            else if (inReach)
            {
                // under fire: keep moving past it, still firing
                mode = "pass";
                var to = mTargetAt - at;
                var side = new Vector2(-to.Y, to.X);
                heading = Vector2.Dot(side, forward) > 0f ? side + to * 0.3f : -side + to * 0.3f;
                throttle = Throttle.Ahead;
            }
            else
            {
                mode = "route";
                heading = FollowRoute(at, map, forward);
                throttle = Throttle.Ahead;
            }

            // she turns the tighter the faster she goes (the rudder's pull grows with the square of the speed), so
            // she keeps her speed to turn off; only with no free way to turn to and too little room to stop in
            // (about 1.5 units/s² with the engine against her) does the engine go against the motion
            float room = RoomAhead(map, at, going, 40f);
            float safe = MathF.Sqrt(3f * MathF.Max(0f, room - 6f));
            var want = heading.LengthSquared() > 1e-6f ? Vector2.Normalize(heading) : forward;
            bool nowhere = RoomAhead(map, at, want, 30f) < 30f && RoomAhead(map, at, Rotate(going, 45f), 25f) < 25f && RoomAhead(map, at, Rotate(going, -45f), 25f) < 25f;
            if (speed > 2f && speed > safe && nowhere)
            {
                mode += "+brake";
                bool hard = speed > safe + 1.5f && RoomAhead(map, at, -going, 10f) >= 10f;
                throttle = !hard ? Throttle.Coast : goingAstern ? Throttle.Ahead : Throttle.Astern;
                mTurnUntil = 0f;
            }
            Drive(forward, heading, throttle);
        }

        if (trace is not null && GameTime.Now - mTraced >= traceEvery)
        {
            mTraced = GameTime.Now;
            trace(string.Create(CultureInfo.InvariantCulture, $"{GameTime.Now:0.0} {mode} boat ({at.X:0},{at.Y:0}) fwd {MathF.Atan2(forward.X, forward.Y) * 57.3f:0} v {speed:0.0} target {mTarget} at ({mTargetAt.X:0},{mTargetAt.Y:0}) d {distance:0} vis {visible} reach {inReach} route {mRoute.Count} keys {string.Join("", mNextWanted)} want {MathF.Atan2(heading.X, heading.Y) * 57.3f:0} mine {map.NearestMine(at):0} marks {mMarks.Count} shots {mReport.Shots} kills {GAMEStates.killedEnimies} hits {ProjectileScript1.playerHit} {notice}"));
        }
    }

    private float mHitAt = -10f, mEscapeUntil;
    private int mHitsSeen;
    private bool mEscapeAstern, mLastAstern;

    /// <summary>
    /// Keys for a heading and a throttle: the rudder towards the heading (it turns her the same way ahead and
    /// astern). A sharp turn, once chosen, is kept a while: hard over ahead where the circle has room, backing round
    /// where there is room astern, else whichever has more.
    /// </summary>
    private void Drive(Vector2 forward, Vector2 heading, Throttle throttle)
    {
        float e = SignedAngle(forward, heading);
        if (MathF.Abs(e) < 60f) mTurnUntil = 0f;
        if (MathF.Abs(e) > 100f && throttle != Throttle.Astern && GameTime.Now >= mTurnUntil && mMap is { } map && mBoatAt is { } at)
        {
            var side = e > 0f ? new Vector2(forward.Y, -forward.X) : new Vector2(-forward.Y, forward.X);
            float fore = MathF.Min(RoomAhead(map, at, forward, 10f) / 10f, MathF.Min(RoomAhead(map, at, Vector2.Normalize(forward + side), 14f), RoomAhead(map, at, side, 14f)) / 14f);
            float aft = RoomAhead(map, at, -forward, 16f) / 16f;
            mTurnAhead = fore >= 1f || fore >= aft;
            mTurnRight = e > 0f;
            mTurnUntil = GameTime.Now + 1.2f;
        }
        if (GameTime.Now < mTurnUntil && throttle != Throttle.Coast)
        {
            Want(mTurnAhead ? Key.W : Key.S, mTurnRight ? Key.D : Key.A);
            mLastAstern = !mTurnAhead;
            return;
        }
        // close to something ahead and not facing the way to go: back and turn (the rudder bites astern too, and a
        // boat too slow to turn ahead turns so)
        if (throttle == Throttle.Ahead && MathF.Abs(e) > 25f && mMap is { } seen && mBoatAt is { } here
            && RoomAhead(seen, here, forward, 9f) < 9f && RoomAhead(seen, here, -forward, 9f) >= 9f)
        {
            Want(Key.S, e > 0f ? Key.D : Key.A);
            mLastAstern = true;
            return;
        }
        var rudder = e > 6f ? Key.D : e < -6f ? Key.A : Key.None;
        var gas = throttle switch { Throttle.Ahead => Key.W, Throttle.Astern => Key.S, _ => Key.None };
        mLastAstern = throttle == Throttle.Astern;
        Want(gas, rudder);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }

    /// <summary>Whether a mine seen lies within <paramref name="reach"/> in the cone round <paramref name="way"/> (cosine limit).</summary>
    private static bool MineNear(PilotMap map, Vector2 at, Vector2 way, float reach, float cosine)
    {
        foreach (var m in map.Mines)
        {
            var rel = m - at;
            float d = rel.Length();
            if (d < reach && d > 0.1f && Vector2.Dot(rel / d, way) > cosine) return true;
        }
        return false;
    }

    private static Vector2 NearestMinePoint(PilotMap map, Vector2 at)
    {
        var best = at + Vector2.UnitX * 1e6f;
        foreach (var m in map.Mines) if (Vector2.DistanceSquared(m, at) < Vector2.DistanceSquared(best, at)) best = m;
        return best;
    }

    /// <summary>The way to open water from the boat, by what the map has seen round it.</summary>
    private static Vector2 Away(Vector2 at, PilotMap map)
    {
        var away = Vector2.Zero;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            away += dir * (RoomAhead(map, at, dir, 12f) / 12f);
        }
        return away.LengthSquared() < 1e-4f ? -at : Vector2.Normalize(away);
    }

    /// <summary>How far along <paramref name="way"/> (the boat's width either side) the way is clear of land and
    /// mines, up to <paramref name="reach"/>.</summary>
    private static float RoomAhead(PilotMap map, Vector2 at, Vector2 way, float reach)
    {
        var left = new Vector2(-way.Y, way.X);
        float room = reach;
        for (float s = 3f; s <= reach; s += 1.5f)
            if (map.IsLand(at + way * s) || map.IsLand(at + way * s + left * 2f) || map.IsLand(at + way * s - left * 2f) || (at + way * s).Length() > map.Edge)
            {
                room = s;
                break;
            }
        foreach (var mine in map.Mines)
        {
            var rel = mine - at;
            float along = Vector2.Dot(rel, way);
            if (along <= 0f || along > room + PilotMap.MineTouch) continue;
            float across = MathF.Abs(Vector2.Dot(rel, left));
            if (across < PilotMap.MineTouch) room = MathF.Min(room, along - MathF.Sqrt(PilotMap.MineTouch * PilotMap.MineTouch - across * across));
        }
        return MathF.Max(0f, room);
    }

    /// <summary>The nearest marker is the one to go for; a new one only when the last is gone or much farther.</summary>
    private void ChooseTarget(Camera camera, Vector2 at)
    {
        int best = -1, bestMetres = int.MaxValue;
        Mark? current = null;
        foreach (var m in mMarks)
        {
            if (m.Index == mTarget) current = m;
            int metres = m.Metres >= 0 ? m.Metres : 999;
            if (Spoiled(m, camera, at)) metres += 150;
            if (metres < bestMetres) { bestMetres = metres; best = m.Index; }
        }
        if (current is { } c && !(c.Metres >= 0 && bestMetres < c.Metres * 0.6f && best != mTarget)) best = mTarget;
        if (best < 0) { mTarget = -1; return; }
        if (best != mTarget)
        {
            mTarget = best;
            mRoute.Clear();
            mPlanned = -10f;
            mArrived = -1f;
        }
        foreach (var m in mMarks)
            if (m.Index == mTarget && Locate(camera, m, at) is { } where)
            {
                mTargetAt = where;
            }
    }

    private bool Spoiled(Mark m, Camera camera, Vector2 at)
    {
        if (Locate(camera, m, at) is not { } where) return false;
        foreach (var s in mSpoiled) if (s.Until > GameTime.Now && Vector2.Distance(s.At, where) < 10f) return true;
        return false;
    }

    /// <summary>Where a marker's target is on the water: along the marker's ray at the distance it says (in view), or
    /// its arrow's way at that distance (off screen).</summary>
    private static Vector2? Locate(Camera camera, Mark m, Vector2 at)
    {
        if (m.Metres < 0) return null;
        float metres = m.Metres;
        if (!m.Pinned)
        {
            var ray = camera.ScreenPointToRay(new Vector2(m.Gui.X, GameScreen.Height - m.Gui.Y));
            // the point of the ray whose distance across the water from the boat is what the marker says
            var o = new Vector2(ray.Origin.X, ray.Origin.Z) - at;
            var d = new Vector2(ray.Direction.X, ray.Direction.Z);
            float a = Vector2.Dot(d, d), b = 2f * Vector2.Dot(o, d), c = Vector2.Dot(o, o) - metres * metres;
            float disc = b * b - 4f * a * c;
            if (a > 1e-6f && disc >= 0f)
            {
                float k = (-b + MathF.Sqrt(disc)) / (2f * a);
                var p = ray.Origin + ray.Direction * k;
                return new Vector2(p.X, p.Z);
            }
        }
        // an arrow: its way on the screen turned into a bearing from the camera's heading; one on the bottom edge
        // points behind, and says only which side
        var centre = new Vector2(GameScreen.Width, GameScreen.Height) * 0.5f;
        var dir = m.Gui - centre;
        var cf = camera.Transform.Forward;
        bool behind = dir.Y > 0f && MathF.Abs(dir.Y) / MathF.Max(1f, centre.Y) > MathF.Abs(dir.X) / MathF.Max(1f, centre.X);
        float turn = behind ? MathF.Sign(dir.X == 0f ? 1f : dir.X) * MathF.PI * 0.75f : MathF.Atan2(dir.X, -dir.Y);
        float yaw = MathF.Atan2(cf.X, cf.Z) + turn;
        return at + new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * metres;
    }

    /// <summary>The point on the target to click: the first ray down from its marker that meets it.</summary>
    private bool FindAim(Camera camera, out Vector3 aim)
    {
        aim = default;
        foreach (var m in mMarks)
        {
            if (m.Index != mTarget || m.Pinned) continue;
            for (float dy = 6f; dy < 160f; dy += 4f)
            {
                var gui = m.Gui + new Vector2(0f, dy);
                if (gui.Y > GameScreen.Height) break;
                var ray = camera.ScreenPointToRay(new Vector2(gui.X, GameScreen.Height - gui.Y));
                if (!Corvanel.Engine.Physics.Physics.RayCast(ray, out var hit, FireProjectile.AimDistance, Corvanel.Engine.Physics.Physics.AllLayers, includeTriggers: false)) continue;
                if (hit.SceneObject.Tag != TargetMarkers.TargetTag) continue;
                aim = hit.Point;
                return !OverHud(gui);
            }
        }
        return false;
    }

    /// <summary>The way along the route to a firing spot for the target, planned again now and then: to the
    /// farthest of the next waypoints in a straight clear run.</summary>
    private Vector2 FollowRoute(Vector2 at, PilotMap map, Vector2 forward)
    {
        var target = mTargetAt;
        if (GameTime.Now - mPlanned > 1.5f || mRoute.Count == 0)
        {
            mPlanned = GameTime.Now;
            mRoute = map.Route(at, c => Vector2.Distance(c, target) is > 24f and < 48f && map.Danger(c) < 5f, target);
            if (mRoute.Count == 0) mRoute = map.Route(at, c => Vector2.Distance(c, target) is > 20f and < 55f, target);
        }
        while (mRoute.Count > 0 && Vector2.Distance(at, mRoute[0]) < 6f) mRoute.RemoveAt(0);
        if (mRoute.Count == 0)
        {
            // there, and still no shot: this way is spoiled for a while
            if (mArrived < 0f) mArrived = GameTime.Now;
            if (GameTime.Now - mArrived > 6f)
            {
                mSpoiled.Add((target, GameTime.Now + 25f));
                mArrived = -1f;
                mTarget = -1;
            }
            return target - at;
        }
        mArrived = -1f;
        var goal = mRoute[0];
        for (int i = System.Math.Min(mRoute.Count - 1, 6); i > 0; i--)
            if (Vector2.Distance(at, mRoute[i]) < 26f && map.Clear(at, mRoute[i])) { goal = mRoute[i]; break; }
        return goal - at;
    }

    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (to.LengthSquared() < 1e-8f) return 0f;
        float a = MathF.Atan2(to.X, to.Y) - MathF.Atan2(from.X, from.Y);
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a * 180f / MathF.PI;
    }
}
