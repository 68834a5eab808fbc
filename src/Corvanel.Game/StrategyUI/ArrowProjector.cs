using System.Numerics;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// Aims the texture projector on its object so that the projected arrow reaches from <see cref="originPos"/> to
/// <see cref="targetPos"/> on the water, fading its material towards <see cref="color"/>. The route creator drives it.
/// </summary>
public sealed class ArrowProjector : Component
{
    /// <summary>The colour the arrow's material moves towards.</summary>
    public Color color = Color.White;
    /// <summary>Start of the arrow.</summary>
    public Vector3 originPos;
    /// <summary>End of the arrow.</summary>
    public Vector3 targetPos;
    /// <summary>The projector on the same object, looked up when enabled.</summary>
    public TextureProjector? mProj;

    protected override void OnEnabled()
    {
        var p = Transform.Position;
        originPos = new Vector3(p.X, 0f, p.Z);
        mProj = GetComponent<TextureProjector>();
        if (mProj is not null) mProj.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (mProj.IsAlive()) mProj!.Enabled = false;
    }

    protected override void OnLateFrame()
    {
        var mat = mProj.IsAlive() ? mProj!.Material : null;
        if (mat is null) return;
        float k = MathF.Min(1f, UI.FrameTime * 10f);
        var m = mat.Color;
        mat.Color = new Color(m.R + (color.R - m.R) * k, m.G + (color.G - m.G) * k,
            m.B + (color.B - m.B) * k, m.A + (color.A - m.A) * k);
        if (mat.Color.A <= 0.001f) return;

        var d = targetPos - originPos;
        Transform.Position = originPos + d * 0.5f;
        float len = d.Length();
        if (len > 0f)
        {
            // tilting the projector stretches its picture along the ground to the arrow's length
            float tilt = MathF.Atan(2f * mProj!.OrthographicSize / len) / Numbers.Deg2Rad;
            var look = Transform.ToEuler(Transform.LookRotation(d, Vector3.UnitY));
            Transform.Rotation = Transform.FromEuler(180f - tilt, look.Y, look.Z);
        }
    }
}
