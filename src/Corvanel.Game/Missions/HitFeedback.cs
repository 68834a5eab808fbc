using System.Numerics;

namespace Corvanel.Game.Missions;

/// <summary>
/// Answers every enemy hit on the player's boat at once: the hull bar flashes, the camera shakes a little, and the
/// boat knocks. Watches the enemy hit counter; sits on the HUD.
/// </summary>
public sealed class HitFeedback : Component
{
    /// <summary>The hull bar's backing, which flashes.</summary>
    public UiImage? flash;
    public Color flashColor = new(1f, 0.92f, 0.6f, 1f);
    public float flashSeconds = 0.35f;
    public CameraShake? shake;
    /// <summary>The boats; the one on the water plays <see cref="knock"/>.</summary>
    public SceneObject[] boats = [];
    public AudioClip? knock;

    private int mSeen;
    private float mFlashLeft;
    private Color mRest;
    private bool mHaveRest;

    /// <summary>Hits seen so far (the counter may be cleared between levels).</summary>
    public int Seen => mSeen;

    /// <summary>The bar is flashing now.</summary>
    public bool Flashing => mFlashLeft > 0f;

    protected override void OnFirstFrame() => mSeen = ProjectileScript1.playerHit;

    protected override void OnLateFrame()
    {
        int hits = ProjectileScript1.playerHit;
        if (hits < mSeen) mSeen = hits;
        if (hits > mSeen)
        {
            mSeen = hits;
            mFlashLeft = flashSeconds;
            shake?.Shake(0.35f, 0.3f);
            foreach (var b in boats)
                if (b.IsAlive() && b.ActiveInHierarchy) { b.GetComponent<AudioSource>()?.PlayOneShot(knock); break; }
        }
        if (flash is null) return;
        if (!mHaveRest) { mRest = flash.color; mHaveRest = true; }
        if (mFlashLeft > 0f)
        {
            mFlashLeft -= GameTime.RealDelta;
            float t = MathF.Max(0f, mFlashLeft / flashSeconds);
            flash.color = Color.Lerp(mRest, flashColor, t);
        }
        else flash.color = mRest;
    }
}

/// <summary>
/// Shakes the camera it is on for a moment: a decaying offset added after the camera's follow and taken off again
/// before the next one, so the follow never drifts with it.
/// </summary>
public sealed class CameraShake : Component
{
    private float mLeft, mLength, mSize;
    private Vector3 mOffset;
    private uint mSeed = 2166136261;

    /// <summary>The camera is shaking now.</summary>
    public bool Shaking => mLeft > 0f;

    /// <summary>Starts a shake of <paramref name="size"/> units for <paramref name="seconds"/>.</summary>
    public void Shake(float size, float seconds)
    {
        mSize = MathF.Max(mLeft > 0f ? mSize : 0f, size);
        mLeft = mLength = seconds;
    }

    protected override void OnFrame()
    {
        // the last offset off again before the follow moves the camera
        if (mOffset != Vector3.Zero) Transform.Position -= mOffset;
        mOffset = Vector3.Zero;
    }

    protected override void OnLateFrame()
    {
        if (mLeft <= 0f) return;
        mLeft -= GameTime.RealDelta;
        float k = mSize * MathF.Max(0f, mLeft / mLength);
        mOffset = new Vector3(Noise() * k, Noise() * k * 0.6f, Noise() * k * 0.3f);
        Transform.Position += mOffset;
    }

    private float Noise()
    {
        mSeed = mSeed * 1664525 + 1013904223;
        return (mSeed >> 8) / (float)(1 << 24) * 2f - 1f;
    }
}
