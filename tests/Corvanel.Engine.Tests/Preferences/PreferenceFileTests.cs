
/*
 * Checks stored preferences by what ends up on disk, what a new start reads back and what is
 * logged. A test usually prepares a file or folder, opens a HeadlessHost on that data folder, uses
 * the static StoredPreferences, and calls Step, at whose end changed values are saved. Opening a
 * second host on the same folder stands for a restart, so the first must be disposed before it.
 * The second class adds declared ranges, which change the value that is read but leave the stored
 * one as it was.
 */
namespace Corvanel.Engine.Tests.Preferences;

/// <summary>Stored preferences against bad keys and damaged, read-only, stale and oversized files.</summary>
public class PreferenceFileTests : IDisposable
{
    /// <summary>
    /// First line of the older format, which has no check line. Tests that need the current format
    /// with its check line use Written instead.
    /// </summary>
    private const string V1 = "# corvanel stored preferences v1\n";
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case works in its own folder.
    /// </summary>
    private readonly string mDir = Directory.CreateTempSubdirectory("corvanel-prefs-").FullName;

    private string PrefsPath => Path.Combine(mDir, PreferenceStore.FileName);

    private HeadlessHost Open() => new(new EngineSettings { DataFolder = mDir });

    /// <summary>
    /// Lists the copies that the store set aside. The trailing dot leaves out the preferences file
    /// itself, the .tmp filter leaves out the temporary file, and folders are not listed by
    /// GetFiles.
    /// </summary>
    private string[] Aside() => Directory.GetFiles(mDir).Where(f => Path.GetFileName(f).StartsWith(PreferenceStore.FileName + ".") && !f.EndsWith(".tmp")).ToArray();

    public void Dispose()
    {
        // On Windows a read-only file makes the recursive delete throw, so the attributes are
        // reset first.
        foreach (var f in Directory.GetFiles(mDir)) File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(mDir, recursive: true);
    }

    /// <summary>Progress written before a value with an empty key, which the loader could never read back.</summary>
    [Fact]
    public void AnEmptyKeyIsRefusedWithAWarningAndTheOtherKeysSurvive()
    {
        using (var host = Open())
        {
            StoredPreferences.SetInt("oplll", 6);
            StoredPreferences.SetInt("", 7);
            StoredPreferences.SetInt("", 8);
            host.Step();
            // Two writes with an empty key must give one warning between them, not one each.
            Assert.Single(host.LogTexts(LogLevel.Warning), w => w.Contains("empty key"));
            Assert.False(StoredPreferences.HasKey(""));
        }
        // An entry is written as key=value on its own line, so an empty key would show as a line
        // that starts with '='.
        Assert.DoesNotContain("\n=", File.ReadAllText(PrefsPath));
        // A second start has to load the saved file without an error and without setting a copy
        // aside.
        using (var host = Open())
        {
            Assert.Equal(6, StoredPreferences.GetInt("oplll"));
            Assert.Empty(host.LogTexts(LogLevel.Error));
            Assert.Empty(Aside());
        }
    }

    /// <summary>Files with lines that cannot be read, and files cut short: the readable values are kept.</summary>
    public static TheoryData<string, string, int, int> DamagedFiles() => new()
    {
        // name, content, oplll expected, car expected (0 = lost)
        { "empty key line of old builds", V1 + "=7\ncar=3\noplll=6\n", 6, 3 },
        { "not a number", V1 + "car=three\noplll=6\n", 6, 0 },
        { "cut inside a value", CutAfter(Written(("car", 3), ("oplll", 51)), "oplll=5"), 0, 3 },
        { "cut before the check line", Written(("car", 3), ("oplll", 6)).Split("# check")[0], 6, 3 },
        { "check line does not match", Written(("car", 3), ("oplll", 6)).Replace("oplll=6", "oplll=8"), 8, 3 },
    };

