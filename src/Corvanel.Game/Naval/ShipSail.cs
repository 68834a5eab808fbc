using System.Numerics;

namespace Corvanel.Game.Naval;

/// <summary>
/// A sail's trigger volume: a cannonball passing through damages the sails (orange combat text), and the sail's
/// cut-out threshold rises as sail health falls, so the canvas looks shot through.
/// </summary>
public sealed class ShipSail : Component
{
    internal static readonly Color HitColor = new(1f, 0.4f, 0f, 1f);

    /// <summary>The sail's visible mesh, whose own material shows the damage.</summary>
    public MeshRenderer? sailRenderer;
    /// <summary>Alpha cut-off at full sail health (x) and at none (y).</summary>
    public Vector2 cutoffRange = new(0.2f, 0.55f);
    public GameShip? mStats;

    private Material? mMaterial;
    private float mShownCutoff = float.NaN;

    protected override void OnFirstFrame() => mStats = GameShip.Find(Transform);

    protected override void OnTriggerEnter(Collider other)
    {
        var ball = other.SceneObject.GetComponent<Cannonball>();
        if (ball is null || !(ball.damage > 0f) || mStats is null) return;
        float taken = mStats.ApplyDamageToSails(ball.damage);
        if (taken > 0f) ScrollingCombatText.Print(SceneObject, DamageText.For(taken), HitColor);
    }

    protected override void OnFrame()
    {
        if (sailRenderer is null || mStats is null) return;
        float f = Numbers.Clamp01(mStats.sailHealth.X / mStats.sailHealth.Y);
        float cutoff = Numbers.Lerp(cutoffRange.Y, cutoffRange.X, f);
        if (cutoff == mShownCutoff && mMaterial == sailRenderer.SharedMaterial) return;
        mMaterial = sailRenderer.Material;
        mMaterial?.SetFloat(Material.CutoffProperty, cutoff);
        mShownCutoff = cutoff;
    }
}
