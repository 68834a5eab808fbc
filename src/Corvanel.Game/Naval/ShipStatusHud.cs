using System.Globalization;
using System.Numerics;
using Corvanel.Game.Naval.AI;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Naval;

/// <summary>
/// The sailing player's instruments, bottom left while the player sails: the hull and the sails, and for each
/// broadside how many of its guns are loaded and how long the slowest one still reloads. The side the right button
/// fires is lit: the side the view looks along (it fires even without a target) and any side with a ship in reach
/// (named). Every other ship within <see cref="barRange"/> carries a hull bar over its masts (privateers red,
/// merchantmen gold), and near the edge of the sea a warning says to turn back.
/// </summary>
public sealed class ShipStatusHud : Component
{
    internal const string HullText = "Hull", SailsText = "Sails";
    internal const string LeftText = "Left broadside", RightText = "Right broadside";
    internal const string ReadyText = "ready", NoTargetText = "fires at what the view looks at";
    internal const string EdgeText = "Turn back: beyond lies the open ocean";

    /// <summary>Ships nearer than this carry a hull bar.</summary>
    public float barRange = 70f;

    /// <summary>One broadside as the helm would fire it this frame.</summary>
    internal struct Broadside
    {
        public int Guns, Loaded;
        /// <summary>Seconds until the slowest gun of the side is loaded again; 0 when all are.</summary>
        public float Reload;
        /// <summary>The right button fires this side now: the view looks along it, or it has a target in reach.</summary>
        public bool Fires;
        public GameUnit? Target;
    }

    internal Broadside Left, Right;
    internal bool Sailing;

    private GuiRegistration? mGui;
    private GameShip? mShip;
    private ShipController? mHelm;
    private SeaBounds? mBounds;
    private readonly Dictionary<int, string> mPercent = [];
    private readonly Dictionary<(int, int, int), string> mGuns = [];

    private static readonly Color Backing = new(0.08f, 0.06f, 0.04f, 0.62f);
    private static readonly Color Track = new(0f, 0f, 0f, 0.55f);
    private static readonly Color HullColor = Color.FromHex("#c8a14a");
    private static readonly Color SailColor = Color.FromHex("#f2ead6");
    private static readonly Color Lit = Color.FromHex("#ffd76a");
    private static readonly Color Unlit = new(0.78f, 0.78f, 0.76f, 1f);
    private static readonly Color Enemy = Color.FromHex("#d23a2a");
    private static readonly Color Trader = Color.FromHex("#e0b43a");

    protected override void OnAwake() => mGui = new GuiRegistration(DrawGUI);

    protected override void OnFirstFrame() => mGui?.Add();

    protected override void OnEnabled()
    {
        if (HasStarted) mGui?.Add();
    }

    protected override void OnDisabled() => mGui?.Remove();

    protected override void OnFrame()
    {
        var o = Config.Instance?.playerShip;
        Sailing = Config.IsExploring && o is not null;
        if (!Sailing) return;
        if (mShip is null || mShip.SceneObject != o)
        {
            // a new ship after a sinking: its parts are looked up once
            mShip = o!.GetComponent<GameShip>();
            mHelm = o.GetComponent<ShipController>();
            mBounds = o.GetComponent<SeaBounds>();
        }
        if (mShip is null || mHelm?.mCannons is not { } guns) { Sailing = mShip is not null; return; }

        float now = GameTime.Now, range = 1f;
        var t = mShip.Transform;
        var right = Flat(t.Right);
        Left = Right = default;
        foreach (var gun in guns)
        {
            if (!gun.IsAlive()) continue;
            range = MathF.Max(range, gun.maxRange);
            ref var side = ref Vector3.Dot(gun.Transform.Forward, right) >= 0f ? ref Right : ref Left;
            side.Guns++;
            float wait = gun.mFireTime != 0f ? MathF.Max(0.01f, gun.mRechargeTime - now) : gun.mRechargeTime - now;
            if (wait <= 0f) side.Loaded++;
            else side.Reload = MathF.Max(side.Reload, wait);
        }
        Aim(ref Left, -right, range);
        Aim(ref Right, right, range);
    }

    /// <summary>What the helm's fire command does on a side: it fires at the best target in reach, or blind when the view looks along it.</summary>
    private void Aim(ref Broadside side, Vector3 dir, float range)
    {
        side.Target = GameUnit.Find(mShip, dir, range * 1.2f, ShipController.CameraSideAngle);
        side.Fires = side.Target is not null || VectorMath.Angle(GameCamera.flatDirection, dir) < ShipController.CameraSideAngle;
    }

    private static Vector3 Flat(Vector3 v) => VectorMath.SafeNormalize(new Vector3(v.X, 0f, v.Z));

    internal static Rect PanelRect => new(12f, UI.Height - 156f, 300f, 144f);

