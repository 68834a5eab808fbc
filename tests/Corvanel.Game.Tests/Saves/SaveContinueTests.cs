using Corvanel.Game.Saves;
using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Saves;

/// <summary>A trade game saved and continued runs on exactly as it would have without the save.</summary>
[Slow(17)]
public class SaveContinueTests
{
    [Fact]
    public void Ten_minutes_saved_and_ten_more_continued_end_as_twenty_minutes_that_never_stopped()
    {
        int save = TradeGameScript.Frames(10f), end = TradeGameScript.Frames(20f);

        string expected, expectedSave;
        using (var reference = TradeGameScript.NewHost(seed: 5))
        {
            reference.Start(StrategyScene.Name);
            TradeGameScript.Play(reference, 0, end);
            expected = TradeGameScript.Digest(reference);
            expectedSave = TradeGameScript.SaveText(reference);
        }

        byte[] file;
        using (var first = TradeGameScript.NewHost(seed: 5))
        {
            first.Start(StrategyScene.Name);
            TradeGameScript.Play(first, 0, save);
            Assert.True(Config.IsExploring); // saved under sail
            file = TradeSaveFile.Write(TradeSnapshot.Capture(first.Engine));
        }

        // another seed: the continued game draws the saved game's numbers, not its own
        using var second = TradeGameScript.NewHost(seed: 99);
        var saves = TradeSaves.Of(second.Engine);
        saves.Folder.Write(file);
        saves.ContinueRequested = true;
        second.Start(StrategyScene.Name);
        TradeGameScript.Play(second, save, end);

        Assert.Equal(expectedSave, TradeGameScript.SaveText(second));
        Assert.Equal(expected, TradeGameScript.Digest(second));
        Assert.Equal(4, AvailableShips.Instance!.list.Count);
    }
}
