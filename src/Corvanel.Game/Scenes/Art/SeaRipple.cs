using Corvanel.Engine;

namespace Corvanel.Game.Scenes.Art;

/// <summary>Redraws the sea texture's ripple ten times a second of game time.</summary>
internal sealed class SeaRipple : Component
{
    public SeaTexture? sea;
    public float interval = 0.1f;
    private float mNext;

    protected override void OnFrame()
    {
        if (sea is null) return;
        float now = GameTime.Now;
        if (!(mNext < now)) return;
        mNext = now + interval;
        sea.Update(now);
    }
}
