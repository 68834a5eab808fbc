using Corvanel.Game.Core;


namespace Corvanel.Game.Naval;

/// <summary>A flying cannonball: its damage and the ship that fired it. It slows sharply under water and is removed
/// after its lifetime (back into the scene's pool when it came from one).</summary>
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

    private bool mLaunched;
    private float mDrag;
    private Collider[]? mIgnoring;

    protected override void OnFirstFrame()
    {
        if (!mLaunched) Launched(null);
    }

    /// <summary>The ball leaves the muzzle (its owner and velocity set): its clock starts, it ignores
    /// <paramref name="ignoring"/> (its own ship's colliders) and its effects start.</summary>
    public void Launched(Collider[]? ignoring)
    {
        mLaunched = true;
        mRb = GetComponent<RigidBody>();
        if (mRb is not null) mDrag = mRb.Drag;
        mSpawnTime = GameTime.Now;
        mIgnoring = ignoring;
        var col = GetComponent<Collider>();
        if (ignoring is not null && col is not null)
            for (int i = 0; i < ignoring.Length; i++)
                if (ignoring[i].IsAlive()) Physics.IgnoreCollision(col, ignoring[i]);
        GetComponent<CannonballEffects>()?.Launched();
    }

    protected override void OnFrame()
    {
        if (GameTime.Now - mSpawnTime > maxLifetime) Finish();
    }

    /// <summary>The ball's flight is over: what it changed is undone and it goes back to its pool (or is destroyed).</summary>
    private void Finish()
    {
        var col = GetComponent<Collider>();
        if (mIgnoring is not null && col is not null)
            for (int i = 0; i < mIgnoring.Length; i++)
                if (mIgnoring[i].IsAlive()) Physics.IgnoreCollision(col, mIgnoring[i], false);
        mIgnoring = null;
        if (mRb is not null) mRb.Drag = mDrag;
        mLaunched = false;
        ObjectPool.Return(SceneObject);
    }

    protected override void OnPhysicsStep()
    {
        if (mRb is not null && mRb.Position.Y < 0f) mRb.Drag = UnderwaterDrag;
    }
}
