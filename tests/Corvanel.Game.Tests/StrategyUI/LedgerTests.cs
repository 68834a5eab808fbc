/*
 * Checks the trading fleet's ledger against figures worked out separately: weekly accounts per
 * ship, route and fleet, the marks for losing ships and an empty treasury, and the sampled gold
 * history. Each test opens a TradingScene, changes its fleet, route or gold, runs the host over
 * game time, and compares the Ledger's results or the text it drew. Ledger.Instance is read only
 * once the scene exists.
 */
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.StrategyUI;

[Slow(12)]
public class LedgerTests
{
    /// <summary>
    /// The order matches the arguments of Ledger.Account: this week's revenue and upkeep, then last
    /// week's.
    /// </summary>
    private static (int, int, int, int) Figures(TradeShip s) => (s.mCurrentRevenue, s.mCurrentUpkeep, s.mLastRevenue, s.mLastUpkeep);

    private static TradeShip Sailing(AvailableShips.Owned o) => o.asset!.GetComponent<TradeShip>()!;

    [Fact]
    public void RowsAndTotalsAreTheShipsOwnWeekFigures()
    {
        using var s = new TradingScene();
        var fleet = AvailableShips.Instance!;
        var second = Corvanel.Game.Tests.Saves.TradeGameScript.Route(3, 5, new System.Numerics.Vector2(62, 88));
        second.AssignShip(fleet.Buy(fleet.prefabs[1], ref s.Config.gold)!);
        s.Route.AssignShip(fleet.Buy(fleet.prefabs[2], ref s.Config.gold)!);
        fleet.Buy(fleet.prefabs[0], ref s.Config.gold); // a free ship: no figures
        // Two and a half weeks leave a finished week for the last figures and a half-run one for
        // the current figures.
        s.Host.RunFor(2.5f * TradeShip.WeekLength, 0.05f);

        int t = 0, u = 0, lt = 0, lu = 0;
        foreach (var route in TradeRoute.list)
        {
            int rt = 0, ru = 0, rlt = 0, rlu = 0;
            // Sums are built from the ships upwards, so the route and fleet accounts are checked
            // against the ships' own counters and not against the ledger itself.
            foreach (var owned in fleet.list.Where(o => o.tradeRoute == route))
            {
                var (a, b, c, d) = Figures(Sailing(owned));
                Assert.Equal(new Ledger.Account(a, b, c, d), Ledger.ShipAccount(owned));
                (rt, ru, rlt, rlu) = (rt + a, ru + b, rlt + c, rlu + d);
            }
            Assert.Equal(new Ledger.Account(rt, ru, rlt, rlu), Ledger.RouteAccount(route));
            (t, u, lt, lu) = (t + rt, u + ru, lt + rlt, lu + rlu);
        }
        var free = fleet.list.Single(o => o.tradeRoute is null);
        Assert.Equal(default, Ledger.ShipAccount(free));
        var all = Ledger.FleetAccount();
        Assert.Equal(new Ledger.Account(t, u, lt, lu), all);
        // Without this the comparisons above could pass on zeros alone.
        Assert.True(all.LastTakings > 0 && all.LastUpkeep > 0, all.ToString());

        // the window shows them: the fleet's profit this week and last week, and each route's name
        Ledger.Instance!.visible = true;
        // A frame of no length draws the window; the account is read again after it, so that the
        // expected text and the window show the same state.
        s.Host.Step(0f);
        all = Ledger.FleetAccount();
        Assert.NotEmpty(StrategyFixture.Texts("$" + all.Profit));
        Assert.NotEmpty(StrategyFixture.Texts("$" + all.LastProfit));
        Assert.NotEmpty(StrategyFixture.Texts(second.LabelText()));
    }

    [Fact]
    public void SpeedFourGivesTheSameLedgerAsSpeedOneOverTheSameGameTime()
    {
        // the same game frames: at ×4 a real frame a quarter as long
        string Run(bool fast)
        {
            using var s = new TradingScene();
            if (fast)
            {
                s.Hud.SetSpeed(4);
                // Quartering the frame and scaling by four loses no bits in binary, so both runs
                // see the same game-time steps and stop on the same frame.
                s.Host.FrameTime = 1f / 240f;
            }
            Assert.Equal(fast ? 4f : 1f, GameTime.Scale);
            while (GameTime.Now < 150f) s.Host.Step();
            var a = Ledger.FleetAccount();
            return $"{a} gold {s.Config.gold} samples {string.Join(",", Enumerable.Range(0, Ledger.Instance!.SampleCount).Select(Ledger.Instance.Sample))}";
        }
        Assert.Equal(Run(false), Run(true));
    }