    /// <summary>
    /// Keeps the text up to and including the end string, which must occur in it. Cutting
    /// "oplll=51" after "oplll=5" leaves a number that parses but is wrong, which is why that case
    /// expects the value to be lost.
    /// </summary>
    private static string CutAfter(string text, string end) => text[..(text.IndexOf(end, StringComparison.Ordinal) + end.Length)];

    /// <summary>
    /// Uses the store's own writer, so the first line and the check line fit the values.
    /// ToDictionary throws on a repeated key, so damaged variants are made by editing the returned
    /// text.
    /// </summary>
    private static string Written(params (string Key, int Value)[] values)
        => PreferenceStore.Format(values.ToDictionary(v => v.Key, v => v.Value));

    /// <summary>
    /// Opens the damaged file twice: the first start recovers, reports and rewrites it, and the
    /// second must find nothing to report. A lost value reads as 0, the result of GetInt for a
    /// missing key. When just the check line disagrees, the changed value 8 is still taken.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileKeepsItsReadableValuesAndACopy(string name, string content, int oplll, int car)
    {
        File.WriteAllText(PrefsPath, content);
        using (var host = Open())
        {
            Assert.Equal(oplll, StoredPreferences.GetInt("oplll"));
            Assert.Equal(car, StoredPreferences.GetInt("car"));
            // However many lines are bad, the file gives a single error.
            var error = Assert.Single(host.LogTexts(LogLevel.Error));
            Assert.Contains("corrupt", error);
            // Compared before the step below rewrites the original, so the copy must hold the
            // damaged text unchanged.
            Assert.Equal(content, File.ReadAllText(Assert.Single(Aside())));
            host.Step(); // rewritten clean at the end of the frame
        }
        using (var host = Open())
        {
            Assert.Equal(oplll, StoredPreferences.GetInt("oplll"));
            Assert.True(host.LogTexts(LogLevel.Error).Count() == 0, name);
        }
    }

    [Fact]
    public void AnOldFileWithoutACheckLineStillReads()
    {
        // The last line has no line end, yet its value counts. In the older format neither that
        // nor the missing check line is a sign of damage, unlike a current file that is cut short.
        File.WriteAllText(PrefsPath, V1 + "car=3\noplll=6");
        using var host = Open();
        Assert.Equal((3, 6), (StoredPreferences.GetInt("car"), StoredPreferences.GetInt("oplll")));
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Empty(Aside());
    }

