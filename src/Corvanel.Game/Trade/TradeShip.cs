using System.Numerics;
using Corvanel.Game.Geometry;
using Corvanel.Game.Naval;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Trade;

/// <summary>
/// Sails an owned ship to and fro along its route's normalised path. At each end it docks for 2 s, sells what the
/// town consumes in three price tiers and loads what the town exports. Upkeep is a hundredth of the ship's price
/// per second; takings and costs are kept per 60-second week and shown when the pointer enters the ship.
/// </summary>
public sealed class TradeShip : Component
{
    /// <summary>One lot aboard.</summary>
    public sealed class CargoEntry
    {
        public int id;
        /// <summary>Units; always above 0.</summary>
        public int amount;
        /// <summary>Where the lot was loaded; it is never sold there.</summary>
        public Town owner = null!;
    }

    public const float WeekLength = 60f;
    public const float DockTime = 2f;

    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Current speed in units per second.</summary>
    public float speed;
    /// <summary>Distance travelled since leaving the last town.</summary>
    public float distance;
    public TradeRoute? tradeRoute;
    public AvailableShips.Template prefab = null!;
    public readonly List<CargoEntry> cargo = [];

    public Transform? mTrans;
    public Vector2 mOffset;
    public Vector3 mTargetPos;
    public Quaternion mTargetRot = Quaternion.Identity;
    public float mStartTime;
    public float mNextUpkeep;
    public float mNextWeek;
    public Town? mLastTown;
    public int mCurrentRevenue, mCurrentUpkeep;
    public int mLastRevenue, mLastUpkeep;
    /// <summary>The week before last's takings and costs, for the ledger.</summary>
    public int mEarlierRevenue, mEarlierUpkeep;
    /// <summary>Weeks completed since the ship was spawned.</summary>
    public int mWeeksDone;
    /// <summary>When the ship was put on its route, counted across the engine's fleet (a save keeps the order).</summary>
    internal long mOrder;

    public TradeShip()
    {
        float now = GameEngine.HasCurrent ? GameTime.Now : 0f;
        mStartTime = now + DockTime;
        mNextUpkeep = now + 1f;
        mNextWeek = now + WeekLength;
    }

    /// <summary>Units aboard.</summary>
    public int cargoWeight
    {
        get
        {
            int sum = 0;
            foreach (var lot in cargo) sum += lot.amount;
            return sum;
        }
    }

    /// <summary>Room left in the hold.</summary>
    public int cargoAllowance => Math.Max(0, prefab.cargo - cargoWeight);

    protected override void OnEnabled()
    {
        mTrans = Transform;
        mOffset = new Vector2(Randomness.Range(0f, 10f), Randomness.Range(0f, 10f));
        mTargetPos = mTrans.Position;
        mTargetRot = mTrans.Rotation;
    }

    protected override void OnFrame()
    {
        float now = GameTime.Now;
        float dt = GameTime.FrameTime;
        var trans = mTrans ?? Transform;

        if (mNextWeek < now)
        {
            mEarlierRevenue = mLastRevenue;
            mEarlierUpkeep = mLastUpkeep;
            mWeeksDone++;
            mLastRevenue = mCurrentRevenue;
            mLastUpkeep = mCurrentUpkeep;
            mCurrentRevenue = 0;
            mCurrentUpkeep = 0;
            mNextWeek = now + WeekLength;
        }

        if (mNextUpkeep < now)
        {
            mNextUpkeep = now + 1f;
            int u = Numbers.RoundToInt(prefab.price * 0.01f);
            mCurrentUpkeep += u;
            if (Config.Instance is { } config) config.gold -= u;
        }

        var route = tradeRoute;
        if (mLastTown is null && route?.town0 is { } first) DockShip(first);

        var rock = Transform.FromEuler(new Vector3(
            0.75f * MathF.Sin(mOffset.X + 0.7326f * now),
            0f,
            1.5f * MathF.Sin(mOffset.Y + 1.2265f * now)));

        if (route is null)
        {
            trans.Rotation = rock;
            return;
        }

        if (mStartTime < now)
        {
            speed = MathF.Min(speed + dt * prefab.acceleration * 0.05f, prefab.speed * 0.1f);
            distance += speed * dt;
            float length = route.length;
            float f = length > 0f ? Math.Clamp(distance / length, 0f, 1f) : 1f;
            bool outbound = mLastTown == route.town0;
            float s = outbound ? Interpolation.Linear(0f, length, f) : Interpolation.Linear(length, 0f, f);
            var path = route.normalizedPath;
            mTargetPos = path.Sample(s, SampleType.Linear);
            var ahead = path.Sample(outbound ? s + 1f : s - 1f, SampleType.Linear);
            if (f == 1f)
            {
                var town = outbound ? route.town1 : route.town0;
                if (town is not null) DockShip(town);
            }
            if (Vector3.Distance(mTargetPos, ahead) > 0.01f)
                mTargetRot = Transform.LookRotation(ahead - mTargetPos, Vector3.UnitY);
        }
        else
        {
            speed = 0f;
            distance = 0f;
        }

        var pos = trans.Position;
        trans.Position = pos + (mTargetPos - pos) * MathF.Min(1f, 5f * dt);
        trans.Rotation = Quaternion.Slerp(trans.Rotation, rock * mTargetRot, Math.Clamp(5f * dt, 0f, 1f));
    }

