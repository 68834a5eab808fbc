using System.Text;

namespace Corvanel.Game.Tests.Fuzz;

/// <summary>What a reader made of a file: the values it read and the warnings and errors it logged.</summary>
/// <param name="Values">Every value read, as text by its name or path.</param>
/// <param name="Refusals">The warning and error lines the reader wrote.</param>
internal sealed record ReadResult(IReadOnlyDictionary<string, string> Values, IReadOnlyList<string> Refusals);

/// <summary>One mutated file: the valid file it came from, its values, and what was done to it.</summary>
internal sealed record FuzzCase(int Index, byte[] Original, IReadOnlyDictionary<string, string> Values, byte[] Mutated, string Mutation, bool Benign);

/// <summary>
/// What must hold for a case: values that must be read as they were, whether nothing may be logged, and whether the
/// mutated file is itself a valid file (of an older format, say) that may be read for what it says without a word.
/// </summary>
internal sealed record Expectation(IReadOnlyDictionary<string, string> Survivors, bool Quiet, bool ValidAsItIs = false);

/// <summary>
/// A stored-file reader under fuzzing. A new reader plugs in by making valid files with their values, reading a
/// file (and reading it again after whatever repair the first read does), and saying what of a mutated file must
/// survive: a reader that refuses whole files it cannot trust returns no survivors for a damaged file.
/// </summary>
internal interface IFuzzReader
{
    string Name { get; }

    /// <summary>A valid file as the game writes it, and the values it holds.</summary>
    (byte[] File, IReadOnlyDictionary<string, string> Values) MakeValid(Random random);

    /// <summary>Reads <paramref name="file"/> placed in the empty <paramref name="folder"/>; returns the first read and the read after it (the repaired file).</summary>
    (ReadResult First, ReadResult Again) Read(string folder, byte[] file);

    /// <summary>What must hold for the case.</summary>
    Expectation Expect(FuzzCase c);
}

/// <summary>
/// Seeded, bounded fuzzing of stored-file readers: many mutated copies of valid files (bits flipped, bytes
/// changed, cut, lines duplicated, dropped, swapped, numbers made huge or odd, other encodings and line ends,
/// random bytes put in). For every case: no exception escapes; values that must survive are read as they were;
/// whenever what was read differs from the file's values, the reader logged it; a benign change (byte-order mark,
/// line ends, UTF-16) logs nothing; the second read gives what the first gave and logs nothing (the repair holds).
/// A failing case is written to <see cref="FoundFolder"/> so it can be kept as a fixture.
/// </summary>
internal static class ReaderFuzz
{
    public static string FoundFolder => Path.Combine(Path.GetTempPath(), "corvanel-fuzz-found");

