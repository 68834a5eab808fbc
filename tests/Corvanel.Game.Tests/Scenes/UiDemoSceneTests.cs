/*
 * Runs the UI demo scene without a window and drives it through pointer positions and clicks, then
 * reads the outcome from the fields of the UiDemo component. Its one test carries state from step
 * to step, so the steps depend on their order. The last part sets the time scale to zero and
 * checks that the gauge still moves.
 */
using Corvanel.Game.Demos;
using Corvanel.Game.Scenes;

namespace Corvanel.Game.Tests.Scenes;

public class UiDemoSceneTests
{
    [Fact]
    public void TheDemoWindowClicksBlocksUnderTheManifestAndItsBarFollowsTheHoldButtons()
    {
        using var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(UiDemoScene.Name);
        host.Steps(3);
        var demo = SceneObject.FindFirst<UiDemo>()!;
        var manifest = demo.manifest!;

        host.ClickGui(300, 183);                  // Set Sail
        Assert.Equal(1, demo.Sails);
        Assert.Equal("Set Sail was pressed once.", demo.status!.text);
        host.ClickGui(435, 243);                  // the end of Show Cargo, under the manifest
        Assert.True(manifest.ActiveSelf);
        host.ClickGui(300, 243);                  // Show Cargo beside it
        Assert.False(manifest.ActiveSelf);

        float before = demo.bar!.fillAmount;
        host.MovePointerGui(394, 437); host.Step(); // "+"
        host.PressButton(); host.Step();
        host.RunFor(0.5f);
        // Half a second of holding adds about 0.25, so a bar at 0.5 ends near 0.75 and one at 0.9
        // stops at 1. The tolerance takes up the extra frame stepped after the press.
        Assert.Equal(System.Math.Min(1f, before + 0.25f), demo.bar.fillAmount, 0.02f);
        host.ReleaseButton(); host.Step();
        // Taken after the release frame while the pointer still rests on the button, so the
        // unchanged bar below shows that hovering alone does not fill it.
        float held = demo.bar.fillAmount;
        host.Steps(10);
        Assert.Equal(held, demo.bar.fillAmount);

        // the gauge runs on real time while the game is paused
        GameTime.Scale = 0f;
        float gauge = demo.gauge!.fillAmount;
        host.Steps(30);
        Assert.NotEqual(gauge, demo.gauge.fillAmount);
        Assert.Empty(host.LogTexts(LogLevel.Error));
    }
}
