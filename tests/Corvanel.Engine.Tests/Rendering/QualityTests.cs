using System.Numerics;

namespace Corvanel.Engine.Tests.Rendering;

public class GraphicsQualityTests
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "corvanel-quality-" + Guid.NewGuid().ToString("N"));

    /// <summary>Stored value (null: none), the host's choice (null: none) → the choice in use.</summary>
    public static TheoryData<int?, QualityChoice?, QualityChoice> Sources => new()
    {
        { null, null, QualityChoice.Auto },
        { (int)QualityChoice.Low, null, QualityChoice.Low },
        { (int)QualityChoice.High, null, QualityChoice.High },
        { (int)QualityChoice.High, QualityChoice.Low, QualityChoice.Low },
        { (int)QualityChoice.Low, QualityChoice.Auto, QualityChoice.Auto },
        { 17, null, QualityChoice.Auto },
        { -1, QualityChoice.Medium, QualityChoice.Medium },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void TheHostsChoiceWinsOverTheStoredOneWithoutReplacingIt(int? stored, QualityChoice? host, QualityChoice expected)
    {
        var folder = NewFolder();
        try
        {
            if (stored is { } s)
                using (var first = new HeadlessHost(new EngineSettings { DataFolder = folder }))
                {
                    first.Engine.Preferences.SetInt(GraphicsQuality.PreferenceKey, s);
                    first.Engine.Preferences.Save();
                }
            using var h = new HeadlessHost(new EngineSettings { DataFolder = folder, Quality = host });
            var q = h.Engine.State<GraphicsQuality>();
            Assert.Equal(expected, q.Choice);
            Assert.Equal(stored ?? 0, h.Engine.Preferences.GetInt(GraphicsQuality.PreferenceKey));
            if (stored is 17) Assert.Contains(h.LogTexts(LogLevel.Warning), t => t.Contains(GraphicsQuality.PreferenceKey));
            if (expected != QualityChoice.Auto)
            {
                Assert.Equal(QualityPreset.Of(expected), q.Preset);
                Assert.Null(q.AutoPicked);
            }
            else Assert.Equal(q.Auto.Step, q.AutoPicked);
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void AChoiceIsStoredAsItsIntegerAndReadBackByTheNextRun()
    {
        var folder = NewFolder();
        try
        {
            using (var h = new HeadlessHost(new EngineSettings { DataFolder = folder }))
            {
                h.Start();
                var q = h.Engine.State<GraphicsQuality>();
                int changed = 0;
                q.Changed += () => changed++;
                q.Choose(QualityChoice.Medium);
                Assert.Equal((QualityChoice.Medium, QualityPreset.Medium, 1), (q.Choice, q.Preset, changed));
                Assert.Equal("Medium", q.InUseText);
                h.Step(); // the end of the frame writes the preferences
            }
            Assert.Contains($"{GraphicsQuality.PreferenceKey}=2", File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName)).Replace(" ", ""));
            using var next = new HeadlessHost(new EngineSettings { DataFolder = folder });
            Assert.Equal(QualityChoice.Medium, next.Engine.State<GraphicsQuality>().Choice);
            Assert.Throws<ArgumentOutOfRangeException>(() => next.Engine.State<GraphicsQuality>().Choose((QualityChoice)9));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void EachEngineHasItsOwnQuality()
    {
        using var a = new HeadlessHost(new EngineSettings { Quality = QualityChoice.Low });
        using var b = new HeadlessHost(new EngineSettings { Quality = QualityChoice.High });
        Assert.Equal(QualityChoice.Low, a.Engine.State<GraphicsQuality>().Choice);
        Assert.Equal(QualityChoice.High, b.Engine.State<GraphicsQuality>().Choice);
    }

    /// <summary>Software renderer, threads, window → Auto's first rung: the best one for a graphics card, cheaper with
    /// fewer threads or more pixels.</summary>
    [Fact]
    public void AutoStartsCheaperWithFewerThreadsAndMorePixels()
    {
        int gpu = GraphicsQuality.StartingRung(new MachineFacts(false, 1, 3840, 2160));
        int many = GraphicsQuality.StartingRung(new MachineFacts(true, 15, 1280, 720));
        int four = GraphicsQuality.StartingRung(new MachineFacts(true, 4, 1280, 720));
        int one = GraphicsQuality.StartingRung(new MachineFacts(true, 1, 1280, 720));
        int big = GraphicsQuality.StartingRung(new MachineFacts(true, 15, 1920, 1080));
        Assert.Equal(0, gpu);
        Assert.True(many < four && four <= one, $"{many} {four} {one}");
        Assert.True(many < big, $"{many} {big}");
        Assert.Equal(GraphicsQuality.Ladder.Count - 1, one);
    }

    [Fact]
    public void TheLadderGoesFromTheBestLookToTheCheapestAndDropsTheScaleBeforeThePreset()
    {
        var ladder = GraphicsQuality.Ladder;
        Assert.Equal(new QualityStep(QualityPreset.High, 1f), ladder[0].Step);
        for (int i = 1; i < ladder.Count; i++)
        {
            Assert.True(ladder[i].Cost < ladder[i - 1].Cost, $"rung {i} is not cheaper");
            var (a, b) = (ladder[i - 1].Step, ladder[i].Step);
            // within a preset only the scale falls; a new preset never starts below the scale the last one reached
            if (a.Preset == b.Preset) Assert.True(b.RenderScale < a.RenderScale);
            else Assert.True(b.Preset.Level < a.Preset.Level && b.RenderScale >= a.RenderScale);
            Assert.InRange(b.RenderScale, 0.5f, 1f);
        }
    }
}

public class AutoQualityTests
{
    private const double Budget = AutoQuality.DefaultBudgetMs;

    /// <summary>Runs frames whose cost follows <paramref name="cost"/> (rung, seconds → ms) for a while; the frames
    /// are unthrottled, so each takes as long as it costs. Returns the rung at each second.</summary>
    private static List<int> Run(AutoQuality auto, Func<int, double, double> cost, double seconds, int seed = 1)
    {
        var random = new Random(seed);
        var rungs = new List<int>();
        double t = 0, nextSecond = 0;
        while (t < seconds)
        {
            double ms = cost(auto.Index, t) * (0.9 + 0.2 * random.NextDouble());
            auto.Report(ms, ms);
            t += ms / 1000.0;
            if (t >= nextSecond) { rungs.Add(auto.Index); nextSecond += 1; }
        }
        return rungs;
    }

    private static AutoQuality Ladder(int start = 0) => new(GraphicsQuality.Ladder, start);

    /// <summary>A machine whose cost at each rung is the ladder's estimate times <paramref name="high"/> ms.</summary>
    private static Func<int, double, double> Machine(double high) => (rung, _) => high * GraphicsQuality.Ladder[rung].Cost;

    /// <summary>High's cost, start rung → the rung it settles on, and the most changes it may make.</summary>
    public static TheoryData<double, int, int, int> Machines => new()
    {
        { 8, 0, 0, 0 },       // fast: High stays
        { 8, 6, 0, 6 },       // fast, started low: rises one rung at a time to High
        { 30, 0, 4, 1 },      // 30 ms at High: straight to Low at 85 % (14.4 ms); Medium at 85 % (15.6) would leave no room
        { 200, 0, 7, 2 },     // far too slow: straight down to the cheapest, not one rung at a time
        { 40, 7, 6, 1 },      // started at the bottom: rises to the best rung that leaves headroom (12.8 ms; 15.6 is too close)
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void SettlesOnTheBestRungThatFitsTheBudget(double high, int start, int settled, int maxChanges)
    {
        var auto = Ladder(start);
        var rungs = Run(auto, Machine(high), 120);
        Assert.Equal(settled, auto.Index);
        Assert.True(auto.Changes <= maxChanges, $"{auto.Changes} changes: {string.Join(",", rungs)}");
        double cost = high * GraphicsQuality.Ladder[auto.Index].Cost;
        if (auto.Index < auto.Count - 1) Assert.True(cost <= Budget * 1.1, $"settled at {cost:0.0} ms");
    }

    [Fact]
    public void StepsDownAfterAboutTwoSecondsOverBudgetNotBefore()
    {
        var auto = Ladder();
        // 20 ms at High: just over the budget
        double t = 0;
        while (auto.Index == 0 && t < 10)
        {
            auto.Report(20, 20);
            t += 0.02;
        }
        Assert.Equal(1, auto.Index);
        Assert.InRange(t, AutoQuality.DownSeconds, AutoQuality.DownSeconds + AutoQuality.SettleSeconds + 0.3);
    }

    [Fact]
    public void ASpikeShorterThanTheWindowChangesNothing()
    {
        var auto = Ladder();
        // 10 ms frames, then 1.5 s at 40 ms (a scene's busy moment), then 10 ms again
        var rungs = Run(auto, (_, t) => t is >= 5 and < 6.5 ? 40 : 10, 30);
        Assert.Equal(0, auto.Changes);
    }

    [Fact]
    public void ALoadNearTheBudgetNeverFlickersBetweenTwoRungs()
    {
        // the budget falls between rungs 2 and 3, the ladder's estimate says rung 2 fits (13.6 ms from 11), it really
        // costs 17.5; ±10 % noise and a load that breathes slowly
        var auto = Ladder();
        var rungs = Run(auto, (rung, t) => (rung switch { < 2 => 40 * GraphicsQuality.Ladder[rung].Cost, 2 => 17.5, _ => 11 * GraphicsQuality.Ladder[rung].Cost / GraphicsQuality.Ladder[3].Cost }) * (1 + 0.06 * System.Math.Sin(t / 7)), 600, seed: 7);
        int changesAfterSettling = 0;
        for (int i = 30; i < rungs.Count; i++) if (rungs[i] != rungs[i - 1]) changesAfterSettling++;
        Assert.True(changesAfterSettling <= 2, $"{changesAfterSettling} changes in the last 570 s: {string.Join(",", rungs)}");
        Assert.Equal(3, auto.Index);
    }

    [Fact]
    public void ARaiseThatFailsIsNotTriedAgainSoon()
    {
        // the ladder's estimate promises the rung above fits, but it really costs twice the budget there
        var auto = Ladder(start: 4);
        Func<int, double, double> cost = (rung, _) => rung >= 4 ? 10 : 40;
        var rungs = Run(auto, cost, 300);
        int raises = 0;
        for (int i = 1; i < rungs.Count; i++) if (rungs[i] < rungs[i - 1]) raises++;
        Assert.True(raises <= 1, $"{raises} raises: {string.Join(",", rungs)}");
        Assert.Equal(4, auto.Index);
    }

    [Fact]
    public void WhenTheLoadLiftsItRisesAgain()
    {
        var auto = Ladder();
        // 40 ms at High for a minute (another program busy), then 8 ms
        var rungs = Run(auto, (rung, t) => (t < 60 ? 40 : 8) * GraphicsQuality.Ladder[rung].Cost, 200);
        Assert.True(rungs[50] > 0);
        Assert.Equal(0, auto.Index);
    }

    [Fact]
    public void FramesRightAfterAChangeOrASceneLoadAreNotJudged()
    {
        var auto = Ladder();
        auto.NewScene();
        // a load's first half second is slow (uploads); then it runs well
        double t = 0;
        while (t < 20)
        {
            double ms = t < AutoQuality.SettleSeconds ? 300 : 8;
            auto.Report(ms, ms);
            t += ms / 1000;
        }
        Assert.Equal(0, auto.Changes);
    }
}

public class PointLightPickTests
{
    private static SceneLight Lamp(string name, Vector3 at, bool decorative, float range = 5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var l = o.AddComponent<SceneLight>();
        l.Kind = LightKind.Point;
        l.Range = range;
        l.Decorative = decorative;
        return l;
    }

    private static Camera MakeCamera()
    {
        var o = new SceneObject("Camera") { Tag = Corvanel.Engine.Rendering.Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 5, -20);
        return o.AddComponent<Camera>();
    }

    private static string[] Pick(int decorative, int room = RenderWorld.MaxPointLights)
    {
        var picked = new SceneLight[room];
        int n = RenderWorld.Current.PickPointLights(RenderWorld.Current.MainCamera!, decorative, picked);
        return picked.Take(n).Select(l => l.SceneObject.Name).ToArray();
    }

    [Fact]
    public void LightsThatCarryMeaningComeFirstAtEveryPresetAndDecorativeOnesFillThePresetsShare()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        var sun = new SceneObject("Sun").AddComponent<SceneLight>();
        Lamp("Mine far", new Vector3(0, 0, 60), decorative: false);
        Lamp("Mine near", new Vector3(2, 0, 10), decorative: false);
        Lamp("Lantern near", new Vector3(-2, 1, 5), decorative: true);
        Lamp("Lantern far", new Vector3(-2, 1, 40), decorative: true);
        Lamp("Lantern behind", new Vector3(0, 1, -60), decorative: true);
        Lamp("Mine behind", new Vector3(0, 0, -70), decorative: false);

        Assert.Equal(["Mine near", "Mine far"], Pick(QualityPreset.Low.DecorativeLights));
        Assert.Equal(["Mine near", "Mine far", "Lantern near"], Pick(1));
        Assert.Equal(["Mine near", "Mine far", "Lantern near", "Lantern far"], Pick(QualityPreset.High.DecorativeLights));
        // no room: the nearest meaningful ones stay
        Assert.Equal(["Mine near"], Pick(8, room: 1));
        Assert.Same(sun, RenderWorld.Current.Sun);
    }

    [Fact]
    public void MoreLightsThanRoomKeepTheNearest()
    {
        using var host = new HeadlessHost();
        MakeCamera();
        for (int i = 11; i >= 0; i--) Lamp("Mine " + i, new Vector3(0, 0, 5 + i * 3), decorative: false);
        Assert.Equal(Enumerable.Range(0, RenderWorld.MaxPointLights).Select(i => "Mine " + i), Pick(0, room: 16));
    }
}
