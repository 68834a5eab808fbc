/*
 * Answers the main menu's clicks by showing and hiding scene objects, opening pages, quitting, or
 * starting the ad routine that is given the ship selection scene. The two signal buttons share
 * Toggle, each passing its own counter by reference with its five objects. The object fields must
 * be assigned before the handlers that use them run.
 */
using System.Collections;
using Corvanel.Game.Ads;

namespace Corvanel.Game.Shell;

/// <summary>The main menu's button handlers: play (with its ad pauses), exit, more, rate, the two signal groups and the seat button.</summary>
public sealed class Bu8ttonsScripts : Component
{
    /// <summary>Left signal toggle: 0 off, 1 on.</summary>
    public int a;
    /// <summary>Right signal toggle: 0 off, 1 on.</summary>
    public int b;

    public SceneObject? SignalL, sl2, sl3, sl4, sl5;
    public SceneObject? SignalR, sr2, sr3, sr4, sr5;
    public SceneObject? seatbtn, seatbtntxt;
    public SceneObject? Loading;

    /// <summary>
    /// Needs admanager's Instance to be set by the first frame.
    /// </summary>
    protected override void OnFirstFrame()
    {
        a = 0;
        admanager.Instance!.hideBoxBanner();
        admanager.Instance!.showBannerTop();
    }

    public void play()
    {
        // Shown before the routine starts, so it is already up during the ad pauses.
        Loading!.SetActive(true);
        StartRoutine(ShowAd());
    }

    private IEnumerator ShowAd() => ShellAds.BannerThenInterstitial(SceneNames.ShipSelection);

    public void exit() => App.Quit();

    public void more() => ScreenNotice.Open(ShellAddresses.DeveloperPage);

    public void rate() => ScreenNotice.Open(ShellAddresses.StorePage);

    public void LeftSignal() => Toggle(ref a, "LeftSignal", SignalL, sl2, sl3, sl4, sl5);

    public void RightSignal() => Toggle(ref b, "RightSignal", SignalR, sr2, sr3, sr4, sr5);

    /// <summary>
    /// The first click takes state from 0 to 1, turns the button green and shows the group; the
    /// second reaches 2, turns it grey, hides the group and resets state to 0. The button is looked
    /// up by name, so buttonName must match its scene object.
    /// </summary>
    private static void Toggle(ref int state, string buttonName, SceneObject? g1, SceneObject? g2, SceneObject? g3, SceneObject? g4, SceneObject? g5)
    {
        int old = state;
        state++;
        if (old == 0)
        {
            SceneObject.Find(buttonName)!.GetComponent<UiImage>()!.color = new Color(0f, 1f, 0f, 1f);
            SetGroup(true, g1, g2, g3, g4, g5);
        }
        if (state == 2)
        {
            SceneObject.Find(buttonName)!.GetComponent<UiImage>()!.color = new Color(0.5f, 0.5f, 0.5f, 1f);
            SetGroup(false, g1, g2, g3, g4, g5);
            state = 0;
        }
    }

    private static void SetGroup(bool on, SceneObject? g1, SceneObject? g2, SceneObject? g3, SceneObject? g4, SceneObject? g5)
    {
        g1!.SetActive(on); g2!.SetActive(on); g3!.SetActive(on); g4!.SetActive(on); g5!.SetActive(on);
    }

    /// <summary>
    /// Works one way: nothing in this class shows the two objects again.
    /// </summary>
    public void seatbtnclick()
    {
        seatbtn!.SetActive(false);
        seatbtntxt!.SetActive(false);
    }
}
