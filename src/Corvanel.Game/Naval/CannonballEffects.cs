using System.Numerics;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Naval;

/// <summary>What a cannonball looks and sounds like: a puff of smoke and a bang when it leaves the muzzle, a splash
/// when it drops into the sea and a knock with splinters when it strikes a hull.</summary>
public sealed class CannonballEffects : Component
{
    public NavalArt? art;
    private RigidBody? mRb;
    private bool mSplashed;

    protected override void OnFirstFrame()
    {
        mRb = GetComponent<RigidBody>();
        var pos = Transform.Position;
        var smoke = ParticlePresets.Spawn(pos, NavalArt.MuzzleSmoke, "Muzzle Smoke");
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
        ParticlePresets.Spawn(new Vector3(p.X, 0f, p.Z), ParticlePresets.Splash, "Splash");
        if (art is not null) NavalWatch.Instance?.Sounds?.PlayOneShot(art.Splash, 0.35f);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (contact.Collider.SceneObject.GetComponent<ShipHull>() is null) return;
        var at = contact.PointCount > 0 ? contact.GetPoint(0).Point : Transform.Position;
        ParticlePresets.Spawn(at, ParticlePresets.Impact, "Hull Hit");
        if (art is not null) NavalWatch.Instance?.Sounds?.PlayOneShot(art.HullHit, 0.7f);
    }
}
