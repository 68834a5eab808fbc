using System.Numerics;

namespace Corvanel.Game.Missions;

/// <summary>A struck target burns and smokes while it sinks or falls: set off when its body stops being kinematic.</summary>
internal sealed class WreckFire : Component
{
    public RigidBody? body;
    /// <summary>Where the flames sit above the target's origin.</summary>
    public float height = 1.5f;
    /// <summary>The flames' template (with its smoke), copied onto the target.</summary>
    public SceneObject? blaze;
    private bool mBurning;

    protected override void OnFrame()
    {
        if (mBurning || body is null || body.IsKinematic || blaze is null) return;
        mBurning = true;
        var fire = SceneObject.Clone(blaze, Transform);
        fire.Name = "Wreck Fire";
        fire.Transform.LocalPosition = new Vector3(0f, height, 0f);
        fire.Transform.LocalRotation = Quaternion.Identity;
    }
}
