using System.Numerics;

namespace Corvanel.Game.Naval;

/// <summary>
/// A unit with sails: sail damage slows its sailing, hull damage its turning. It also measures its own velocity in
/// its late frame.
/// </summary>
public class GameShip : GameUnit
{
    /// <summary>Sailing speed in units per second at full sail health and full throttle.</summary>
    public float maxMovementSpeed = 7f;
    /// <summary>Turning rate in degrees per second at full hull health and full rudder.</summary>
    public float maxTurningSpeed = 60f;
    /// <summary>Fraction of incoming sail damage that is ignored.</summary>
    public float sailDamageReduction;
    /// <summary>Sail health: x current, y maximum.</summary>
    public Vector2 sailHealth = new(100f, 100f);
    public Vector3 mLastPos;
    public Vector3 mVelocity;

    /// <summary>The first ship on <paramref name="trans"/> or one of its ancestors.</summary>
    public static new GameShip? Find(Transform? trans)
    {
        for (var t = trans; t is not null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<GameShip>();
            if (s is not null) return s;
        }
        return null;
    }

    public float movementSpeed => maxMovementSpeed * sailHealth.X / sailHealth.Y;

    public float turningSpeed => maxTurningSpeed * health.X / health.Y;

    public Vector3 velocity => mVelocity;

    public override void OnStart() => mLastPos = Transform.Position;

    protected override void OnLateFrame()
    {
        var pos = Transform.Position;
        float dt = GameTime.FrameTime;
        // a frame of zero length (paused time) keeps the last measured velocity
        if (dt > 0f) mVelocity = (pos - mLastPos) / dt;
        mLastPos = pos;
    }

    /// <summary>Applies sail damage; returns the damage actually taken. Applies to a destroyed ship too.</summary>
    public float ApplyDamageToSails(float val)
    {
        float taken = MathF.Min(sailHealth.X, MathF.Max(val, 0f) * (1f - sailDamageReduction));
        sailHealth.X -= taken;
        return taken;
    }
}