    [Fact]
    public void AShipThatLosesTwoWeeksRunningIsMarked()
    {
        using var s = new TradingScene("Galleon");
        s.Route.items.Clear(); // nothing to carry: every week a loss
        Ledger.Instance!.visible = true;
        // Halfway through the second week only one week has closed, so the mark must not show yet;
        // one week later two losing weeks are complete.
        s.Host.RunFor(1.5f * TradeShip.WeekLength, 0.05f);
        Assert.False(s.Ship.losingTwoWeeks);
        Assert.Empty(StrategyFixture.Texts(Ledger.LosingNote));

        s.Host.RunFor(TradeShip.WeekLength, 0.05f);
        Assert.True(s.Ship.losingTwoWeeks);
        Assert.NotEmpty(StrategyFixture.Texts(Ledger.LosingNote));
        var mark = Assert.Single(StrategyFixture.Texts("! Galleon 1"));
        StrategyFixture.AssertNear(Ledger.Debt, mark.Color);
    }

    [Fact]
    public void TheEmptyTreasuryNoticeShowsOnceEachTimeTheGoldFallsBelowZero()
    {
        using var s = new TradingScene("Galleon"); // 19 a second upkeep
        s.Route.items.Clear();
        var ledger = Ledger.Instance!;
        ledger.visible = true;
        s.Config.gold = 40;
        // At 19 a second, 40 gold is still positive after 1.5 seconds (40 - 28.5) and overspent
        // after 3.5 (40 - 66.5).
        s.Host.RunFor(1.5f, 0.05f);
        Assert.False(ledger.NoticeShowing);
        s.Host.RunFor(2f, 0.05f);
        Assert.True(s.Config.gold < 0);
        Assert.True(ledger.NoticeShowing);
        Assert.NotEmpty(StrategyFixture.Texts(Ledger.EmptyTreasuryText));
        // the debt in red
        var treasury = Assert.Single(StrategyFixture.Commands(GuiCommandKind.Text), c => c.LineText.StartsWith("Treasury: $-"));
        StrategyFixture.AssertNear(Ledger.Debt, treasury.Color);

        s.Host.RunFor(ledger.noticeTime + 1f, 0.05f);
        Assert.False(ledger.NoticeShowing);
        // The gold stays negative through these ten seconds, so it is the fall below zero that
        // raises the notice, not the debt itself.
        s.Host.RunFor(10f, 0.05f);
        Assert.False(ledger.NoticeShowing);

        // back in credit, then in debt again: once more
        s.Config.gold = 30;
        // Three seconds cost about 57, taking 30 to about -27: a new crossing.
        s.Host.RunFor(3f, 0.05f);
        Assert.True(ledger.NoticeShowing);
    }

    [Fact]
    public void TheGoldPlotSamplesEveryTenSecondsAndKeepsTheLatest()
    {
        using var s = new TradingScene();
        var ledger = Ledger.Instance!;
        var small = new SceneObject("Short Ledger").AddComponent<Ledger>();
        small.historyLength = 4;
        s.Host.Step();
        Assert.Equal(1, small.SampleCount);

        var expected = new List<int> { s.Config.gold };
        float next = GameTime.Now + 10f;
        while (GameTime.Now < 75f)
        {
            s.Host.Step(0.1f);
            // The loop predicts the sampling rule: a sample falls strictly after its due time and
            // the next is counted from then, so an interval can run up to a frame over ten
            // seconds.
            if (next < GameTime.Now)
            {
                next = GameTime.Now + 10f;
                expected.Add(s.Config.gold);
            }
        }
        Assert.Equal(8, expected.Count);
        // Eight samples into four places drop the oldest four; index 0 is the oldest one kept.
        Assert.Equal(expected.Skip(4), Enumerable.Range(0, small.SampleCount).Select(small.Sample));
        Assert.True(ledger.SampleCount >= 8);
    }
}
