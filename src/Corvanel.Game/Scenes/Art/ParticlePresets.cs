using System.Numerics;

namespace Corvanel.Game.Scenes.Art;

/// <summary>Settings of the effects the game uses.</summary>
public static class ParticlePresets
{
    /// <summary>Grey smoke rising slowly and spreading (burning ships, chimneys).</summary>
    public static ParticleEffect Smoke(ParticleEffect e)
    {
        e.Rate = 14f; e.Burst = 0; e.Duration = 0f; e.Loop = true;
        e.LifetimeMin = 2.5f; e.LifetimeMax = 4f; e.SpeedMin = 0.6f; e.SpeedMax = 1.2f; e.ConeAngle = 15f;
        e.EmitRadius = 0.3f; e.Gravity = new Vector3(0.25f, 0.15f, 0f); e.Drag = 0.3f;
        e.StartSize = 0.8f; e.EndSize = 3.2f; e.SizeVariation = 0.3f;
        e.StartColor = new Color(0.35f, 0.34f, 0.33f, 0.75f); e.MidColor = new Color(0.5f, 0.5f, 0.5f, 0.45f);
        e.EndColor = new Color(0.65f, 0.65f, 0.65f, 0f); e.Additive = false; e.SpinMax = 25f;
        return e;
    }

    /// <summary>Flickering flames: bright yellow to dark red, added onto the scene.</summary>
    public static ParticleEffect Fire(ParticleEffect e)
    {
        e.Rate = 40f; e.Burst = 0; e.Duration = 0f; e.Loop = true;
        e.LifetimeMin = 0.5f; e.LifetimeMax = 0.9f; e.SpeedMin = 1.2f; e.SpeedMax = 2.2f; e.ConeAngle = 12f;
        e.EmitRadius = 0.35f; e.Gravity = new Vector3(0f, 1.2f, 0f); e.Drag = 0.5f;
        e.StartSize = 0.9f; e.EndSize = 0.25f; e.SizeVariation = 0.3f;
        e.StartColor = new Color(1f, 0.9f, 0.45f, 1f); e.MidColor = new Color(1f, 0.45f, 0.1f, 0.8f);
        e.EndColor = new Color(0.5f, 0.1f, 0.05f, 0f); e.Additive = true; e.SpinMax = 90f;
        return e;
    }

    /// <summary>A one-off burst of white spray thrown up and falling back (cannonballs hitting the water).</summary>
    public static ParticleEffect Splash(ParticleEffect e)
    {
        e.Rate = 0f; e.Burst = 40; e.Duration = 0.1f; e.Loop = false;
        e.LifetimeMin = 0.7f; e.LifetimeMax = 1.2f; e.SpeedMin = 3f; e.SpeedMax = 6.5f; e.ConeAngle = 22f;
        e.EmitRadius = 0.25f; e.Gravity = new Vector3(0f, -9.81f, 0f); e.Drag = 0.2f;
        e.StartSize = 0.35f; e.EndSize = 0.8f; e.SizeVariation = 0.4f;
        e.StartColor = new Color(0.95f, 0.98f, 1f, 0.95f); e.MidColor = null; e.EndColor = new Color(0.8f, 0.9f, 1f, 0f);
        e.Additive = false; e.DestroyWhenDone = true; e.SpinMax = 60f;
        return e;
    }

    /// <summary>A one-off flash of sparks and dark debris (hits on hulls).</summary>
    public static ParticleEffect Impact(ParticleEffect e)
    {
        e.Rate = 0f; e.Burst = 28; e.Duration = 0.1f; e.Loop = false;
        e.LifetimeMin = 0.3f; e.LifetimeMax = 0.7f; e.SpeedMin = 2.5f; e.SpeedMax = 6f; e.ConeAngle = 70f;
        e.EmitRadius = 0.15f; e.Gravity = new Vector3(0f, -6f, 0f); e.Drag = 1.5f;
        e.StartSize = 0.45f; e.EndSize = 0.15f; e.SizeVariation = 0.5f;
        e.StartColor = new Color(1f, 0.85f, 0.5f, 1f); e.MidColor = new Color(0.9f, 0.4f, 0.1f, 0.8f);
        e.EndColor = new Color(0.2f, 0.15f, 0.1f, 0f); e.Additive = true; e.DestroyWhenDone = true; e.SpinMax = 120f;
        return e;
    }

    /// <summary>A new scene object at a position carrying a preset effect that starts at once.</summary>
    public static ParticleEffect Spawn(Vector3 position, Func<ParticleEffect, ParticleEffect> preset, string name = "Effect")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return preset(o.AddComponent<ParticleEffect>());
    }
}
