namespace Corvanel.Game.Missions;

/// <summary>Names the projectile the active launcher has selected; the text changes only with the selection.</summary>
internal sealed class WeaponLabel : Component
{
    private static readonly string[] sNames = ["1  Shell", "2  Rocket", "3  Fire bomb"];
    private UiText? mText;
    private FireProjectile[] mLaunchers = [];
    private int mShown = -1;

    public void Set(UiText text, FireProjectile[] launchers)
    {
        mText = text;
        mLaunchers = launchers;
    }

    /// <summary>The launcher of the boat on the water (the one active and enabled), or null.</summary>
    public FireProjectile? Active
    {
        get
        {
            foreach (var l in mLaunchers) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>The bar's right arrow: the next shot.</summary>
    public void Next() => Active?.nextEffect();

    /// <summary>The bar's left arrow: the shot before.</summary>
    public void Previous() => Active?.previousEffect();

    protected override void OnLateFrame()
    {
        if (mText is null) return;
        foreach (var l in mLaunchers)
        {
            if (!l.IsActiveAndEnabled) continue;
            int i = l.currentProjectile;
            if (i == mShown) return;
            mShown = i;
            mText.text = i >= 0 && i < sNames.Length ? sNames[i] : "";
            return;
        }
    }
}
