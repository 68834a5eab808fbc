
namespace Corvanel.Engine.Tests.Preferences;

/// <summary>Stored preferences against bad keys and damaged, read-only, stale and oversized files.</summary>
public class PreferenceFileTests : IDisposable
{
    private const string V1 = "# corvanel stored preferences v1\n";
    private readonly string mDir = Directory.CreateTempSubdirectory("corvanel-prefs-").FullName;

    private string PrefsPath => Path.Combine(mDir, PreferenceStore.FileName);

    private HeadlessHost Open() => new(new EngineSettings { DataFolder = mDir });

    private string[] Aside() => Directory.GetFiles(mDir).Where(f => Path.GetFileName(f).StartsWith(PreferenceStore.FileName + ".") && !f.EndsWith(".tmp")).ToArray();

    public void Dispose()
    {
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
            Assert.Single(host.LogTexts(LogLevel.Warning), w => w.Contains("empty key"));
            Assert.False(StoredPreferences.HasKey(""));
        }
        Assert.DoesNotContain("\n=", File.ReadAllText(PrefsPath));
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

    private static string CutAfter(string text, string end) => text[..(text.IndexOf(end, StringComparison.Ordinal) + end.Length)];

    private static string Written(params (string Key, int Value)[] values)
        => PreferenceStore.Format(values.ToDictionary(v => v.Key, v => v.Value));

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileKeepsItsReadableValuesAndACopy(string name, string content, int oplll, int car)
    {
        File.WriteAllText(PrefsPath, content);
        using (var host = Open())
        {
            Assert.Equal(oplll, StoredPreferences.GetInt("oplll"));
            Assert.Equal(car, StoredPreferences.GetInt("car"));
            var error = Assert.Single(host.LogTexts(LogLevel.Error));
            Assert.Contains("corrupt", error);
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
        File.SetAttributes(PrefsPath, FileAttributes.ReadOnly);
        var before = File.ReadAllText(PrefsPath);
        using (var host = Open())
        {
            StoredPreferences.SetInt("oplll", 5);
            host.Step();
            StoredPreferences.SetInt("oplll", 6);
            host.Step();
            Assert.Equal(6, StoredPreferences.GetInt("oplll"));
            Assert.Single(host.LogTexts(LogLevel.Warning), w => w.Contains("read-only"));
            Assert.Empty(host.LogTexts(LogLevel.Error));
        }
        Assert.Equal(before, File.ReadAllText(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void AStaleTemporaryFileIsRemovedAtStart()
    {
        File.WriteAllText(PrefsPath, Written(("oplll", 2)));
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
            f.SetLength(PreferenceStore.MaxFileBytes + 1L); // sparse: the rest reads as zero bytes
        }
        using var host = Open();
        Assert.Equal(0, StoredPreferences.GetInt("oplll"));
        Assert.Contains("too large", Assert.Single(host.LogTexts(LogLevel.Error)));
        Assert.Single(Aside());
        Assert.False(File.Exists(PrefsPath));
    }
}