    /// <summary>Sells, books and shows the takings, loads, and waits 2 s at <paramref name="town"/>.</summary>
    public void DockShip(Town town)
    {
        int takings = SellCargo(town);
        if (takings > 0)
        {
            mCurrentRevenue += takings;
            if (Config.Instance is { } config) config.gold += takings;
            ScrollingCombatText.Print(SceneObject, "$" + takings, takings < prefab.price / 10 ? Yellow : Green);
        }
        LoadCargo(town);
        mLastTown = town;
        mStartTime = GameTime.Now + DockTime;
    }

    /// <summary>
    /// Sells every lot that <paramref name="town"/> consumes and did not load: 7 a unit up to the critical
    /// shortage, 5 a unit for the rest of the shortage, 2 a unit beyond it. Every unit is delivered.
    /// </summary>
    /// <returns>The takings.</returns>
    public int SellCargo(Town town)
    {
        int takings = 0;
        var goods = town.resources;
        for (int i = cargo.Count - 1; i >= 0; i--)
        {
            var lot = cargo[i];
            if (lot.owner == town) continue;
            if (lot.id < 0 || lot.id >= goods.Count) continue;
            var e = goods[lot.id];
            if (e.production >= 0) continue;

            int n = lot.amount;
            int w = Numbers.RoundToInt(e.warehouse);
            cargo.RemoveAt(i);
            e.warehouse += n;

            int shortage = -w;
            int critical = 3 * e.production / 2;
            int c1 = Math.Min(n, Math.Max(0, shortage + critical));
            takings += 7 * c1;
            n -= c1;
            if (c1 > 0) shortage -= c1;
            if (shortage > 0 && n > 0)
            {
                int c2 = Math.Min(n, shortage);
                takings += 5 * c2;
                n -= c2;
            }
            takings += 2 * n;
        }
        return takings;
    }

    /// <summary>Loads the goods <paramref name="town"/> exports along the route, each in proportion to its stock.</summary>
    public void LoadCargo(Town town)
    {
        var route = tradeRoute;
        if (route is null) return;
        int a = cargoAllowance;
        var goods = town.resources;
        int total = 0;
        foreach (var item in route.items)
            if (item.town == town && item.id >= 0 && item.id < goods.Count) total += Numbers.RoundToInt(goods[item.id].warehouse);
        if (a <= 0 || total <= 0) return;

        float r = MathF.Min((float)a / total, 1f);
        foreach (var item in route.items)
        {
            if (item.town != town || item.id < 0 || item.id >= goods.Count) continue;
            var e = goods[item.id];
            int b = Math.Min(a, Numbers.RoundToInt(r * e.warehouse));
            if (b <= 0) continue;
            cargo.Add(new CargoEntry { id = item.id, amount = b, owner = town });
            e.warehouse -= b;
            a -= b;
            if (a == 0) break;
        }
    }

    /// <summary>Whether the ship lost money in each of the last two completed weeks.</summary>
    public bool losingTwoWeeks => mWeeksDone >= 2 && mLastRevenue < mLastUpkeep && mEarlierRevenue < mEarlierUpkeep;

    /// <summary>Last week's net, or this week's while last week's is zero.</summary>
    public int WeeklyNet
    {
        get
        {
            int v = mLastRevenue - mLastUpkeep;
            return v == 0 ? mCurrentRevenue - mCurrentUpkeep : v;
        }
    }

    protected override void OnPointerEnter()
    {
        // the account belongs to the map; the sailing player does not see it
        if (!Config.IsExploring) ShowWeeklyAccount();
    }

    /// <summary>Floats the weekly net above the ship: a loss in red, a profit in yellow or green.</summary>
    internal void ShowWeeklyAccount()
    {
        int v = WeeklyNet;
        if (v < 0) ScrollingCombatText.Print(SceneObject, "Weekly Loss: $" + v, Red);
        else ScrollingCombatText.Print(SceneObject, "Weekly Profit: $" + v, v < prefab.price / 10 ? Yellow : Green);
    }
}