    /// <summary>The seed and case count: the given ones, unless CORVANEL_FUZZ_SEED or CORVANEL_FUZZ_CASES say otherwise.</summary>
    public static (int Seed, int Cases) RunSize(int seed, int cases)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("CORVANEL_FUZZ_SEED"), out var s)) seed = s;
        if (int.TryParse(Environment.GetEnvironmentVariable("CORVANEL_FUZZ_CASES"), out var n) && n > 0) cases = n;
        return (seed, cases);
    }

    /// <summary>Runs <paramref name="cases"/> cases from <paramref name="seed"/>; returns the failures (empty when all held).</summary>
    public static List<string> Run(IFuzzReader reader, int seed, int cases)
    {
        var random = new Random(seed);
        var failures = new List<string>();
        var folder = Directory.CreateTempSubdirectory($"corvanel-fuzz-{reader.Name}-").FullName;
        try
        {
            for (int i = 0; i < cases && failures.Count < 10; i++)
            {
                var (original, values) = reader.MakeValid(random);
                var (mutated, mutation, benign) = Mutate(random, original);
                var c = new FuzzCase(i, original, values, mutated, mutation, benign);
                var why = Check(reader, c, folder);
                if (why is null) continue;
                Directory.CreateDirectory(FoundFolder);
                var kept = Path.Combine(FoundFolder, $"{reader.Name}-seed{seed}-case{i}.bin");
                File.WriteAllBytes(kept, mutated);
                failures.Add($"case {i} ({mutation}): {why} [file kept as {kept}]");
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        return failures;
    }

    /// <summary>Null when the case holds; else what went wrong.</summary>
    public static string? Check(IFuzzReader reader, FuzzCase c, string folder)
    {
        foreach (var e in Directory.EnumerateFileSystemEntries(folder))
        {
            if (Directory.Exists(e)) Directory.Delete(e, recursive: true); else File.Delete(e);
        }
        ReadResult first, again;
        try { (first, again) = reader.Read(folder, c.Mutated); }
        catch (Exception e) { return $"{e.GetType().Name} escaped: {e.Message}"; }

        var expect = reader.Expect(c);
        foreach (var (k, v) in expect.Survivors)
            if (!first.Values.TryGetValue(k, out var got) || got != v) return $"the valid value {k}={v} was lost (read {got ?? "nothing"})";
        bool same = first.Values.Count == c.Values.Count && c.Values.All(kv => first.Values.TryGetValue(kv.Key, out var v) && v == kv.Value);
        if (!same && first.Refusals.Count == 0 && !expect.ValidAsItIs) return "what was read differs from the file's values and nothing was logged";
        if (expect.Quiet && first.Refusals.Count > 0) return "a benign change was logged: " + first.Refusals[0];
        if (again.Refusals.Count > 0) return "the repaired file was refused again: " + again.Refusals[0];
        bool stable = again.Values.Count == first.Values.Count && first.Values.All(kv => again.Values.TryGetValue(kv.Key, out var v) && v == kv.Value);
        if (!stable) return "the second read differs from the first";
        return null;
    }

    private static readonly string[] sOddNumbers =
    [
        "99999999999999999999", "2147483648", "-2147483649", "2147483647", "-2147483648", "1e9", "0x10", " 5", "5 ",
        "+5", "--5", "5.0", "1,000", "\u0663", "\uFF15", "", "-", "00000000000000000000000000000007",
    ];

    /// <summary>One to three mutations of a valid file; benign when only its encoding or line ends changed.</summary>
    public static (byte[] Bytes, string Mutation, bool Benign) Mutate(Random r, byte[] original)
    {
        if (r.Next(8) == 0)
        {
            var (bytes, name) = Reencode(r, original);
            return (bytes, name, true);
        }
        var data = original.ToList();
        var names = new List<string>();
        int count = 1 + r.Next(3);
        for (int m = 0; m < count; m++)
        {
            switch (r.Next(11))
            {
                case 0:
                    if (data.Count == 0) break;
                    for (int k = 0, n = 1 + r.Next(3); k < n; k++) { int at = r.Next(data.Count); data[at] ^= (byte)(1 << r.Next(8)); }
                    names.Add("bits flipped");
                    break;
                case 1:
                    if (data.Count == 0) break;
                    data[r.Next(data.Count)] = (byte)r.Next(256);
                    names.Add("a byte changed");
                    break;
                case 2:
                    {
                        int cut = r.Next(data.Count + 1);
                        data.RemoveRange(cut, data.Count - cut);
                        names.Add("cut");
                        break;
                    }
                case 3: data = Lines(data, r, "a line duplicated", (lines, i) => lines.Insert(r.Next(lines.Count + 1), lines[i]), names); break;
                case 4: data = Lines(data, r, "a line dropped", (lines, i) => lines.RemoveAt(i), names); break;
                case 5: data = Lines(data, r, "two lines swapped", (lines, i) => { int j = r.Next(lines.Count); (lines[i], lines[j]) = (lines[j], lines[i]); }, names); break;
                case 6:
                    data = ReplaceNumber(data, r, sOddNumbers[r.Next(sOddNumbers.Length)]);
                    names.Add("a number made odd");
                    break;
                case 7:
                    {
                        var junk = new byte[1 + r.Next(12)];
                        r.NextBytes(junk);
                        if (r.Next(3) == 0) junk[0] = 0;
                        data.InsertRange(r.Next(data.Count + 1), junk);
                        names.Add("random bytes put in");
                        break;
                    }
                case 8:
                    data = Lines(data, r, "a line's value changed", (lines, i) => lines[i] = ReplaceNumberIn(lines[i], r, r.Next(-5, 100).ToString()), names);
                    break;
                case 9:
                    {
                        // a text editor's Latin-1 reading and UTF-8 writing of the whole file
                        var text = Encoding.Latin1.GetString([.. data]);
                        data = [.. Encoding.UTF8.GetBytes(text.Replace("=", "\u00A0=", StringComparison.Ordinal))];
                        names.Add("mis-encoded");
                        break;
                    }
                default:
                    data = r.Next(2) == 0 ? [] : [.. data.Take(Math.Max(0, Array.IndexOf([.. data], (byte)'\n') + 1))];
                    names.Add(data.Count == 0 ? "emptied" : "only the first line kept");
                    break;
            }
        }
        if (r.Next(6) == 0)
        {
            var (bytes, name) = Reencode(r, [.. data]);
            data = [.. bytes];
            names.Add(name);
        }
        return ([.. data], string.Join(", ", names), false);
    }

    private static (byte[] Bytes, string Name) Reencode(Random r, byte[] original)
    {
        var text = Encoding.UTF8.GetString(original);
        return r.Next(5) switch
        {
            0 => ([0xEF, 0xBB, 0xBF, .. original], "UTF-8 byte-order mark"),
            1 => (Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n")), "Windows line ends"),
            2 => ([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n"))], "byte-order mark and Windows line ends"),
            3 => ([0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)], "UTF-16 little-endian"),
            _ => ([0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(text)], "UTF-16 big-endian"),
        };
    }

    /// <summary>Splits at newlines (each line keeps its newline), applies <paramref name="change"/> to a random line, joins.</summary>
    private static List<byte> Lines(List<byte> data, Random r, string name, Action<List<byte[]>, int> change, List<string> names)
    {
        var lines = new List<byte[]>();
        int start = 0;
        for (int i = 0; i < data.Count; i++)
            if (data[i] == '\n') { lines.Add([.. data.GetRange(start, i - start + 1)]); start = i + 1; }
        if (start < data.Count) lines.Add([.. data.GetRange(start, data.Count - start)]);
        if (lines.Count == 0) return data;
        change(lines, r.Next(lines.Count));
        names.Add(name);
        return [.. lines.SelectMany(l => l)];
    }

    private static List<byte> ReplaceNumber(List<byte> data, Random r, string with) => [.. ReplaceNumberIn([.. data], r, with)];

    /// <summary>Replaces a random run of digits (with its minus sign) by <paramref name="with"/> in UTF-8.</summary>
    private static byte[] ReplaceNumberIn(byte[] bytes, Random r, string with)
    {
        // Latin-1 keeps one character per byte, so the match positions are byte positions
        var runs = System.Text.RegularExpressions.Regex.Matches(Encoding.Latin1.GetString(bytes), "-?[0-9]+");
        if (runs.Count == 0) return bytes;
        var m = runs[r.Next(runs.Count)];
        return [.. bytes.AsSpan(0, m.Index), .. Encoding.UTF8.GetBytes(with), .. bytes.AsSpan(m.Index + m.Length)];
    }

    /// <summary>The fixtures of a reader: files that found a fault, each with the values it must read.</summary>
    public static IEnumerable<string> Fixtures(string reader)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Corvanel.slnx"))) dir = dir.Parent;
        if (dir is null) yield break;
        var folder = Path.Combine(dir.FullName, "tests", "Corvanel.Game.Tests", "Fuzz", "Fixtures", reader);
        if (!Directory.Exists(folder)) yield break;
        foreach (var f in Directory.GetFiles(folder).Where(f => !f.EndsWith(".expected")).Order()) yield return f;
    }
}
