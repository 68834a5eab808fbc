using Corvanel.Game.Missions;

namespace Corvanel.Game.Shell;

/// <summary>
/// The in-level buttons' handlers; sits on the object of the level's <see cref="GAMEStates"/>. Restart and Next both
/// return to level selection.
/// </summary>
public sealed class ButtonsRaycasting : Component
{
    private GAMEStates? States => GetComponent<GAMEStates>();

    public void Pause() => States?.ispause(true);
    public void Resume() => States?.ispause(false);

    public void Restart()
    {
        States?.resetvalue();
        LoadScene("LevelsSelection");
    }

    public void Next()
    {
        States?.resetvalue();
        LoadScene("LevelsSelection");
    }

    public void Menuscene()
    {
        States?.resetvalue();
        LoadScene("MenuScene");
    }

    public void promoFirst() => ScreenNotice.Open(ShellAddresses.PromoApp);
    public void promoSecond() => ScreenNotice.Open(ShellAddresses.PromoDeveloper);
    public void promoThird() => ScreenNotice.Open(ShellAddresses.PromoApp);

    /// <summary>Loads a scene of the build list; one that is not there yet is a warning, not a fault.</summary>
    internal static void LoadScene(string name)
    {
        if (GameEngine.Current.SceneList.IndexOf(name) < 0)
        {
            Log.Warning($"Scene '{name}' is not in the build list yet");
            return;
        }
        SceneLoader.Load(name);
    }
}