    [Fact]
    public void AReadOnlyFileIsLeftAloneAndValuesLiveForTheRun()
    {
        File.WriteAllText(PrefsPath, Written(("oplll", 2)));
        // Set after the content is written, because writing to a read-only file would throw.
        File.SetAttributes(PrefsPath, FileAttributes.ReadOnly);
        var before = File.ReadAllText(PrefsPath);
        using (var host = Open())
        {
            StoredPreferences.SetInt("oplll", 5);
            host.Step();
            // A second change and step give a second reason to save; the warning must still appear
            // once, while reads return the newest value.
            StoredPreferences.SetInt("oplll", 6);
            host.Step();
            Assert.Equal(6, StoredPreferences.GetInt("oplll"));
            Assert.Single(host.LogTexts(LogLevel.Warning), w => w.Contains("read-only"));
            Assert.Empty(host.LogTexts(LogLevel.Error));
        }
        Assert.Equal(before, File.ReadAllText(PrefsPath));
        // The refused save must not leave its temporary file behind.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void AStaleTemporaryFileIsRemovedAtStart()
    {
        File.WriteAllText(PrefsPath, Written(("oplll", 2)));
        // The leftover ends in the middle of a key, as after a broken write. The value 2 must come
        // from the real file, and the leftover must be gone before the first step.
        File.WriteAllText(PrefsPath + ".tmp", V1 + "opl");
        using var host = Open();
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(2, StoredPreferences.GetInt("oplll"));
    }

    /// <summary>An oversized file is set aside by its size, without being read: its valid first value is not taken.</summary>
    [Fact]
    public void AnOversizedFileIsSetAsideUnread()
    {
        using (var f = new FileStream(PrefsPath, FileMode.Create))
        {
            f.Write(System.Text.Encoding.UTF8.GetBytes(V1 + "oplll=9\n"));
            // One byte past the limit. The line written above is valid, so reading 9 instead of 0
            // would show that the content was parsed.
            f.SetLength(PreferenceStore.MaxFileBytes + 1L); // sparse: the rest reads as zero bytes
        }
        using var host = Open();
        Assert.Equal(0, StoredPreferences.GetInt("oplll"));
        Assert.Contains("too large", Assert.Single(host.LogTexts(LogLevel.Error)));
        Assert.Single(Aside());
        // Unlike a damaged file, which is copied, this one is moved, so its old place is empty.
        Assert.False(File.Exists(PrefsPath));
    }

    /// <summary>The same values saved as an editor saves them: every one is read, nothing is set aside.</summary>
    public static TheoryData<string, byte[]> EditorFiles()
    {
        // The text carries a check line, so it must still match after decoding and with changed
        // line ends. GetBytes adds no byte-order mark, so the rows put the mark in front by hand.
        var text = Written(("car", 3), ("oplll", 6));
        var utf8 = System.Text.Encoding.UTF8;
        return new()
        {
            { "UTF-8 byte-order mark", [0xEF, 0xBB, 0xBF, .. utf8.GetBytes(text)] },
            { "Windows line ends", utf8.GetBytes(text.Replace("\n", "\r\n")) },
            { "mark and Windows line ends", [0xEF, 0xBB, 0xBF, .. utf8.GetBytes(text.Replace("\n", "\r\n"))] },
            { "UTF-16 little-endian", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes(text)] },
            { "UTF-16 big-endian", [0xFE, 0xFF, .. System.Text.Encoding.BigEndianUnicode.GetBytes(text)] },
            { "old file with a mark, no last line end", [0xEF, 0xBB, 0xBF, .. utf8.GetBytes(V1 + "car=3\r\noplll=6")] },
        };
    }

