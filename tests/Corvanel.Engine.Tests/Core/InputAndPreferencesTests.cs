
/*
 * Covers player input and frame time in the first class and stored preferences in the second.
 * Input tests feed events to a headless host, step it and read the values a game would see in that
 * frame. Preference tests use real folders: one host writes, is disposed, and another opens the
 * same folder, so values have to pass through the file. Each test gets its own folder, removed in
 * Dispose.
 */
namespace Corvanel.Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void PressAndReleaseInOneFrameAreBothSeen()
    {
        using var host = new HeadlessHost();
        host.PressButton(0);
        host.ReleaseButton(0);
        host.Step();
        Assert.True(PlayerInput.ButtonDown(0));
        Assert.True(PlayerInput.ButtonUp(0));
        Assert.False(PlayerInput.ButtonHeld(0));
        Assert.Equal([InputEventType.PointerDown, InputEventType.PointerUp], host.Input.Events.Select(e => e.Type));
        // Down, up and the event list last for one frame, so a step without new input clears them.
        host.Step();
        Assert.False(PlayerInput.ButtonDown(0));
        Assert.Empty(host.Input.Events);
    }

    [Fact]
    public void HorizontalAxisRampsReversesThroughZeroAndReturns()
    {
        using var host = new HeadlessHost();
        var values = new List<float>();
        // The axis moves by 3 per second, so each 0.1 s step adds 0.3: 0.3, 0.6, 0.9, then held at
        // 1.
        host.Press(Key.D);
        for (int i = 0; i < 5; i++) { host.Step(0.1f); values.Add(PlayerInput.Axis("Horizontal")); }
        Assert.Equal([0.3f, 0.6f, 0.9f, 1f, 1f], values.Select(v => MathF.Round(v, 3)));
        host.Release(Key.D);
        host.Press(Key.Left);
        host.Step(0.1f);
        Assert.Equal(-0.3f, PlayerInput.Axis("Horizontal"), 3); // jumps to 0 first, then moves
        host.Release(Key.Left);
        // Without a key the axis returns at the same rate: 0.05 s takes -0.3 to -0.15. The next
        // 0.1 s could move 0.3 but stops at exactly 0.
        host.Step(0.05f);
        Assert.Equal(-0.15f, PlayerInput.Axis("Horizontal"), 3);
        host.Step(0.1f);
        Assert.Equal(0f, PlayerInput.Axis("Horizontal"));
    }

    [Fact]
    public void MouseAxesScaleMotionAndWheel()
    {
        using var host = new HeadlessHost();
        // Sets a starting point in a frame of its own, so the next move counts as 30 right and 20
        // less in y. Scaled by 0.1, this gives 3 and -2, and two wheel steps give 0.2.
        host.MovePointer(100, 100);
        host.Step();
        host.MovePointer(130, 80);
        host.Scroll(2);
        host.Step();
        Assert.Equal(3f, PlayerInput.Axis("Mouse X"), 4);
        Assert.Equal(-2f, PlayerInput.Axis("Mouse Y"), 4);
        Assert.Equal(0.2f, PlayerInput.Axis("Mouse ScrollWheel"), 4);
        Assert.Equal(0f, PlayerInput.Axis("View X"));
        Assert.Equal(0f, PlayerInput.Axis("Nope"));
        Assert.Single(host.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void FrameTimeIsClampedAndScaled()
    {
        using var host = new HeadlessHost();
        host.Step(2f);
        // A 2 s frame counts as a third of a second of game time, yet real time takes it in full:
        // 2 + 0.1 = 2.1 below.
        Assert.Equal(1f / 3f, GameTime.FrameTime, 5);
        GameTime.Scale = 0.5f;
        host.Step(0.1f);
        Assert.Equal(0.05f, GameTime.FrameTime, 5);
        Assert.Equal(2.1f, GameTime.RealNow, 4);
    }
}

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list holds one test's folders.
    /// </summary>
    private readonly List<string> mFolders = [];

    private static EngineSettings In(string folder) => new() { DataFolder = folder };

    private string NewFolder()
    {
        var dir = Directory.CreateTempSubdirectory("corvanel-prefs-").FullName;
        mFolders.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        // Runs after the test method has returned, when its hosts are already disposed and no
        // longer use the folders.
        foreach (var dir in mFolders) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ValuesWrittenAtEndOfFrameSurviveRestart()
    {
        var dir = NewFolder();
        using (var host = new HeadlessHost(In(dir)))
        {
            StoredPreferences.SetInt("levelscore", 4);
            // The file holds key=value lines, so a key with an equals sign and a line break comes
            // back whole only if it is escaped.
            StoredPreferences.SetInt("odd key=with\nbreak", -3);
            host.Step();
            // Checked while the host is still running, so it is the end of the frame that wrote
            // the file and not the shutdown.
            Assert.True(File.Exists(Path.Combine(dir, PreferenceStore.FileName)));
            Assert.False(host.Engine.Preferences.IsDirty);
        }
        using (new HeadlessHost(In(dir)))
        {
            Assert.Equal(4, StoredPreferences.GetInt("levelscore"));
            Assert.Equal(-3, StoredPreferences.GetInt("odd key=with\nbreak"));
            Assert.Equal(0, StoredPreferences.GetInt("car"));
            Assert.Equal(9, StoredPreferences.GetInt("car", 9));
        }
    }

    [Fact]
    public void CrashDuringWriteLeavesTheLastGoodFile()
    {
        var dir = NewFolder();
        using (var host = new HeadlessHost(In(dir)))
        {
            StoredPreferences.SetInt("levelscore", 2);
            host.Step();
        }
        // a crash between writing the temporary file and the rename leaves a half-written temporary file behind
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName + ".tmp"), "# corvanel stored preferences v1\nlevelsc");
        // The leftover temporary file must neither replace the good one nor count as corruption,
        // hence the old value and an empty error log.
        using (var host = new HeadlessHost(In(dir)))
        {
            Assert.Equal(2, StoredPreferences.GetInt("levelscore"));
            Assert.Empty(host.LogTexts(LogLevel.Error));
        }
    }

    /// <summary>
    /// The contents fail in different places, among them a missing header, a value that is no
    /// number and an entry without a key.
    /// </summary>
    [Theory]
    [InlineData("garbage\u0000\u0001")]
    [InlineData("# corvanel stored preferences v1\nlevelscore=notanumber\n")]
    [InlineData("# corvanel stored preferences v1\n=5\n")]
    [InlineData("")]
    public void CorruptFileIsKeptAsideAndDefaultsUsed(string content)
    {
        var dir = NewFolder();
        var path = Path.Combine(dir, PreferenceStore.FileName);
        File.WriteAllText(path, content);
        using var host = new HeadlessHost(In(dir));
        Assert.Equal(0, StoredPreferences.GetInt("levelscore"));
        var error = Assert.Single(host.LogTexts(LogLevel.Error));
        Assert.Contains("corrupt", error);
        var aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*");
        // The file set aside must hold the bad content unchanged, so nothing is lost when the
        // store writes a new file below.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        StoredPreferences.SetInt("levelscore", 1);
        host.Step();
        Assert.Equal(1, new PreferenceStoreProbe(path).Read("levelscore"));
    }

    /// <summary>
    /// Parses the file straight from disk without an engine, so the value can't come from memory. A
    /// file that doesn't parse fails the assert, and a missing key throws.
    /// </summary>
    private sealed class PreferenceStoreProbe(string path)
    {
        public int Read(string key)
        {
            var d = new Dictionary<string, int>();
            Assert.True(PreferenceStore.TryParse(File.ReadAllText(path), d));
            return d[key];
        }
    }
}
