using System.Numerics;
using Corvanel.Game.Geometry;

namespace Corvanel.Game.Trade;

/// <summary>
/// A path over the water between two towns: the goods each end exports along it and the owned ships that sail it.
/// The drawn path keeps every point at height 0.05, timed by the polyline length up to it; the normalised copy is
/// timed by distance along the smoothed curve and is what ships follow.
/// </summary>
public sealed partial class TradeRoute : Component
{
    /// <summary>One exported good and the end that exports it.</summary>
    public sealed class Item
    {
        public int id;
        public Town town = null!;
    }

    /// <summary>Height of every path point above the sea.</summary>
    public const float PathHeight = 0.05f;

    /// <summary>Every enabled route, in enabling order.</summary>
    public static List<TradeRoute> list => TradeState.Current.routes;

    public Town? town0;
    public Town? town1;

    private readonly SplineV mOriginal = new();
    private SplineV mNormalized = new();
    public bool mRebuild;
    public float mLength;

    /// <summary>The exported goods, at most one item per good index.</summary>
    public readonly List<Item> items = [];
    /// <summary>The owned ships assigned to this route.</summary>
    public readonly List<AvailableShips.Owned> ships = [];

    /// <summary>The drawn path.</summary>
    public SplineV path => mOriginal;
    /// <summary>The drawn path re-parameterised by distance.</summary>
    public SplineV normalizedPath => mNormalized;
    /// <summary>Both ends are set.</summary>
    public bool isValid => town0 is not null && town1 is not null;
    /// <summary>The length of the normalised path, or 0 while the route is incomplete.</summary>
    public float length => isValid ? mLength : 0f;

    /// <summary>The drawn path, smoothly sampled.</summary>
    public Vector3 Sample(float time) => mOriginal.Sample(time, SampleType.Spline);

    /// <summary>Attaches the starting town, then the destination.</summary>
    /// <returns>Whether the route is complete.</returns>
    public bool Connect(Town town)
    {
        if (town0 is null)
        {
            town0 = town;
            Add(town.anchor);
        }
        else if (town1 is null && town != town0)
        {
            Add(town.anchor);
            town1 = town;
        }
        return town1 is not null;
    }

    /// <summary>Appends a path point while the route is being drawn; ignored otherwise.</summary>
    public void Add(Vector3 v)
    {
        if (town0 is null || town1 is not null) return;
        var p = new Vector3(v.X, PathHeight, v.Z);
        var keys = mOriginal.list;
        float time = keys.Count == 0 ? 0f : mOriginal.endTime + Vector3.Distance(keys[^1].mVal, p);
        mOriginal.AddKey(time, p);
        mRebuild = true;
    }

    /// <summary>Removes the last path point (the starting anchor too); false when the path was empty.</summary>
    public bool UndoAdd()
    {
        var keys = mOriginal.list;
        if (keys.Count == 0) return false;
        keys.RemoveAt(keys.Count - 1);
        // The new last key still carries the tangent it had as an interior key; an end key's tangent is zero,
        // and the interior ones are recomputed on the next sample.
        if (keys.Count > 0) keys[^1].mTan = Vector3.Zero;
        mOriginal.mIsSmooth = false;
        mOriginal.mLastIndex = 0;
        mOriginal.mLastSample = 0f;
        mRebuild = true;
        return true;
    }

    /// <summary>Replaces the drawn path with the keys (times and values) of another spline.</summary>
    public void CopyPath(SplineV sp)
    {
        mOriginal.Clear();
        var keys = sp.list;
        for (int i = 0; i < keys.Count; i++) mOriginal.AddKey(keys[i].mTime, keys[i].mVal);
        mRebuild = true;
    }

    /// <summary>The other end of the route from <paramref name="town"/>, or null when it is not an end (or the route is still being drawn).</summary>
    public Town? GetConnectedTown(Town? town)
    {
        if (town is null) return null;
        if (town == town0) return town1;
        if (town == town1) return town0;
        return null;
    }

    /// <summary>The town exporting a good along this route, or null.</summary>
    public Town? GetExportedResourceOwner(int id)
    {
        foreach (var item in items)
            if (item.id == id) return item.town;
        return null;
    }

    /// <summary>Makes <paramref name="owner"/> the exporter of a good, or stops exporting it when null.</summary>
    public void SetExportedResource(Town? owner, int id)
    {
        Item? item = null;
        foreach (var it in items)
        {
            if (it.id == id) { item = it; break; }
        }
        if (item is not null)
        {
            if (owner is null)
            {
                items.Remove(item);
                item.town.RemoveExporter(id);
            }
            else if (item.town != owner)
            {
                item.town.RemoveExporter(id);
                item.town = owner;
                owner.AddExporter(id);
            }
        }
        else if (owner is not null)
        {
            items.Add(new Item { id = id, town = owner });
            owner.AddExporter(id);
        }
    }

    /// <summary>
    /// The next (or, reversed, the previous) route at <paramref name="town"/> after <paramref name="tradeRoute"/>
    /// in <see cref="list"/>, wrapping around; the route itself when no other route ends there.
    /// </summary>
    public static TradeRoute FindNext(TradeRoute tradeRoute, Town town, bool reverse)
    {
        TradeRoute? firstConnected = null, lastConnected = null, firstAfter = null, lastBefore = null;
        bool seen = false;
        foreach (var r in list)
        {
            if (r == tradeRoute) { seen = true; continue; }
            if (r.GetConnectedTown(town) is null) continue;
            firstConnected ??= r;
            lastConnected = r;
            if (seen) firstAfter ??= r;
            else lastBefore = r;
        }
        return reverse
            ? lastBefore ?? lastConnected ?? tradeRoute
            : firstAfter ?? firstConnected ?? tradeRoute;
    }

    /// <summary>
    /// Rebuilds what derives from the drawn path: moves the route's object to the centroid of the points, lays out
    /// the ribbon around it and re-normalises the path with a key about every unit of length.
    /// </summary>
    /// <returns>False, leaving <see cref="mRebuild"/> set, when the drawn path is empty.</returns>
    internal bool RebuildPath()
    {
        var keys = mOriginal.list;
        if (keys.Count == 0) return false;
        mRebuild = false;
        var c = Vector3.Zero;
        for (int i = 0; i < keys.Count; i++) c += keys[i].mVal;
        c /= keys.Count;
        Transform.Position = c;

        mLength = mOriginal.GetMagnitude();
        int n = Numbers.RoundToInt(mLength);
        CreateMesh(mOriginal, -c, RibbonWidth, n);
        RouteRibbon.NormalizeInto(mOriginal, n, mNormalized);
        mLength = mNormalized.GetMagnitude();
        return true;
    }

    protected override void OnEnabled()
    {
        list.Add(this);
        SceneObject.Name = "Trade Route " + InstanceId;
        // a route enabled again after its first frame draws its label again
        if (HasStarted) RegisterLabel();
    }

    protected override void OnDisabled()
    {
        list.Remove(this);
        ReleaseDisplay();
        mRebuild = true;
    }
}