    [Theory]
    [MemberData(nameof(EditorFiles))]
    public void AFileSavedByAnEditorKeepsEveryValue(string name, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);
        using var host = Open();
        // Both values are compared as one pair inside Assert.True so that a failure shows the name
        // of the case.
        Assert.True((StoredPreferences.GetInt("car"), StoredPreferences.GetInt("oplll")) == (3, 6), name);
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Empty(Aside());
    }

    /// <summary>Lines the writer never writes are refused one by one (the rest is kept), each file copied once.</summary>
    public static TheoryData<string, string, string> RefusedLines() => new()
    {
        { "a repeated key keeps the later value", Written(("car", 3), ("oplll", 6)).Replace("oplll=6\n", "oplll=6\noplll=7\n"), "repeats the key 'oplll'" },
        { "a key the writer would have escaped", Written(("car", 3), ("oplll", 6)).Replace("car=3", "c r=3"), "line 2 cannot be read" },
        { "a number past the integers", Written(("car", 3), ("oplll", 6)).Replace("car=3", "car=99999999999"), "line 2 cannot be read" },
        { "a damaged first line, the check line whole", Written(("car", 3), ("oplll", 6)).Replace("preferences v2", "preferencEs v2"), "first line is damaged" },
    };

    /// <summary>
    /// Each row alters one thing in a valid file and names the text that the single error must
    /// contain. In the repeated-key row the later line wins, so 7 is expected; the other rows leave
    /// oplll at 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedLines))]
    public void LinesTheWriterNeverWritesAreRefusedAndLogged(string name, string content, string reason)
    {
        File.WriteAllText(PrefsPath, content);
        using var host = Open();
        Assert.True(StoredPreferences.GetInt("oplll") == (name.StartsWith("a repeated") ? 7 : 6), name);
        Assert.Contains(reason, Assert.Single(host.LogTexts(LogLevel.Error)));
        // Those two rows damage the line of car itself, so its value is not checked there.
        if (!name.Contains("key the writer") && !name.Contains("past the")) Assert.Equal(3, StoredPreferences.GetInt("car"));
        Assert.Single(Aside());
    }

    /// <summary>A damaged file that cannot be rewritten (read-only) is copied aside once, not once per start.</summary>
    [Fact]
    public void AReadOnlyDamagedFileIsCopiedAsideOnce()
    {
        File.WriteAllText(PrefsPath, V1 + "car=three\noplll=6\n");
        File.SetAttributes(PrefsPath, FileAttributes.ReadOnly);
        // The file cannot be repaired, so every start finds the same damage and logs it again. The
        // first message tells where the copy is, and later ones must refer to the copy made
        // before.
        for (int start = 0; start < 3; start++)
        {
            using var host = Open();
            Assert.Equal(6, StoredPreferences.GetInt("oplll"));
            host.Step();
            Assert.Contains(start == 0 ? "a copy is at" : "(made before)", Assert.Single(host.LogTexts(LogLevel.Error)));
        }
        Assert.Single(Aside());
    }

    /// <summary>A folder, or a file that cannot be replaced, where the temporary file goes: moved aside once, saving resumes.</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SomethingInTheWayOfTheTemporaryFileIsMovedAsideOnce(bool folderAtStart, bool folderLater)
    {
        var tmp = PrefsPath + ".tmp";
        // The inner folder makes the obstacle non-empty, so a plain, non-recursive delete cannot
        // remove it.
        if (folderAtStart) Directory.CreateDirectory(Path.Combine(tmp, "inside"));
        using (var host = Open())
        {
            // Created after the start, so clean-up at start cannot have met it and the save itself
            // must move it away.
            if (folderLater) Directory.CreateDirectory(Path.Combine(tmp, "inside"));
            for (int i = 1; i <= 3; i++)
            {
                StoredPreferences.SetInt("oplll", i);
                host.Step();
                // Checked after each step: the save must succeed in the same frame, including the
                // first one that meets the obstacle.
                Assert.False(host.Engine.Preferences.IsDirty);
            }
            Assert.Single(host.LogTexts(LogLevel.Warning), w => w.Contains("in the way"));
            Assert.Empty(host.LogTexts(LogLevel.Error));
        }
        // A fresh host reads the last of the three values from disk, not from memory.
        using (Open()) Assert.Equal(3, StoredPreferences.GetInt("oplll"));
        Assert.Single(Directory.GetDirectories(mDir), d => d.Contains(".tmp.in-the-way-"));
    }

    /// <summary>A folder where the file goes is moved aside; saving then works.</summary>
    [Fact]
    public void AFolderInThePlaceOfTheFileIsMovedAside()
    {
        Directory.CreateDirectory(PrefsPath);
        using (var host = Open())
        {
            StoredPreferences.SetInt("oplll", 4);
            host.Step();
            // Not dirty means the value reached the disk, so the folder was moved away before or
            // during this step.
            Assert.False(host.Engine.Preferences.IsDirty);
            Assert.Contains("is a folder", Assert.Single(host.LogTexts(LogLevel.Error)));
        }
        using (Open()) Assert.Equal(4, StoredPreferences.GetInt("oplll"));
    }
}

/// <summary>Declared keys: a range and a default per key; odd stored values logged once each, read clamped or kept.</summary>
public class DeclaredPreferenceTests
{
    /// <summary>
    /// The third number is the default: an absent volume reads as 80, not as the lower bound.
    /// </summary>
    private static readonly PreferenceRange Volume = new(0, 100, 80);
    /// <summary>
    /// With this range a value above the top is kept: 5 stays 5. An absent value reads as 0.
    /// </summary>
    private static readonly PreferenceRange Tier = PreferenceRange.Usual(0, 2);
    /// <summary>
    /// Without clamping above, 12 is read as 12 although it is logged as odd; -3 is still raised to
    /// 0.
    /// </summary>
    private static readonly PreferenceRange Unlock = new(0, 9) { ClampAbove = false };

