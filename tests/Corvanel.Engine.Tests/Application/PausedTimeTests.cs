/*
 * Follows one component's waits through a held and then a released game clock. Two routines wait a
 * second each, one on real time and one on game time, and a delayed call waits half a game second.
 * Each records the clock when it fires, so the list shows both order and time.
 */
using System.Collections;

namespace Corvanel.Engine.Tests.ApplicationTests;

/// <summary>A full-screen ad holds game time (scale 0): what waits on real time goes on, what waits on game time stops.</summary>
public class PausedTimeTests
{
    private sealed class AdPanel : Component
    {
        public readonly List<string> Seen = [];

        public IEnumerator ShowAfterARealSecond()
        {
            yield return Wait.RealSeconds(1f);
            Seen.Add($"shown at real {GameTime.RealNow:0.0}");
        }

        public IEnumerator ReloadAfterAGameSecond()
        {
            yield return Wait.Seconds(1f);
            Seen.Add($"reloaded at game {GameTime.Now:0.0}");
        }

        public void LoadAd() => Seen.Add($"load at game {GameTime.Now:0.0}");
    }

    [Fact]
    public void RealTimeWaitsRunWhileGameTimeIsHeldAndDelayedCallsWaitForGameTime()
    {
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var panel = new SceneObject("Ads").AddComponent<AdPanel>();
        host.Step();
        GameTime.Scale = 0f;
        panel.StartRoutine(panel.ShowAfterARealSecond());
        panel.StartRoutine(panel.ReloadAfterAGameSecond());
        panel.CallLater(nameof(AdPanel.LoadAd), 0.5f);
        Assert.True(panel.IsCallPending(nameof(AdPanel.LoadAd)));

        // The first step left both clocks at 0.1, so the real wait ends at 0.1 + 1 = 1.1 while the
        // game clock stays at 0.1.
        host.Steps(15);                               // 1.5 real seconds, no game time
        Assert.Equal(["shown at real 1.1"], panel.Seen);
        Assert.True(panel.IsCallPending(nameof(AdPanel.LoadAd)));

        GameTime.Scale = 1f;                          // the ad closed
        // Game time goes from 0.1 to 1.2, past the call due at 0.6 and the routine due at 1.1,
        // with one frame to spare.
        host.Steps(11);
        Assert.Equal(["shown at real 1.1", "load at game 0.6", "reloaded at game 1.1"], panel.Seen);
        Assert.False(panel.IsCallPending(nameof(AdPanel.LoadAd)));
    }
}
