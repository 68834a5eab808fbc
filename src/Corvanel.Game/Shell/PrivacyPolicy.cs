
namespace Corvanel.Game.Shell;

/// <summary>The privacy panel: hidden whenever its screen starts; accepting stores "Privacy" = 1.</summary>
public sealed class PrivacyPolicy : Component
{
    public SceneObject? PrivacyPanel;

    protected override void OnFirstFrame() => PrivacyPanel!.SetActive(false);

    public void Accept()
    {
        StoredPreferences.SetInt(PrefKeys.Privacy, 1);
        PrivacyPanel!.SetActive(false);
    }

    public void Privacy() => ScreenNotice.Open(ShellAddresses.PrivacyPolicy);
}
