using System.Numerics;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Naval.AI;

/// <summary>
/// Sails a privateer: round its patrol circuit while the player is away; when the player's ship comes within
/// <see cref="engageRange"/> it turns to bring a broadside to bear, keeps to gun range and fires through the helm.
/// It steers only by setting the helm's <see cref="ShipController.input"/>.
/// </summary>
public sealed class PrivateerHelm : Component
{
    /// <summary>The patrol circuit, sailed in order and round again.</summary>
    public Vector3[] waypoints = [];
    /// <summary>A waypoint counts as reached within this distance.</summary>
    public float waypointRadius = 10f;
    public float engageRange = 35f;
    /// <summary>Distance the privateer tries to keep from the player while fighting.</summary>
    public float fightDistance = 13f;
    public float patrolThrottle = 0.3f;
    public float fightThrottle = 0.35f;
    /// <summary>Largest angle in degrees between a broadside and the player at which it fires.</summary>
    public float fireAngle = 25f;
    /// <summary>Degrees off course that ask for full rudder.</summary>
    public float fullRudderAngle = 30f;

    /// <summary>The ship to fight instead of the player's, when set.</summary>
    public GameShip? quarry;

    public int mNext;
    private ShipController? mHelm;
    private GameShip? mShip;
    private float mRange = 1f;

    protected override void OnFirstFrame()
    {
        mHelm = GetComponent<ShipController>();
        mShip = GetComponent<GameShip>();
        foreach (var c in SceneObject.GetComponentsInChildren<Cannon>()) mRange = MathF.Max(mRange, c.CalculateMaxRange());
    }

    /// <summary>The player's ship while the player sails it and it is afloat.</summary>
    public static GameShip? PlayerShip()
    {
        var o = Config.Instance?.playerShip;
        if (!o.IsAlive() || !o!.ActiveInHierarchy) return null;
        var s = o.GetComponent<GameShip>();
        return s is null || s.mDestroyed ? null : s;
    }

    protected override void OnFrame()
    {
        if (mHelm is null || mShip is null || mShip.mDestroyed) return;
        var pos = Transform.Position;
        var player = quarry is not null ? (quarry.IsAlive() && !quarry.mDestroyed ? quarry : null) : PlayerShip();
        if (player is not null)
        {
            var to = player.Transform.Position - pos;
            to.Y = 0f;
            float dist = to.Length();
            if (dist < engageRange && dist > 0.01f)
            {
                Fight(to / dist, dist);
                return;
            }
        }
        Patrol(pos);
    }

    private void Patrol(Vector3 pos)
    {
        if (waypoints.Length == 0)
        {
            mHelm!.input = Vector2.Zero;
            return;
        }
        var goal = waypoints[mNext % waypoints.Length];
        var to = goal - pos;
        to.Y = 0f;
        if (to.Length() < waypointRadius)
        {
            mNext = (mNext + 1) % waypoints.Length;
            goal = waypoints[mNext];
            to = goal - pos;
            to.Y = 0f;
        }
        Steer(VectorMath.SafeNormalize(to), patrolThrottle);
    }

    private void Fight(Vector3 toPlayer, float dist)
    {
        var forward = Flat(Transform.Forward);
        // broadside on: across the line to the player, on whichever side needs the smaller turn
        var across = new Vector3(toPlayer.Z, 0f, -toPlayer.X);
        if (Vector3.Dot(across, forward) < 0f) across = -across;
        // closing in or standing off to keep gun range
        float lean = Math.Clamp((dist - fightDistance) / fightDistance, -0.7f, 0.7f);
        var heading = VectorMath.SafeNormalize(across + toPlayer * lean);
        Steer(heading, fightThrottle);

        if (dist > mRange * 1.1f) return;
        var right = Flat(Transform.Right);
        if (VectorMath.Angle(right, toPlayer) < fireAngle || VectorMath.Angle(-right, toPlayer) < fireAngle)
            mHelm!.Fire(toPlayer, dist);
    }

    private void Steer(Vector3 heading, float throttle)
    {
        var forward = Flat(Transform.Forward);
        float off = VectorMath.SignedAngle(forward, heading, Vector3.UnitY);
        float rudder = Math.Clamp(off / fullRudderAngle, -1f, 1f);
        mHelm!.input = new Vector2(rudder, throttle);
    }

    private static Vector3 Flat(Vector3 v) => VectorMath.SafeNormalize(new Vector3(v.X, 0f, v.Z));
}
