using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Geometry;

/// <summary>
/// The tool with which the player draws a new trade route on the map. While a route is being drawn it tests the
/// leg from the last path point to the pointer every frame, shows it as an arrow on the water with its length or
/// the reason it is refused, and takes the map's clicks: a primary click adds a point or completes the route at
/// a second town, a secondary click undoes the last point or, on an empty path, abandons the route.
/// </summary>
public class TradeRouteCreator : Component
{
    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public TradeRouteCreator? Instance;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The enabled tool.</summary>
    public static TradeRouteCreator? Instance { get => PerEngine.Get.Instance; set => PerEngine.Get.Instance = value; }

    /// <summary>Texture given to every route the tool makes.</summary>
    public Texture2D? pathTexture;

    internal const float MinLegLength = 5f;
    internal const float PickRange = 300f;
    internal const float ShallowsProbeRadius = 1f;
    internal const int ShallowsMask = 1 << GameLayers.Coast;

    internal const string TooShort = "Too short!";
    internal const string TightTurn = "Tight turn!";
    internal const string TooShallow = "Too shallow!";
    internal const string StartBanner = "Start by selecting the starting town.";
    internal const string DrawBanner = "Draw a path by left-clicking. Right-click to undo.";

    private SceneObject? mGO;
    private TradeRoute? mRoute;
    private bool mIsValid;
    // false while the pointer is over no town and no water of the map (the sky, the horizon, beyond the map)
    private bool mHasTarget;
    private Vector3 mTargetPos;
    private Town? mTargetTown;
    private ArrowProjector? mProj;
    private string mTooltip = "";

    // bound once per instance (on awake, so a clone binds its own) to keep the per-frame claim allocation-free
    private StrategicCamera.OnClick? mOnClick;
    private GuiRegistration? mGui;
    private int mMilesShown = int.MinValue;
    private string mMilesText = "";

    /// <summary>Whether a route is being drawn.</summary>
    public bool isActive => mGO.IsAlive();

    /// <summary>The route being drawn, or null when idle.</summary>
    public TradeRoute? route => mRoute;

    /// <summary>Whether the current target is acceptable.</summary>
    public bool isValid => mIsValid;

    /// <summary>The current target point.</summary>
    public Vector3 targetPos => mTargetPos;

    /// <summary>The town under the pointer, or null.</summary>
    public Town? targetTown => mTargetTown;

    /// <summary>The message at the arrow: empty, a refusal, or the leg's length.</summary>
    public string tooltip => mTooltip;

    /// <summary>The arrow that shows the next leg.</summary>
    public ArrowProjector? arrow => mProj;

    protected override void OnAwake()
    {
        mOnClick = OnClick;
        mGui = new GuiRegistration(DrawGUI);
    }

    protected override void OnEnabled()
    {
        Instance = this;
        mProj = GetComponent<ArrowProjector>() ?? AddComponent<ArrowProjector>();
        if (HasStarted) mGui?.Add();
    }

    protected override void OnDisabled()
    {
        if (Instance == this) Instance = null;
        mGui?.Remove();
        if (StrategicCamera.onClick == mOnClick) StrategicCamera.onClick = null;
    }

    protected override void OnFirstFrame() => mGui?.Add();

    /// <summary>Starts drawing a route (or keeps the one being drawn) and, when a town is given, starts it there.</summary>
    public TradeRoute StartNewTradeRoute(Town? town)
    {
        if (!isActive)
        {
            mGO = new SceneObject("Trade Route Creator");
            mRoute = mGO.AddComponent<TradeRoute>();
            mRoute.texture = pathTexture;
        }
        if (town is not null) mRoute!.Connect(town);
        return mRoute!;
    }

    protected override void OnFrame()
    {
        if (isActive) FindTarget();

        if (mProj is not null && mProj.IsAlive())
        {
            if (!isActive || mRoute is null || mRoute.path.list.Count == 0 || !mHasTarget)
            {
                mProj.Enabled = false;
            }
            else
            {
                mProj.Enabled = true;
                mProj.originPos = mRoute.path.end;
                mProj.targetPos = mTargetPos;
                mProj.color = mIsValid ? Color.White : Color.Red;
            }
        }
    }

    /// <summary>What the pointer points at and whether the leg to it is acceptable; claims the map's clicks.</summary>
    private void FindTarget()
    {
        if (Config.IsExploring)
        {
            // the map is not in view: nothing is under the pointer and no click is claimed
            mTargetTown = null;
            mHasTarget = false;
            mIsValid = false;
            mTooltip = "";
            return;
        }
        StrategicCamera.onClick = mOnClick;
        mTargetTown = GetTownUnderMouse();
        if (mTargetTown is not null)
        {
            mTargetPos = GetMouseTargetPos(mTargetTown);
            mHasTarget = true;
        }
        else
        {
            // a water point near the horizon or beyond the map is no point: a miss
            mHasTarget = StrategyUI.Game.TryGetMouseWaterPosition(out var water);
            if (mHasTarget) mTargetPos = water;
        }
        if (mHasTarget) mIsValid = IsPlacementValid(mTargetPos);
        else
        {
            mIsValid = false;
            mTooltip = "";
        }
    }