    /// <summary>The instruments, the other ships' hull bars and the edge warning; repaint and layout passes only.</summary>
    public void DrawGUI()
    {
        if (!Sailing || mShip is null || (!Gui.IsRepaint && !Gui.IsLayout)) return;
        var cfg = Config.Instance;
        if (cfg is null) return;
        DrawShipBars(cfg);

        var p = PanelRect;
        UI.FillRect(p, Backing);
        float x = p.X + 10f, y = p.Y + 8f, w = p.Width - 20f;
        Bar(cfg, new Rect(x, y, w, 22f), HullText, mShip.health, HullColor);
        Bar(cfg, new Rect(x, y + 26f, w, 22f), SailsText, mShip.sailHealth, SailColor);
        Side(cfg, new Rect(x, y + 58f, w, 36f), LeftText, Left);
        Side(cfg, new Rect(x, y + 96f, w, 36f), RightText, Right);

        if (mBounds is { Warning: true })
        {
            var r = new Rect(0f, StrategyHud.Top + 32f, UI.Width, 32f);
            UI.FillRect(new Rect(UI.Width * 0.5f - 250f, r.Y + 2f, 500f, r.Height - 4f), Backing);
            UI.DrawTitle(r, EdgeText, cfg.headerStyle);
        }
    }

    private GuiStyle? mLeftStyle, mRightStyle, mFrom;

    /// <summary>The information text aligned left and right, made from the configuration's style.</summary>
    private (GuiStyle Left, GuiStyle Right) Styles(Config cfg)
    {
        if (mFrom != cfg.infoStyle || mLeftStyle is null || mRightStyle is null)
        {
            mFrom = cfg.infoStyle;
            mLeftStyle = new GuiStyle(cfg.infoStyle) { Name = "status left", Alignment = TextAlignment.MiddleLeft, Padding = new GuiOffsets(0, 0, 0, 0) };
            mRightStyle = new GuiStyle(mLeftStyle) { Name = "status right", Alignment = TextAlignment.MiddleRight };
        }
        return (mLeftStyle, mRightStyle);
    }

    /// <summary>"Hull 72%" and a bar filled to the share left.</summary>
    private void Bar(Config cfg, Rect r, string label, Vector2 health, Color colour)
    {
        float share = health.Y > 0f ? Numbers.Clamp01(health.X / health.Y) : 0f;
        var (left, _) = Styles(cfg);
        UI.DrawLabel(new Rect(r.X, r.Y, 96f, r.Height), Percent(label, Numbers.RoundToInt(share * 100f)), left, Color.White, Color.Black);
        var track = new Rect(r.X + 100f, r.Y + 6f, r.Width - 100f, r.Height - 12f);
        UI.FillRect(track, Track);
        UI.FillRect(new Rect(track.X, track.Y, track.Width * share, track.Height), colour);
    }

    /// <summary>
    /// A broadside: its name, lit while the right button fires it, and its guns (all ready, or loaded of all and the
    /// reload left); under it, lit, what it fires at: the ship in reach, or what the view looks at.
    /// </summary>
    private void Side(Config cfg, Rect r, string label, in Broadside side)
    {
        var (left, right) = Styles(cfg);
        var front = side.Fires ? Lit : Unlit;
        var top = new Rect(r.X, r.Y, r.Width, 18f);
        UI.DrawLabel(top, label, left, front, Color.Black);
        UI.DrawLabel(top, Guns(side), right, side.Loaded == side.Guns ? Color.White : Unlit, Color.Black);
        if (!side.Fires) return;
        string at = side.Target is { } target ? target.SceneObject.Name : NoTargetText;
        UI.DrawLabel(new Rect(r.X + 12f, r.Y + 18f, r.Width - 12f, 18f), at, left, front, Color.Black);
    }

    private string Percent(string label, int percent)
    {
        int key = (label == HullText ? 0 : 1000) + percent;
        if (!mPercent.TryGetValue(key, out var s))
        {
            s = string.Create(CultureInfo.InvariantCulture, $"{label} {percent}%");
            mPercent[key] = s;
        }
        return s;
    }

    /// <summary>"ready" when every gun is loaded, else "2/4 loaded, 1.3 s".</summary>
    private string Guns(in Broadside side)
    {
        if (side.Guns > 0 && side.Loaded == side.Guns) return ReadyText;
        int tenths = (int)MathF.Ceiling(side.Reload * 10f);
        var key = (side.Loaded, side.Guns, tenths);
        if (!mGuns.TryGetValue(key, out var s))
        {
            if (mGuns.Count > 512) mGuns.Clear();
            s = string.Create(CultureInfo.InvariantCulture, $"{side.Loaded}/{side.Guns} loaded, {tenths / 10}.{tenths % 10} s");
            mGuns[key] = s;
        }
        return s;
    }

    /// <summary>A hull bar over every other ship in reach that the view shows: red for privateers, gold for merchantmen.</summary>
    private void DrawShipBars(Config cfg)
    {
        var me = mShip!.Transform.Position;
        foreach (var unit in GameUnit.mList)
        {
            if (unit == mShip || !unit.IsAlive() || unit.mDestroyed) continue;
            var pos = unit.Transform.Position;
            if (Vector3.DistanceSquared(pos, me) > barRange * barRange) continue;
            var at = UI.GetScreenPos(pos + new Vector3(0f, 6.5f, 0f));
            if (!UI.IsVisible(at)) continue;
            float share = unit.health.Y > 0f ? Numbers.Clamp01(unit.health.X / unit.health.Y) : 0f;
            var track = new Rect(at.X - 30f, at.Y - 4f, 60f, 7f);
            UI.FillRect(UI.Bevel(track, -1f), Track);
            UI.FillRect(new Rect(track.X, track.Y, track.Width * share, track.Height), unit.GetComponent<PrivateerHelm>() is not null ? Enemy : Trader);
            UI.DrawLabel(new Rect(at.X - 80f, at.Y - 24f, 160f, 18f), unit.SceneObject.Name, cfg.infoStyle, Color.White, Color.Black);
        }
    }
}
