/*
 * Moves the element each late frame by converting the pointer's position into canvas units.
 */
using System.Numerics;

namespace Corvanel.Game.Missions;

/// <summary>Keeps a HUD element under the pointer.</summary>
internal sealed class PointerFollower : Component
{
    public Canvas? canvas;
    private UiRect? mRect;

    protected override void OnLateFrame()
    {
        if (canvas is null) return;
        mRect ??= GetComponent<UiRect>();
        if (mRect is null) return;
        var p = PlayerInput.PointerPosition;
        // A scale of zero or less would break the division below, so 1 replaces it.
        float scale = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        // Y is flipped before scaling: height 1080, scale 2, pointer (200, 80) gives (100, 500).
        mRect.anchoredPosition = new Vector2(p.X, GameScreen.Height - p.Y) / scale;
    }
}
