using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Tests.Saves;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.StrategyUI;

/// <summary>
/// The trade game's windows at the window sizes players use: one GUI scale (the height over 720, at least 0.85) for
/// windows, texts and hit boxes alike; every window on screen, none over another, the HUD clear of the top banner.
/// </summary>
[Slow(8)]
public class WindowSizeTests
{
    public static TheoryData<int, int> Sizes() => new() { { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 }, { 800, 600 }, { 1366, 768 } };

    private static HeadlessHost OpenTownWindow(int width, int height)
    {
        var host = new HeadlessHost(new EngineSettings { ScreenWidth = width, ScreenHeight = height });
        BuildList.AddAll(host.Engine.SceneList);
        host.Start(StrategyScene.Name);
        host.Step();
        Config.Instance!.showWelcome = false;
        TradeGameScript.Route(0, 4);
        Town.list[0].showInfo = true;
        host.Steps(30);
        return host;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_window_fits_the_screen_beside_the_others_and_the_HUD_keeps_out_of_the_banners_slot(int width, int height)
    {
        using var host = OpenTownWindow(width, height);
        Assert.Equal(MathF.Max(0.85f, height / 720f), UI.Scale, 4);
        var windows = new (string Name, Rect Rect)[]
        {
            ("shipyard", Town.ShipyardRect), ("fleet", Town.FleetRect), ("trade", Town.TradeRect), ("own", Town.OwnRect),
            ("partner", Town.PartnerRect), ("route", Town.RouteRect), ("return", Town.ReturnRect),
        };
        var hud = new (string Name, Rect Rect)[]
        {
            ("home", StrategyHud.HomeButton), ("help", StrategyHud.HelpButton), ("pause", StrategyHud.PauseButton),
            ("×1", StrategyHud.SpeedButton(0)), ("×4", StrategyHud.SpeedButton(2)), ("ledger", StrategyHud.LedgerButton),
        };
        foreach (var (name, r) in windows.Concat(hud))
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= UI.Width && r.YMax <= UI.Height, $"{name} at {r} leaves the {UI.Width} × {UI.Height} screen");
        for (int i = 0; i < windows.Length; i++)
            for (int j = i + 1; j < windows.Length; j++)
                Assert.False(windows[i].Rect.Overlaps(windows[j].Rect), $"{windows[i].Name} {windows[i].Rect} over {windows[j].Name} {windows[j].Rect}");
        foreach (var (name, r) in hud)
            Assert.False(StrategyHud.BannerSlot.Overlaps(r), $"{name} at {r} in the banner's slot {StrategyHud.BannerSlot}");
        // the big windows over the town windows: on screen, their title plates (25 above) clear of the HUD's row
        foreach (var (name, r) in new[] { ("help", StrategyHud.HelpRect), ("ledger", Ledger.WindowRect) })
        {
            Assert.True(r.X >= 0 && r.XMax <= UI.Width && r.YMax <= UI.Height, $"{name} at {r} leaves the screen");
            Assert.True(r.Y - 25f >= StrategyHud.Top - 4f, $"{name}'s title at {r.Y - 25f} over the HUD, which ends at {StrategyHud.Top}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Texts_and_hit_boxes_grow_with_the_windows(int width, int height)
    {
        using var host = OpenTownWindow(width, height);
        float s = UI.Scale;
        // the window titles: 18 px at 720 lines, as many pixels more as the scale says
        var title = StrategyFixture.Texts(Town.ShipyardTitle).Last();
        Assert.Equal((int)MathF.Round(18 * s), title.FontSize);
        // "Return to Game" answers where it is drawn, in pixels
        var back = Town.ReturnRect;
        host.ClickGui(back.Center.X * s, back.Center.Y * s);
        host.Step();
        Assert.False(Town.list[0].showInfo);
    }
}
