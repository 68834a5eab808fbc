using System.Collections;

namespace Corvanel.Game.Shell;

/// <summary>The splash: after 6 s of game time it wakes the ads object and loads the main menu.</summary>
public sealed class SplashScreenManager : Component
{
    /// <summary>The ads object, inactive in the splash scene until woken.</summary>
    public SceneObject? AdsManager;

    public const float Duration = 6f;

    protected override void OnFirstFrame() => StartRoutine(wait());

    private IEnumerator wait()
    {
        yield return Wait.Seconds(Duration);
        AdsManager!.SetActive(true);
        SceneLoader.Load(SceneNames.Menu);
    }
}