    /// <summary>Key's range, stored value (null: absent), value read, the log line (null: none).</summary>
    public static TheoryData<string, int?, int, string?> Reads() => new()
    {
        { "volume", null, 80, null },
        { "volume", 55, 55, null },
        { "volume", 140, 100, "Stored preference 'settings.volume' is 140, outside its range 0 to 100: read as 100" },
        { "volume", -5, 0, "Stored preference 'settings.volume' is -5, outside its range 0 to 100: read as 0" },
        { "tier", 5, 5, "Stored preference 'levelscore' is 5, outside its range 0 to 2: kept as it is" },
        { "tier", null, 0, null },
        { "unlock", -3, 0, "Stored preference 'oplll' is -3, outside its range 0 to 9: read as 0" },
        { "unlock", 12, 12, "Stored preference 'oplll' is 12, outside its range 0 to 9: kept as it is" },
    };

    /// <summary>
    /// Stores the raw value with one host, then declares the range and reads with another, so the
    /// odd value comes from the file. The expected line is compared in full, and null means that no
    /// warning may appear.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public void AStoredValueIsReadAsItsRangeSaysWithOneLinePerOddValue(string which, int? stored, int read, string? line)
    {
        var (key, range) = which switch
        {
            "volume" => ("settings.volume", Volume),
            "tier" => ("levelscore", Tier),
            _ => ("oplll", Unlock),
        };
        var dir = Directory.CreateTempSubdirectory("corvanel-declared-").FullName;
        try
        {
            // No range is declared in this first host, so the value goes to disk as given. The
            // block disposes the host before the next one opens the folder.
            if (stored is { } v)
                using (var first = new HeadlessHost(new EngineSettings { DataFolder = dir })) { StoredPreferences.SetInt(key, v); first.Step(); }
            using var host = new HeadlessHost(new EngineSettings { DataFolder = dir });
            StoredPreferences.Declare(key, range);
            // Three reads must give the same value and, together, at most one warning.
            for (int i = 0; i < 3; i++) Assert.Equal(read, StoredPreferences.GetInt(key));
            Assert.Equal(line is null ? [] : [line], host.LogTexts(LogLevel.Warning).ToArray());
            // the file keeps what was stored: reading never rewrites it
            host.Step();
            // For a stored 140 that reads as 100, the file must still hold 140 after a step.
            if (stored is { } kept) Assert.Contains($"{key}={kept}\n", File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Follows one key through changing values. An odd value is logged once for repeated reads, but
    /// storing 50 in between makes the second 300 count as new, so the warnings name 300, 300 and
    /// -1.
    /// </summary>
    [Fact]
    public void DeclaringBeforeTheFirstReadLogsOddValuesAtLoadAndANewOddValueAgain()
    {
        using var host = new HeadlessHost();
        StoredPreferences.Declare("settings.volume", Volume);
        StoredPreferences.SetInt("settings.volume", 300);
        Assert.Equal(100, StoredPreferences.GetInt("settings.volume"));
        Assert.Equal(100, StoredPreferences.GetInt("settings.volume", 7)); // a reader's own default is for absence only
        StoredPreferences.SetInt("settings.volume", 50);
        Assert.Equal(50, StoredPreferences.GetInt("settings.volume"));
        StoredPreferences.SetInt("settings.volume", 300);
        Assert.Equal(100, StoredPreferences.GetInt("settings.volume"));
        StoredPreferences.SetInt("settings.volume", -1);
        Assert.Equal(0, StoredPreferences.GetInt("settings.volume"));
        // Split at spaces, the fifth word of the message is the stored value with a comma after
        // it, as in "300,".
        Assert.Equal(["300", "300", "-1"], host.LogTexts(LogLevel.Warning).Select(t => t.Split(' ')[4].TrimEnd(',')).ToArray());
        // A range whose lower bound is above its upper one is refused. Assert.Throws wants exactly
        // ArgumentException, not a type derived from it.
        Assert.Throws<ArgumentException>(() => StoredPreferences.Declare("settings.empty", new PreferenceRange(5, 1)));
    }
}

