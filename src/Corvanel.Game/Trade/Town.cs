using System.Numerics;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Trade;

/// <summary>
/// A town on the strategy map: seven production rates (positive produces, negative consumes), a warehouse stock
/// per good and a one-second economy tick. Also holds its window's state and the shared drag state of the windows.
/// </summary>
public sealed partial class Town : Component
{
    /// <summary>One good at a town.</summary>
    public sealed class ResourceEntry
    {
        /// <summary>The town's rate for this good; fixed once the entry is built.</summary>
        public int production;
        /// <summary>Current stock; negative stands for unmet demand.</summary>
        public float warehouse;
        /// <summary>Whether at least one route exports this good from this town.</summary>
        public bool beingTraded;
        /// <summary>How many routes export this good from this town.</summary>
        public int exporters;
    }

    /// <summary>Every enabled town, in enabling order.</summary>
    public static List<Town> list => TradeState.Current.towns;

    public int wheat, food, wood, coal, ore, iron, tools;

    public readonly List<ResourceEntry> mResources = [];
    public float mNextUpdate;
    public float mUpdateInterval = 1f;
    public float mUpdateFactor = 0.1f;
    public float mSpoilRate = 0.975f;
    public Vector3 mAnchor;
    public bool mAnchorFound;
    /// <summary>The route selected in this town's window.</summary>
    public TradeRoute? mSelectedRoute;
    public bool mShowInfo;
    public float mAlpha;

    // Drag state shared by every town window.
    public static int mDragResource { get => TradeSceneState.Current.dragResource; set => TradeSceneState.Current.dragResource = value; }
    public static Town? mDragTown { get => TradeSceneState.Current.dragTown; set => TradeSceneState.Current.dragTown = value; }
    public static AvailableShips.Template? mDragPrefab { get => TradeSceneState.Current.dragPrefab; set => TradeSceneState.Current.dragPrefab = value; }
    public static AvailableShips.Owned? mDragShip { get => TradeSceneState.Current.dragShip; set => TradeSceneState.Current.dragShip = value; }

    /// <summary>The town's goods by good index, built from the catalogue on first use.</summary>
    public List<ResourceEntry> resources
    {
        get
        {
            if (mResources.Count == 0) InitResources();
            return mResources;
        }
    }

    /// <summary>Builds one entry per catalogue entry when the list is still empty.</summary>
    public void InitResources()
    {
        if (mResources.Count != 0) return;
        var catalogue = TownResources.Instance;
        if (catalogue is null) return;
        for (int i = 0; i < catalogue.count; i++)
            mResources.Add(new ResourceEntry { production = GetStartingResource(i), warehouse = 0f });
    }

    /// <summary>The designer-set rate of a good index; anything outside 1–6 takes the wheat rate.</summary>
    public int GetStartingResource(int index) => index switch
    {
        1 => food,
        2 => wood,
        3 => coal,
        4 => ore,
        5 => iron,
        6 => tools,
        _ => wheat,
    };

    /// <summary>Where routes attach: the child "Anchor", else the town itself; looked up once.</summary>
    public Vector3 anchor
    {
        get
        {
            if (!mAnchorFound)
            {
                mAnchorFound = true;
                var child = Transform.Find("Anchor");
                mAnchor = (child ?? Transform).Position;
            }
            return mAnchor;
        }
    }

    /// <summary>Whether this town's window is open; opening points the strategic camera at the child "Viewpoint".</summary>
    public bool showInfo
    {
        get => mShowInfo;
        set
        {
            if (mShowInfo == value) return;
            mShowInfo = value;
            StrategicCamera.viewpoint = value ? FindViewpoint() : null;
        }
    }

    /// <summary>Where the strategic camera looks while this town's window is open: the child "Viewpoint", or null.</summary>
    private SceneObject? FindViewpoint() => Transform.Find("Viewpoint")?.SceneObject;

    /// <summary>The town on the object or its nearest ancestor, or null.</summary>
    public static Town? Find(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var town = t.SceneObject.GetComponent<Town>();
            if (town is not null) return town;
        }
        return null;
    }

    /// <summary>A route starts exporting a good from this town.</summary>
    public void AddExporter(int index)
    {
        var r = resources;
        if (index < 0 || index >= r.Count) return;
        r[index].exporters++;
        r[index].beingTraded = true;
    }

    /// <summary>A route stops exporting a good from this town; the good stays traded while another route exports it.</summary>
    public void RemoveExporter(int index)
    {
        var r = resources;
        if (index < 0 || index >= r.Count) return;
        var e = r[index];
        if (e.exporters > 0) e.exporters--;
        e.beingTraded = e.exporters > 0;
    }

    /// <summary>Forgets the window's selected route when it is <paramref name="tr"/>.</summary>
    public void DisconnectTradeRoute(TradeRoute? tr)
    {
        if (mSelectedRoute == tr) mSelectedRoute = null;
    }

    /// <summary>Ends any drag of the town windows.</summary>
    public static void CancelDrag()
    {
        mDragShip = null;
        mDragPrefab = null;
        mDragResource = -1;
        mDragTown = null;
    }

    protected override void OnEnabled()
    {
        list.Add(this);
        if (HasStarted) RegisterWindow();
    }

    // A town that goes away takes its window with it: no drawing, no locked camera, no drag from it.
    protected override void OnDisabled()
    {
        list.Remove(this);
        mGui?.Remove();
        if (mShowInfo) showInfo = false;
        if (mDragTown == this) CancelDrag();
    }

    protected override void OnFirstFrame()
    {
        InitResources();
        RegisterWindow();
    }

    protected override void OnFrame() => UpdateEconomy(GameTime.Now);

    /// <summary>The economy tick: at most once per frame, re-armed from now so late frames do not catch up.</summary>
    internal void UpdateEconomy(float now)
    {
        if (!(mNextUpdate < now)) return;
        mNextUpdate = now + mUpdateInterval;
        var r = resources;
        for (int i = 0; i < r.Count; i++)
        {
            var e = r[i];
            e.warehouse *= mSpoilRate;
            if (e.beingTraded || e.production < 0) e.warehouse += mUpdateFactor * e.production;
        }
    }
}