    /// <summary>The town whose collider is first under the pointer (within 300 units), or null.</summary>
    public Town? GetTownUnderMouse()
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(PlayerInput.PointerPosition);
        if (!Physics.RayCast(ray, out var hit, PickRange, Layers.DefaultRayMask)) return null;
        return Town.Find(hit.SceneObject);
    }

    /// <summary>The water point under the pointer, or the anchor of <paramref name="town"/> when one is given.</summary>
    public Vector3 GetMouseTargetPos(Town? town)
    {
        if (town is null) return StrategyUI.Game.GetMouseWaterPosition();
        var anchor = town.Transform.Find("Anchor");
        return (anchor ?? town.Transform).Position;
    }

    /// <summary>Whether the leg from the last path point to <paramref name="target"/> is acceptable; sets the message.</summary>
    public bool IsPlacementValid(Vector3 target)
    {
        mTooltip = "";
        if (mRoute is null) return true;
        var path = mRoute.path;
        var keys = path.list;
        if (keys.Count == 0) return true;

        var last = keys[^1].mVal;
        var d = target - last;
        float dist = d.Length();
        if (dist < MinLegLength)
        {
            mTooltip = TooShort;
            return false;
        }
        var dir = d / dist;

        if (path.length > 1f)
        {
            var prev = keys[^2].mVal;
            if (Vector3.Dot(dir, Vector3.Normalize(last - prev)) < 0f)
            {
                mTooltip = TightTurn;
                return false;
            }
        }

        if (Physics.SphereCast(last, ShallowsProbeRadius, dir, dist, ShallowsMask))
        {
            mTooltip = TooShallow;
            return false;
        }

        mTooltip = MilesText(Numbers.RoundToInt(dist));
        return true;
    }

    // The length text is rebuilt only when the shown number changes.
    private string MilesText(int miles)
    {
        if (miles != mMilesShown)
        {
            mMilesShown = miles;
            mMilesText = miles.ToString(System.Globalization.CultureInfo.InvariantCulture) + " miles";
        }
        return mMilesText;
    }

    /// <summary>A click on the map while drawing: 0 adds a point or completes the route, any other button undoes.</summary>
    public void OnClick(int button)
    {
        if (mRoute is null || !isActive) return;

        if (button != 0)
        {
            if (mRoute.UndoAdd()) return;
            foreach (var town in Town.list) town.DisconnectTradeRoute(mRoute);
            EngineObject.Destroy(mGO);
            BecomeIdle();
            return;
        }

        if (!mIsValid) return;
        if (mTargetTown is null)
        {
            mRoute.Add(mTargetPos);
            return;
        }
        if (!mRoute.Connect(mTargetTown)) return;

        // Drawing between two towns that are already joined redraws the older route, keeping its exports and ships.
        TradeRoute? older = null;
        foreach (var r in TradeRoute.list)
        {
            if (r != mRoute && r.GetConnectedTown(mRoute.town0) == mRoute.town1)
            {
                older = r;
                break;
            }
        }
        if (older is not null)
        {
            older.CopyPath(mRoute.path);
            foreach (var town in Town.list) town.DisconnectTradeRoute(older);
            EngineObject.Destroy(mGO);
        }
        BecomeIdle();
    }

    private void BecomeIdle()
    {
        mIsValid = false;
        mHasTarget = false;
        mTargetTown = null;
        mRoute = null;
        mGO = null;
    }

    /// <summary>The banner and the arrow's message, while drawing and no town window holds the camera.</summary>
    public void DrawGUI()
    {
        if (StrategicCamera.viewpoint is not null || !isActive || mRoute is null) return;
        var cfg = Config.Instance;
        if (cfg is null) return;

        string? banner = mRoute.town0 is null ? StartBanner : mRoute.town1 is null ? DrawBanner : null;
        // under the HUD and the top banner's slot
        if (banner is not null) UI.DrawTitle(new Rect(0f, StrategyHud.Top, UI.Width, 35f), banner, cfg.infoStyle);

        if (mProj is not null && mProj.IsAlive() && mTooltip.Length > 0)
        {
            var p = UI.GetScreenPos(mProj.Transform.Position);
            UI.DrawTitle(new Rect(p.X - 100f, p.Y - 17f, 200f, 35f), mTooltip, cfg.infoStyle);
        }
    }
}
