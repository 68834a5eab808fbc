using System.Globalization;
using System.Text;

namespace Corvanel.Game.Tests.Fuzz;

/// <summary>The stored-preferences reader under fuzzing: it keeps every line it can trust and logs what it refuses.</summary>
internal sealed class PreferenceReader : IFuzzReader
{
    public string Name => "preferences";

    private static readonly string[] sKeys =
        ["car", "levelscore", "oplll", "Privacy", "RewardKey", "AdsRemoved", "SelectedAnimal", "settings.volume", "settings.quality"];
    private static readonly int[] sValues = [0, 1, 2, 3, 9, 10, -1, -3, 100, int.MaxValue, int.MinValue, 1_000_000];
    private const string Odd = " =%é\n日🚢.~-_#";

    public (byte[] File, IReadOnlyDictionary<string, string> Values) MakeValid(Random random)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0, n = 1 + random.Next(10); i < n; i++)
        {
            string key = random.Next(4) > 0 ? sKeys[random.Next(sKeys.Length)] : OddKey(random);
            values[key] = random.Next(3) > 0 ? sValues[random.Next(sValues.Length)] : random.Next(int.MinValue, int.MaxValue);
        }
        return (Encoding.UTF8.GetBytes(PreferenceStore.Format(values)), Texts(values));
    }

    private static string OddKey(Random random)
    {
        var b = new StringBuilder("k");
        for (int i = 0, n = 1 + random.Next(6); i < n; i++)
            b.Append(random.Next(2) == 0 ? (char)('a' + random.Next(26)) : char.ConvertFromUtf32(char.ConvertToUtf32(Odd, PickIndex(random))));
        return b.ToString();

        static int PickIndex(Random random)
        {
            int i = random.Next(Odd.Length);
            return char.IsLowSurrogate(Odd[i]) ? i - 1 : i;
        }
    }

    private static Dictionary<string, string> Texts(IReadOnlyDictionary<string, int> values)
        => values.ToDictionary(kv => kv.Key, kv => kv.Value.ToString(CultureInfo.InvariantCulture), StringComparer.Ordinal);

    public (ReadResult First, ReadResult Again) Read(string folder, byte[] file)
    {
        var path = Path.Combine(folder, PreferenceStore.FileName);
        File.WriteAllBytes(path, file);
        var (store, log) = Open(folder, path);
        var first = Result(store, log);
        store.Flush(); // a damaged file is rewritten clean
        var (again, againLog) = Open(folder, path);
        return (first, Result(again, againLog));
    }

    private static (PreferenceStore, Logger) Open(string folder, string path)
    {
        var log = new Logger(new EngineSettings { DataFolder = folder, CaptureLog = true, LogToFile = false, LogToConsole = false }, folder);
        return (new PreferenceStore(path, log), log);
    }

    private static ReadResult Result(PreferenceStore store, Logger log)
        => new(Texts(store.Values), log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList());

    /// <summary>
    /// Survivors: the original value lines still whole in the mutated file (a line with its newline, under an
    /// undamaged first line) whose key no other line names. A benign change logs nothing. A mutation that made an
    /// old file of it (the old header, no check line) is read as the old file it is.
    /// </summary>
    public Expectation Expect(FuzzCase c)
    {
        var survivors = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = EditorText(c.Mutated);
        var lines = text.Split('\n');
        var header = lines[0].TrimEnd('\r');
        if (header is "# corvanel stored preferences v2" or "# corvanel stored preferences v1")
        {
            // the last piece has no newline: it may have been cut, so it is not whole
            var whole = lines.Skip(1).Take(lines.Length - 2).Select(l => l.TrimEnd('\r')).ToList();
            foreach (var (key, value) in c.Values)
            {
                var escaped = Uri.EscapeDataString(key);
                if (!whole.Contains($"{escaped}={value}")) continue;
                if (whole.Count(l => l.StartsWith(escaped + "=", StringComparison.OrdinalIgnoreCase)) > 1) continue;
                survivors[key] = value;
            }
        }
        // an old file (no check line) cannot tell a changed value: what it says is taken
        bool old = header == "# corvanel stored preferences v1" && !lines.Any(l => l.StartsWith("# check ", StringComparison.Ordinal));
        return new Expectation(survivors, Quiet: c.Benign, ValidAsItIs: old);
    }

    /// <summary>The text as an editor shows it: by its byte-order mark, else UTF-8.</summary>
    private static string EditorText(byte[] b)
    {
        if (b is [0xEF, 0xBB, 0xBF, ..]) return Encoding.UTF8.GetString(b, 3, b.Length - 3);
        if (b is [0xFF, 0xFE, ..]) return Encoding.Unicode.GetString(b, 2, b.Length - 2);
        if (b is [0xFE, 0xFF, ..]) return Encoding.BigEndianUnicode.GetString(b, 2, b.Length - 2);
        return Encoding.UTF8.GetString(b);
    }
}

[Slow(8)]
public sealed class PreferenceReaderFuzzTests
{
    /// <summary>
    /// Many thousands of mutated preference files from a fixed seed: every case holds. CORVANEL_FUZZ_SEED and
    /// CORVANEL_FUZZ_CASES run another seed or more cases by hand.
    /// </summary>
    [Fact]
    public void MutatedFilesNeverThrowLoseNothingValidAndLogEveryRefusal()
    {
        var (seed, cases) = ReaderFuzz.RunSize(24, 6000);
        var failures = ReaderFuzz.Run(new PreferenceReader(), seed, cases);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public static TheoryData<string> Fixtures() => [.. ReaderFuzz.Fixtures("preferences").Select(f => Path.GetFileName(f)!)];

    /// <summary>
    /// Files that found a fault: each reads the values of its .expected file (key=value lines, keys escaped as the
    /// writer does; a first line "# logged" when the reader must say something), and its repair holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void KeptCasesReadTheirExpectedValues(string name)
    {
        var file = ReaderFuzz.Fixtures("preferences").Single(f => Path.GetFileName(f) == name);
        var expected = File.ReadAllLines(file + ".expected");
        var values = expected.Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToDictionary(l => Uri.UnescapeDataString(l[..l.IndexOf('=')]), l => l[(l.IndexOf('=') + 1)..]);
        var folder = Directory.CreateTempSubdirectory("corvanel-fixture-").FullName;
        try
        {
            var (first, again) = new PreferenceReader().Read(folder, File.ReadAllBytes(file));
            Assert.Equal(values.OrderBy(kv => kv.Key, StringComparer.Ordinal), first.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal));
            Assert.Equal(expected.FirstOrDefault() == "# logged", first.Refusals.Count > 0);
            Assert.Empty(again.Refusals);
            Assert.Equal(first.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal), again.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
