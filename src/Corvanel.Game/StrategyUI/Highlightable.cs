
namespace Corvanel.Game.StrategyUI;

/// <summary>
/// Brightens its object's own material towards <see cref="mTargetColor"/> while the pointer is over the object's
/// collider, and fades back to the material's own colour, restored exactly, when it leaves.
/// </summary>
public sealed class Highlightable : Component
{
    /// <summary>The material's own colour, taken on the first frame.</summary>
    public Color mColor;
    /// <summary>The highlight colour; components above 1 brighten.</summary>
    public Color mTargetColor = new(1.5f, 1.5f, 1.5f, 1f);
    /// <summary>The pointer is over the object.</summary>
    public bool mHighlight;
    /// <summary>The material currently differs from <see cref="mColor"/>.</summary>
    public bool mModified;
    /// <summary>Highlight strength, 0 to 1.</summary>
    public float mAlpha;

    private Material? mMaterial;

    protected override void OnFirstFrame()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Destroy(this);
            return;
        }
        // the renderer's own copy: brightening it leaves other objects with the same material alone
        mMaterial = renderer.Material;
        if (mMaterial is not null) mColor = mMaterial.Color;
    }

    protected override void OnPointerEnter() => mHighlight = !Config.IsExploring;

    protected override void OnPointerExit() => mHighlight = false;

    protected override void OnFrame()
    {
        var mat = mMaterial;
        if (mat is null || !(mHighlight || mModified)) return;
        mAlpha += ((mHighlight ? 1f : 0f) - mAlpha) * MathF.Min(1f, UI.FrameTime * 10f);
        if (mAlpha < 0.001f && !mHighlight)
        {
            mModified = false;
            mat.Color = mColor;
        }
        else
        {
            mModified = true;
            var c = mColor;
            var t = mTargetColor;
            mat.Color = new Color(c.R + (t.R - c.R) * mAlpha, c.G + (t.G - c.G) * mAlpha,
                c.B + (t.B - c.B) * mAlpha, c.A + (t.A - c.A) * mAlpha);
        }
    }
}
