namespace Corvanel.Game.Naval;

/// <summary>For ships without a helm (trade ships): the wake's opacity follows the speed the object is moving at.</summary>
public sealed class WakeBySpeed : Component
{
    /// <summary>Speed in units per second that gives a fully opaque wake.</summary>
    public float fullSpeed = 5f;
    private ImprovedTrail? mTrail;
    private System.Numerics.Vector3 mLast;
    private float mSpeed;

    protected override void OnFirstFrame()
    {
        mTrail = GetComponent<ImprovedTrail>();
        mLast = Transform.Position;
    }

    protected override void OnFrame()
    {
        var pos = Transform.Position;
        float dt = GameTime.FrameTime;
        if (dt > 0f)
        {
            float speed = System.Numerics.Vector3.Distance(pos, mLast) / dt;
            mSpeed += (speed - mSpeed) * Numbers.Clamp01(dt * 4f);
        }
        mLast = pos;
        if (mTrail is not null) mTrail.alpha = Numbers.Clamp01(mSpeed / fullSpeed);
    }
}
