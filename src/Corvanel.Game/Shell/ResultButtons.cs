using Corvanel.Game.Ads;
using Corvanel.Game.Missions;

namespace Corvanel.Game.Shell;

/// <summary>
/// The result panels' buttons of our own, beside the campaign's Restart and Next (which go to level selection):
/// "Try again" clears the mission's counters as Restart does and loads the same level at once, with no ad; "Next
/// level" clears them too, then does what level selection's Play does for the next level (the ship tier where
/// Play stores it, the interstitial request). Both do nothing while the result delay runs, before the result's
/// panel shows (a won mission's delay goes on cycling under its panel, as the referee's rules have it; the shown
/// panel is what counts). Sits on the level's referee object, beside <see cref="GAMEStates"/>.
/// </summary>
public sealed class ResultButtons : Component
{
    /// <summary>The level's number (1 … the last).</summary>
    public int level;
    /// <summary>How many levels there are: no next level after the last.</summary>
    public int levelCount = 10;
    /// <summary>Shown while the next scene loads.</summary>
    public SceneObject? loading;

    private GAMEStates? States => GetComponent<GAMEStates>();

    /// <summary>Whether this level has one after it.</summary>
    public bool HasNext => level >= 1 && level < levelCount;

    public void TryAgain()
    {
        var states = States;
        if (states is null || !(states.failed?.ActiveSelf == true || states.complete?.ActiveSelf == true)) return;
        states.resetvalue();
        loading?.SetActive(true);
        ButtonsRaycasting.LoadScene(SceneNames.Level(level));
    }

    public void NextLevel()
    {
        var states = States;
        if (states is null || states.complete?.ActiveSelf != true || !HasNext) return;
        states.resetvalue();
        int next = level + 1;
        loading?.SetActive(true);
        ButtonsRaycasting.LoadScene(SceneNames.Level(next));
        LevelsScript.RecordStart(next);
        admanager.Instance?.ShowGenericVideoAd();
    }
}
