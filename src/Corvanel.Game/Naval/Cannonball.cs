
namespace Corvanel.Game.Naval;

/// <summary>A flying cannonball: its damage and the ship that fired it. It slows sharply under water and is removed after its lifetime.</summary>
public sealed class Cannonball : Component
{
    /// <summary>Damage dealt to a hull or sail it strikes.</summary>
    public float damage = 5f;
    /// <summary>Seconds after which the ball removes itself.</summary>
    public float maxLifetime = 4f;
    public float smokeCutoffTime = 1f;
    /// <summary>The ship that fired it.</summary>
    public SceneObject? owner;
    public RigidBody? mRb;
    public float mSpawnTime;

    /// <summary>Linear drag of a ball below the sea surface.</summary>
    internal const float UnderwaterDrag = 7f;

    protected override void OnFirstFrame()
    {
        mRb = GetComponent<RigidBody>();
        mSpawnTime = GameTime.Now;
    }

    protected override void OnFrame()
    {
        if (GameTime.Now - mSpawnTime > maxLifetime) Destroy(SceneObject);
    }

    protected override void OnPhysicsStep()
    {
        if (mRb is not null && mRb.Position.Y < 0f) mRb.Drag = UnderwaterDrag;
    }
}
