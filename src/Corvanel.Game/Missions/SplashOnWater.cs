using System.Numerics;

namespace Corvanel.Game.Missions;

/// <summary>A splash of spray where a projectile enters the water: a copy of <see cref="splash"/> on the surface, once.</summary>
internal sealed class SplashOnWater : Component
{
    /// <summary>The spray's template (an effect that ends by itself).</summary>
    public SceneObject? splash;
    private bool mDone;

    // a pooled projectile splashes again on its next flight
    protected override void OnEnabled() => mDone = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (mDone || splash is null || other.GetComponent<WaterSurface>() is null) return;
        mDone = true;
        var p = Transform.Position;
        Corvanel.Game.Core.ObjectPool.Of(Engine).Take(splash, new Vector3(p.X, 0.05f, p.Z), Quaternion.Identity).Name = "Splash";
    }
}
