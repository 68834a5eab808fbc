using System.Globalization;
using Corvanel.Game.Saves;
using Corvanel.Game.Tests.Saves;

namespace Corvanel.Game.Tests.Fuzz;

/// <summary>The trade game save reader under fuzzing: it reads a save whole or refuses it whole, sets it aside and says so.</summary>
internal sealed class TradeSaveReader : IFuzzReader
{
    public string Name => "trade-save";

    public (byte[] File, IReadOnlyDictionary<string, string> Values) MakeValid(Random random)
    {
        var g = SampleSave.Game;
        g.gold = random.Next(3) == 0 ? random.Next(-50_000, 0) : random.Next(0, 1_000_000);
        g.time = g.time + random.NextDouble() * 5000;
        g.speed = new[] { 1, 2, 4 }[random.Next(3)];
        g.paused = random.Next(2) == 0;
        foreach (var t in g.towns)
            for (int i = 0; i < t.stock.Count; i++) t.stock[i] = (float)Math.Round(random.NextDouble() * 80 - 40, random.Next(4));
        if (random.Next(2) == 0) g.fleet.Add(new OwnedShipData { template = "Fluyt" });
        return (TradeSaveFile.Write(g), Values(g));
    }

    private static Dictionary<string, string> Values(TradeGameData g)
    {
        var v = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["gold"] = g.gold.ToString(CultureInfo.InvariantCulture),
            ["time"] = g.time.ToString("R", CultureInfo.InvariantCulture),
            ["speed"] = g.speed.ToString(CultureInfo.InvariantCulture),
            ["paused"] = g.paused ? "1" : "0",
            ["ships"] = g.fleet.Count.ToString(CultureInfo.InvariantCulture),
            ["routes"] = g.routes.Count.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var t in g.towns)
            for (int i = 0; i < t.stock.Count; i++) v[$"{t.name}/{i}"] = t.stock[i].ToString("R", CultureInfo.InvariantCulture);
        return v;
    }

    public (ReadResult First, ReadResult Again) Read(string folder, byte[] file)
    {
        var saves = new TradeSaveFolder(folder);
        Directory.CreateDirectory(saves.Folder);
        File.WriteAllBytes(saves.PathOf(0), file);
        return (Result(saves.ReadLatest()), Result(saves.ReadLatest()));
    }

    private static ReadResult Result(TradeSaveFolder.ReadResult r)
        => new(r.Game is null ? new Dictionary<string, string>() : Values(r.Game), [.. r.SetAside]);

    /// <summary>A save is read whole or not at all: every value survives a change of encoding or line ends, none any other change.</summary>
    public Expectation Expect(FuzzCase c)
        => c.Benign ? new Expectation(c.Values, Quiet: true) : new Expectation(new Dictionary<string, string>(), Quiet: false);
}

[Slow(19)]
public sealed class TradeSaveReaderFuzzTests
{
    /// <summary>Thousands of mutated saves from a fixed seed: none throws, none is half read, every refusal is logged
    /// and the refused file is out of the way for the next read. CORVANEL_FUZZ_SEED and CORVANEL_FUZZ_CASES vary it.</summary>
    [Fact]
    public void MutatedSavesNeverThrowAreReadWholeOrRefusedWholeAndSaySo()
    {
        var (seed, cases) = ReaderFuzz.RunSize(22, 3000);
        var failures = ReaderFuzz.Run(new TradeSaveReader(), seed, cases);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public static TheoryData<string> Fixtures() => [.. ReaderFuzz.Fixtures("trade-save").Select(f => Path.GetFileName(f)!)];

    /// <summary>Files that found a fault: each is refused whole (its .expected file says "# logged"), set aside, and
    /// the next read finds nothing left to refuse.</summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void KeptCasesAreRefusedWholeAndSetAside(string name)
    {
        var file = ReaderFuzz.Fixtures("trade-save").Single(f => Path.GetFileName(f) == name);
        Assert.Equal("# logged", File.ReadLines(file + ".expected").First());
        var folder = Directory.CreateTempSubdirectory("corvanel-fixture-").FullName;
        try
        {
            var (first, again) = new TradeSaveReader().Read(folder, File.ReadAllBytes(file));
            Assert.Empty(first.Values);
            Assert.Single(first.Refusals);
            Assert.Empty(again.Refusals);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
