using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Naval;

/// <summary>What a cannonball looks and sounds like: a puff of smoke and a bang when it leaves the muzzle, a splash
/// when it drops into the sea and a knock with splinters when it strikes a hull.</summary>
public sealed class CannonballEffects : Component
{
    public NavalArt? art;
    private RigidBody? mRb;
    private bool mSplashed;

    private bool mLaunched;

    protected override void OnFirstFrame()
    {
        if (!mLaunched) Launched();
    }

    protected override void OnDisabled() => mLaunched = false;

    /// <summary>The ball leaves the muzzle: smoke and a bang (again for a ball taken from the pool).</summary>
    public void Launched()
    {
        mLaunched = true;
        mSplashed = false;
        mRb = GetComponent<RigidBody>();
        var pos = Transform.Position;
        var smoke = ObjectPool.Of(Engine).TakeEffect(pos, NavalArt.MuzzleSmoke, "Muzzle Smoke");
        if (mRb is not null) smoke.Transform.Rotation = Rotations.FromToRotation(Vector3.UnitY, mRb.Velocity);
        var owner = GetComponent<Cannonball>()?.owner;
        if (art is not null && owner.IsAlive()) owner!.GetComponent<AudioSource>()?.PlayOneShot(art.CannonShot, 0.5f);
    }

    protected override void OnPhysicsStep()
    {
        if (mSplashed || mRb is null) return;
        var p = mRb.Position;
        if (p.Y >= 0f) return;
        mSplashed = true;
        ObjectPool.Of(Engine).TakeEffect(new Vector3(p.X, 0f, p.Z), ParticlePresets.Splash, "Splash");
        if (art is not null) NavalWatch.Instance?.Sounds?.PlayOneShot(art.Splash, 0.35f);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.Collider.SceneObject.GetComponent<ShipHull>() is null) return;
        var at = contact.PointCount > 0 ? contact.GetPoint(0).Point : Transform.Position;
        ObjectPool.Of(Engine).TakeEffect(at, ParticlePresets.Impact, "Hull Hit");
        if (art is not null) NavalWatch.Instance?.Sounds?.PlayOneShot(art.HullHit, 0.7f);
    }
}
