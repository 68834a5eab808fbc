using Corvanel.Game.Scenes;
using Corvanel.Game.Shell;

namespace Corvanel.Game.Tests.Shell;

/// <summary>Odd stored values of the campaign: one log line each, the meaning the screens give them, one mend.</summary>
public sealed class StoredValueTests : IDisposable
{
    private readonly ShellFixture mF = new();

    public StoredValueTests() => PrefKeys.DeclareRanges(); // as the build list does for the game

    public void Dispose() => mF.Dispose();

    private string[] Warnings(string key) => mF.Host.LogTexts(LogLevel.Warning).Where(w => w.Contains($"'{key}'")).ToArray();

    /// <summary>An unlock index below 0 would lock even Level1: it is read as 0.</summary>
    [Fact]
    public void ANegativeUnlockIndexIsReadAsZeroWithOneLine()
    {
        StoredPreferences.SetInt(PrefKeys.Unlocked, -3);
        mF.Load(SceneNames.LevelsSelection);
        mF.Load(SceneNames.LevelsSelection);
        Assert.Equal([true, false, false, false, false, false, false, false, false, false], mF.UnlockedLooks());
        Assert.Equal(["Stored preference 'oplll' is -3, outside its range 0 to 9: read as 0"], Warnings(PrefKeys.Unlocked));
        mF.Host.Step();
        Assert.Contains("oplll=-3\n", File.ReadAllText(mF.Host.Engine.Preferences.FilePath)); // the stored value is left as it was
    }

    /// <summary>A tier of 5 keeps its meaning (no extra ship is offered) and is told once; an index past the last level unlocks all.</summary>
    [Fact]
    public void OddValuesAboveTheirRangeKeepTheirMeaningWithOneLineEach()
    {
        StoredPreferences.SetInt(PrefKeys.LevelScore, 5);
        StoredPreferences.SetInt(PrefKeys.Unlocked, 40);
        mF.Load(SceneNames.ShipSelection);
        Assert.False(mF.Ships!.car1!.ActiveSelf);
        Assert.False(mF.Ships.car2!.ActiveSelf);
        mF.Load(SceneNames.LevelsSelection);
        Assert.All(mF.UnlockedLooks(), Assert.True);
        Assert.Equal(["Stored preference 'levelscore' is 5, outside its range 0 to 2: kept as it is"], Warnings(PrefKeys.LevelScore));
        Assert.Equal(["Stored preference 'oplll' is 40, outside its range 0 to 9: kept as it is"], Warnings(PrefKeys.Unlocked));
    }

    [Fact]
    public void TheBuildListDeclaresTheRanges()
    {
        using var host = new HeadlessHost();
        BuildList.AddAll(host.Engine.SceneList);
        foreach (var (key, range) in PrefKeys.Ranges) Assert.Equal(range, host.Engine.Preferences.RangeOf(key));
    }
}
