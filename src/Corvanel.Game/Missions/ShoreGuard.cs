using System.Numerics;

namespace Corvanel.Game.Missions;

/// <summary>
/// Tells when the boat it is on has run aground (its hull touching a collider on the coast layer), scrapes once as
/// it touches, and frees a boat that has made no headway against a shore for <see cref="stuckSeconds"/>: it is eased
/// back along the shore's normal into open water for <see cref="easeSeconds"/>. The boat still thrusts only while
/// its propeller is under water; this only helps it off.
/// </summary>
public sealed class ShoreGuard : Component
{
    /// <summary>The layer of coasts and shallows.</summary>
    public int coastLayer = 10;
    /// <summary>Played once when the hull first touches a shore (again after it was clear for a second).</summary>
    public AudioClip? scrape;
    /// <summary>Seconds against a shore without headway before the boat is eased off.</summary>
    public float stuckSeconds = 3f;
    /// <summary>Below this speed (units/s) the boat makes no headway.</summary>
    public float headway = 0.6f;
    /// <summary>How long the boat is eased off, and how fast it goes out.</summary>
    public float easeSeconds = 1.5f, easeSpeed = 2.5f;

    private RigidBody? mBody;
    private AudioSource? mAudio;
    private float mLastTouch = float.NegativeInfinity, mStuck, mEaseLeft;
    private Vector3 mAway, mEaseDirection;
    private bool mTouchedThisStep;

    /// <summary>The hull is on a shore (touched one within the last tenth of a second).</summary>
    public bool Aground => GameTime.Now - mLastTouch < 0.1f;

    /// <summary>Game seconds the boat has been against a shore without headway.</summary>
    public float StuckFor => mStuck;

    /// <summary>The boat is being eased off a shore.</summary>
    public bool Easing => mEaseLeft > 0f;

    protected override void OnFirstFrame()
    {
        mBody = GetComponent<RigidBody>();
        mAudio = GetComponent<AudioSource>();
    }

    protected override void OnContactEnter(Contact contact) => Touch(contact);

    protected override void OnContactStay(Contact contact) => Touch(contact);

    private void Touch(Contact contact)
    {
        if (contact.Collider.SceneObject.Layer != coastLayer) return;
        if (GameTime.Now - mLastTouch > 1f && scrape is not null) (mAudio ??= GetComponent<AudioSource>())?.PlayOneShot(scrape, 0.8f);
        mLastTouch = GameTime.Now;
        // the normal points from the shore towards the hull: the way off it
        var away = Vector3.Zero;
        foreach (var p in contact.Points) away += p.Normal;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-6f)
        {
            mAway = mTouchedThisStep ? mAway + Vector3.Normalize(away) : Vector3.Normalize(away);
            mTouchedThisStep = true;
        }
    }

    protected override void OnPhysicsStep()
    {
        mTouchedThisStep = false;
        var body = mBody;
        if (body is null || body.IsKinematic) return;
        float dt = GameTime.Delta;
        if (mEaseLeft > 0f)
        {
            mEaseLeft -= dt;
            // out along the shore's normal at an easy pace, whatever the throttle says
            var v = body.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            var want = mEaseDirection * easeSpeed;
            body.AddForce((want - flat) * (body.Mass * 4f));
            return;
        }
        var speed = new Vector2(body.Velocity.X, body.Velocity.Z).Length();
        if (Aground && speed < headway) mStuck += dt;
        else mStuck = 0f;
        if (mStuck >= stuckSeconds && mAway.LengthSquared() > 1e-6f)
        {
            mStuck = 0f;
            mEaseLeft = easeSeconds;
            mEaseDirection = Vector3.Normalize(mAway);
        }
    }
}
