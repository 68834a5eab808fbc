using System.Numerics;
using Corvanel.Engine;
using Corvanel.Game.Geometry;

namespace Corvanel.Game.Trade;

// The route's ribbon and label: fading, rebuilding and drawing.
public sealed partial class TradeRoute
{
    /// <summary>Half the ribbon's width.</summary>
    public const float RibbonWidth = 0.15f;

    /// <summary>Factor on every route's opacity target.</summary>
    public static float globalAlpha = 1f;

    /// <summary>Opacity the ribbon fades towards.</summary>
    public float targetAlpha = 1f;
    /// <summary>Ribbon texture.</summary>
    public Texture2D? texture;

    public float mAlpha;
    /// <summary>Where the label is anchored: the middle of the path by length.</summary>
    public Vector3 mTooltipPos;

    // One builder for every route: its arrays are reused from rebuild to rebuild.
    private static readonly RouteRibbon sRibbon = new();

    /// <summary>The ribbon geometry of the last <see cref="CreateMesh"/> of any route.</summary>
    internal static RouteRibbon Ribbon => sRibbon;

    /// <summary>Lays out the ribbon of <paramref name="initial"/> (moved by <paramref name="offset"/>) and anchors the label.</summary>
    public void CreateMesh(SplineV initial, Vector3 offset, float width, int subdivisions)
    {
        if (sRibbon.Build(initial, offset, width, subdivisions)) mTooltipPos = sRibbon.Middle;
    }

    protected override void OnFrame()
    {
        float a0 = mAlpha;
        mAlpha = a0 + (targetAlpha * globalAlpha - a0) * MathF.Min(1f, 5f * GameTime.FrameTime);
        if (mAlpha > 0.001f)
        {
            if (mRebuild) RebuildPath();
        }
        else if (a0 > 0.001f)
        {
            mAlpha = 0f;
        }
    }

    private void ReleaseDisplay()
    {
    }
}
