namespace Corvanel.Game.Missions;

/// <summary>Names the projectile the active launcher has selected; the text changes only with the selection.</summary>
internal sealed class WeaponLabel : Component
{
    private static readonly string[] sNames = ["< Shell >", "< Rocket >", "< Fire bomb >"];
    private UiText? mText;
    private FireProjectile[] mLaunchers = [];
    private int mShown = -1;

    public void Set(UiText text, FireProjectile[] launchers)
    {
        mText = text;
        mLaunchers = launchers;
    }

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
