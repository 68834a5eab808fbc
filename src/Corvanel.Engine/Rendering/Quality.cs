using System.Globalization;

namespace Corvanel.Engine.Rendering;

/// <summary>What the player chose for the graphics: a fixed preset, or Auto (stored as this integer).</summary>
public enum QualityChoice
{
    /// <summary>The level is picked from the machine and then held to the frame budget.</summary>
    Auto = 0,
    /// <summary>The cheapest look (<see cref="QualityPreset.Low"/>).</summary>
    Low = 1,
    /// <summary>The middle look (<see cref="QualityPreset.Medium"/>).</summary>
    Medium = 2,
    /// <summary>The best look (<see cref="QualityPreset.High"/>).</summary>
    High = 3,
}

/// <summary>
/// How the scene is drawn at one preset. A preset changes only the drawing: the scene's objects, colliders, lights
/// that carry meaning and the simulation are the same at every preset.
/// </summary>
public sealed class QualityPreset
{
    /// <summary>The preset's level (Low, Medium or High).</summary>
    public required QualityChoice Level { get; init; }
    /// <summary>"Low", "Medium" or "High".</summary>
    public string Name => Level.ToString();
    /// <summary>Samples per pixel of the 3D scene: 0 (off), 2 or 4.</summary>
    public required int Multisamples { get; init; }
    /// <summary>A cheap edge filter over the scene where multisampling is off.</summary>
    public required bool EdgeFilter { get; init; }
    /// <summary>Side of the sun's shadow map in texels; 0 draws no shadows.</summary>
    public required int ShadowMapSize { get; init; }
    /// <summary>Share of the scene's shadow distance drawn.</summary>
    public required float ShadowDistanceScale { get; init; }
    /// <summary>Depth samples per shadowed pixel: 1 (hard edge), 4 (2 × 2) or 9 (3 × 3).</summary>
    public required int ShadowSamples { get; init; }
    /// <summary>Decorative lights (lanterns and the like) drawn at most; lights that carry meaning are always drawn.</summary>
    public required int DecorativeLights { get; init; }
    /// <summary>Travelling waves summed in the sea's slope (8 at most).</summary>
    public required int WaterWaves { get; init; }
    /// <summary>Whether the sea's ripple is read through two turned layers (else one).</summary>
    public required bool WaterRippleLayers { get; init; }
    /// <summary>Share of each effect's particles drawn (0–1; the others are skipped, the survivors drawn larger).</summary>
    public required float ParticleShare { get; init; }
    /// <summary>Share of the window's width and height the 3D scene is drawn at before it is scaled up (0.5–1).</summary>
    public required float RenderScale { get; init; }

    /// <summary>Today's look: 4× multisampling, a 2048² shadow map with 3 × 3 filtering, every light and wave.</summary>
    public static readonly QualityPreset High = new()
    {
        Level = QualityChoice.High, Multisamples = 4, EdgeFilter = false, ShadowMapSize = 2048, ShadowDistanceScale = 1f, ShadowSamples = 9,
        DecorativeLights = 8, WaterWaves = 8, WaterRippleLayers = true, ParticleShare = 1f, RenderScale = 1f,
    };

    /// <summary>2× multisampling (the edge filter where the GL cannot give it), a 1024² shadow map with 2 × 2
    /// filtering, two decorative lights, five waves, one ripple layer, 60 % of the particles.</summary>
    public static readonly QualityPreset Medium = new()
    {
        Level = QualityChoice.Medium, Multisamples = 2, EdgeFilter = true, ShadowMapSize = 2048, ShadowDistanceScale = 0.8f, ShadowSamples = 4,
        DecorativeLights = 2, WaterWaves = 5, WaterRippleLayers = false, ParticleShare = 0.6f, RenderScale = 1f,
    };

    /// <summary>The edge filter without multisampling, a 512² hard-edged shadow map, no decorative lights, three
    /// waves, 35 % of the particles, the scene drawn at 75 % of the window's size.</summary>
    public static readonly QualityPreset Low = new()
    {
        Level = QualityChoice.Low, Multisamples = 0, EdgeFilter = true, ShadowMapSize = 1024, ShadowDistanceScale = 0.6f, ShadowSamples = 1,
        DecorativeLights = 0, WaterWaves = 3, WaterRippleLayers = false, ParticleShare = 0.35f, RenderScale = 0.75f,
    };

    /// <summary>The preset of a level; Auto has none (null).</summary>
    public static QualityPreset? Of(QualityChoice level) => level switch
    {
        QualityChoice.Low => Low,
        QualityChoice.Medium => Medium,
        QualityChoice.High => High,
        _ => null,
    };

    /// <summary>The preset's <see cref="Name"/>.</summary>
    public override string ToString() => Name;
}

/// <summary>A preset drawn at a render scale: one rung of Auto's ladder, or a chosen preset at its own scale.</summary>
/// <param name="Preset">What is drawn.</param>
/// <param name="RenderScale">Share of the window's width and height the scene is drawn at (1: full size).</param>
public readonly record struct QualityStep(QualityPreset Preset, float RenderScale)
{
    /// <summary>"High", or "Medium 85 %" when the scene is drawn below the window's size.</summary>
    public override string ToString() => RenderScale >= 0.999f
        ? Preset.Name
        : string.Create(CultureInfo.InvariantCulture, $"{Preset.Name} {MathF.Round(RenderScale * 100f):0} %");
}

/// <summary>What the host knows of the machine when the window opens: the GL's renderer, the rasteriser's threads
/// (for a software renderer) and the window's size.</summary>
/// <param name="SoftwareRenderer">Whether the GL draws on the processor (such as llvmpipe) rather than a graphics card.</param>
/// <param name="RasterThreads">Threads the software rasteriser draws with (ignored on a graphics card).</param>
/// <param name="Width">The window's width in pixels.</param>
/// <param name="Height">The window's height in pixels.</param>
public readonly record struct MachineFacts(bool SoftwareRenderer, int RasterThreads, int Width, int Height);

/// <summary>
/// Holds the frame inside its budget by walking a ladder of steps from the best look to the cheapest. After about two
/// seconds over budget it steps down (several steps at once when far over); with clear headroom for the step above it
/// steps up. What a step will cost is predicted from the cost now times the ratio between the two steps: measured
/// when both were in use within a short while, else the ladder's estimate. A raise that has to be undone soon after
/// doubles the wait before the next one, so it never flickers between two steps.
/// </summary>
public sealed class AutoQuality
{
    /// <summary>60 frames a second.</summary>
    public const double DefaultBudgetMs = 1000.0 / 60.0;
    /// <summary>Seconds over budget before stepping down.</summary>
    public const double DownSeconds = 2.0;
    /// <summary>Seconds of headroom before stepping up (the first time; undone raises double it).</summary>
    public const double UpSeconds = 3.0;
    /// <summary>Longest wait before stepping up, however often raises were undone.</summary>
    public const double MaxUpWaitSeconds = 60.0;
    /// <summary>Seconds after a change (or a scene load) that are not judged: buffers and programs are made then.</summary>
    public const double SettleSeconds = 0.5;
    /// <summary>A raise counts as undone when the step down comes within this many seconds.</summary>
    public const double UndoneWithinSeconds = 12.0;
    /// <summary>The step above must be predicted to fit in this share of the budget.</summary>
    public const double UpShare = 0.85;
    /// <summary>Two steps' costs measured within this many seconds of each other give their ratio.</summary>
    private const double PairSeconds = 30.0;

    private const double BucketSeconds = 0.25;
    private const int Buckets = 16;

    private readonly QualityStep[] mLadder;
    // cost of step i over step i + 1: the estimate's until both were measured close together
    private readonly double[] mRatio;
    private readonly double[] mMeasured, mMeasuredAt;
    private readonly double[] mBucketCost = new double[Buckets];
    private readonly int[] mBucketFrames = new int[Buckets];
    private int mBucketCount, mBucketNext;
    private double mCost, mElapsed, mClock;
    private int mFrames;
    private double mSinceChange, mSinceRaise = double.PositiveInfinity;
    private double mUpWait = UpSeconds;
    private readonly double[] mEstimate;

    /// <summary>A ladder from the best look (index 0) to the cheapest, each with an estimate of its cost relative to
    /// the others (any unit: only ratios are used).</summary>
    public AutoQuality(IReadOnlyList<(QualityStep Step, double Cost)> ladder, int start = 0, double budgetMs = DefaultBudgetMs)
    {
        if (ladder.Count == 0) throw new ArgumentException("The ladder has no steps", nameof(ladder));
        int n = ladder.Count;
        mLadder = new QualityStep[n];
        mEstimate = new double[n];
        mRatio = new double[n];
        mMeasured = new double[n];
        mMeasuredAt = new double[n];
        for (int i = 0; i < n; i++)
        {
            mLadder[i] = ladder[i].Step;
            mEstimate[i] = ladder[i].Cost > 0 ? ladder[i].Cost : 1e-6;
        }
        BudgetMs = budgetMs;
        StartAt(start);
        Changes = 0;
    }

    /// <summary>The frame budget in milliseconds of busy time.</summary>
    public double BudgetMs { get; }
    /// <summary>The step in use: 0 is the best look.</summary>
    public int Index { get; private set; }
    /// <summary>The step in use.</summary>
    public QualityStep Step => mLadder[Index];
    /// <summary>Number of steps on the ladder.</summary>
    public int Count => mLadder.Length;
    /// <summary>The ladder's step at an index (0 the best look); out of [0, <see cref="Count"/>) throws <see cref="IndexOutOfRangeException"/>.</summary>
    public QualityStep this[int index] => mLadder[index];
    /// <summary>Changes made so far.</summary>
    public int Changes { get; private set; }

    /// <summary>Starts from a given step (the host's guess from the machine), forgetting what was measured.</summary>
    public void StartAt(int index)
    {
        Index = System.Math.Clamp(index, 0, mLadder.Length - 1);
        for (int i = 0; i < mLadder.Length; i++)
        {
            mRatio[i] = i + 1 < mLadder.Length ? mEstimate[i] / mEstimate[i + 1] : 1;
            mMeasuredAt[i] = double.NegativeInfinity;
        }
        mUpWait = UpSeconds;
        mSinceRaise = double.PositiveInfinity;
        Restart();
    }

    /// <summary>A new scene: its first moments are not judged and a raise may be tried again soon.</summary>
    public void NewScene()
    {
        mUpWait = UpSeconds;
        Restart();
    }

    /// <summary>
    /// Takes one frame: <paramref name="costMs"/> is the time the frame kept the machine busy (its interval less
    /// any wait for the display), <paramref name="elapsedMs"/> the real time it took. Returns whether the step changed.
    /// </summary>
    public bool Report(double costMs, double elapsedMs)
    {
        if (!(costMs >= 0) || !(elapsedMs > 0) || double.IsInfinity(costMs) || double.IsInfinity(elapsedMs)) return false;
        double seconds = elapsedMs / 1000.0;
        mClock += seconds;
        mSinceChange += seconds;
        mSinceRaise += seconds;
        if (mSinceChange < SettleSeconds) return false;
        mCost += costMs;
        mFrames++;
        mElapsed += seconds;
        if (mElapsed < BucketSeconds) return false;

        mBucketCost[mBucketNext] = mCost;
        mBucketFrames[mBucketNext] = mFrames;
        mBucketNext = (mBucketNext + 1) % Buckets;
        mBucketCount = System.Math.Min(mBucketCount + 1, Buckets);
        mCost = mElapsed = 0;
        mFrames = 0;
        return Judge();
    }

    private bool Judge()
    {
        int down = (int)System.Math.Round(DownSeconds / BucketSeconds);
        if (mBucketCount < down) return false;
        double mean = Mean(down, out int over);
        Remember(mean);
        // two seconds over budget (one quarter second below is forgiven)
        if (mean > BudgetMs && over >= down - 1 && Index < mLadder.Length - 1)
        {
            int to = Index + 1;
            // far over: straight to the step predicted to fit
            if (mean > BudgetMs * 1.3)
                while (to < mLadder.Length - 1 && Predict(mean, to) > BudgetMs * 0.9) to++;
            if (mSinceRaise < UndoneWithinSeconds) mUpWait = System.Math.Min(mUpWait * 2, MaxUpWaitSeconds);
            Move(to);
            return true;
        }
        int up = (int)System.Math.Round(UpSeconds / BucketSeconds);
        if (Index > 0 && mBucketCount >= up && mSinceChange >= mUpWait + SettleSeconds)
        {
            mean = Mean(up, out _);
            if (Predict(mean, Index - 1) <= BudgetMs * UpShare)
            {
                Move(Index - 1);
                mSinceRaise = 0;
                return true;
            }
        }
        return false;
    }

    /// <summary>What step <paramref name="to"/> would cost, the step in use costing <paramref name="mean"/>.</summary>
    private double Predict(double mean, int to)
    {
        double c = mean;
        for (int i = Index - 1; i >= to; i--) c *= mRatio[i];
        for (int i = Index; i < to; i++) c /= mRatio[i];
        return c;
    }

    /// <summary>Keeps the step's cost; with a neighbour's measured shortly before, their ratio.</summary>
    private void Remember(double mean)
    {
        int k = Index;
        mMeasured[k] = mean;
        mMeasuredAt[k] = mClock;
        if (mean <= 0) return;
        if (k + 1 < mLadder.Length && mClock - mMeasuredAt[k + 1] <= PairSeconds && mMeasured[k + 1] > 0) mRatio[k] = mean / mMeasured[k + 1];
        if (k > 0 && mClock - mMeasuredAt[k - 1] <= PairSeconds) mRatio[k - 1] = mMeasured[k - 1] / mean;
    }

    private double Mean(int buckets, out int over)
    {
        double cost = 0;
        int frames = 0;
        over = 0;
        for (int k = 1; k <= buckets; k++)
        {
            int i = (mBucketNext - k + Buckets) % Buckets;
            cost += mBucketCost[i];
            frames += mBucketFrames[i];
            if (mBucketFrames[i] > 0 && mBucketCost[i] / mBucketFrames[i] > BudgetMs) over++;
        }
        return frames > 0 ? cost / frames : 0;
    }

    private void Move(int to)
    {
        Index = to;
        Changes++;
        Restart();
    }

    private void Restart()
    {
        mSinceChange = 0;
        mBucketCount = mBucketNext = 0;
        mCost = mElapsed = 0;
        mFrames = 0;
    }
}

/// <summary>
/// The engine's graphics quality: the player's choice (Auto, Low, Medium or High), the preset and render scale in
/// use, and Auto's controller. The choice is stored in the preferences under <see cref="PreferenceKey"/>; a choice
/// the host passes (the command line's <c>--quality</c>) wins over the stored one for the run without replacing it.
/// Reach it with <c>engine.State&lt;GraphicsQuality&gt;()</c>. A settings panel lists <see cref="Choices"/> with
/// <see cref="Label"/>, shows <see cref="Choice"/> and <see cref="AutoPicked"/>, calls <see cref="Choose"/>, and
/// redraws on <see cref="Changed"/>.
/// </summary>
public sealed class GraphicsQuality : IEngineBound
{
    /// <summary>The stored preference: the <see cref="QualityChoice"/> as an integer.</summary>
    public const string PreferenceKey = "settings.quality";

    /// <summary>The choices in the order a panel shows them.</summary>
    public static IReadOnlyList<QualityChoice> Choices { get; } = [QualityChoice.Auto, QualityChoice.Low, QualityChoice.Medium, QualityChoice.High];

    /// <summary>Auto's ladder, best look first, with each rung's cost relative to High at full size (processor time
    /// per frame measured with llvmpipe in the busiest level; only the ratios matter). With a software rasteriser
    /// the pixels and the multisampling are what cost: the presets' other knobs count for little there.</summary>
    public static IReadOnlyList<(QualityStep Step, double Cost)> Ladder { get; } =
    [
        (new(QualityPreset.High, 1f), 1.0),
        (new(QualityPreset.High, 0.85f), 0.83),
        (new(QualityPreset.Medium, 1f), 0.65),
        (new(QualityPreset.Medium, 0.85f), 0.52),
        (new(QualityPreset.Low, 0.85f), 0.48),
        (new(QualityPreset.Low, 0.7f), 0.39),
        (new(QualityPreset.Low, 0.6f), 0.32),
        (new(QualityPreset.Low, 0.5f), 0.27),
    ];

    private GameEngine? mEngine;
    private readonly AutoQuality mAuto = new(Ladder);
    private readonly Dictionary<(QualityChoice, int), string> mTexts = [];

    /// <summary>High at full size until attached to its engine, which reads the choice (the host's, else the stored
    /// one); made by <see cref="GameEngine.State{T}"/>, not by hand.</summary>
    public GraphicsQuality() => InUse = new QualityStep(QualityPreset.High, 1f);

    void IEngineBound.Attach(GameEngine engine, StateLifetime lifetime)
    {
        mEngine = engine;
        var choice = engine.Settings.Quality;
        if (choice is null)
        {
            int stored = engine.Preferences.GetInt(PreferenceKey, (int)QualityChoice.Auto);
            if (Enum.IsDefined((QualityChoice)stored)) choice = (QualityChoice)stored;
            else
            {
                engine.Logger.Write(LogLevel.Warning, $"Stored preferences: {PreferenceKey} = {stored} is no quality level; using Auto");
                choice = QualityChoice.Auto;
            }
        }
        Choice = choice.Value;
        engine.SceneList.Building += _ => mAuto.NewScene();
        Update();
    }

    /// <summary>The player's choice in use.</summary>
    public QualityChoice Choice { get; private set; } = QualityChoice.Auto;

    /// <summary>The preset and render scale the scene is drawn with now.</summary>
    public QualityStep InUse { get; private set; }

    /// <summary>The preset in use (<see cref="InUse"/>'s).</summary>
    public QualityPreset Preset => InUse.Preset;
    /// <summary>The render scale in use (<see cref="InUse"/>'s): share of the window's size the scene is drawn at.</summary>
    public float RenderScale => InUse.RenderScale;

    /// <summary>The rung Auto is on; null unless the choice is Auto.</summary>
    public QualityStep? AutoPicked => Choice == QualityChoice.Auto ? mAuto.Step : null;

    /// <summary>Auto's controller (steps and changes; tests and the benchmark read it).</summary>
    public AutoQuality Auto => mAuto;

    /// <summary>Raised after the choice or the level in use changed.</summary>
    public event Action? Changed;

    /// <summary>The name a panel shows for a choice.</summary>
    public static string Label(QualityChoice choice) => choice.ToString();

    /// <summary>Takes the player's choice and stores it (written with the other preferences at the end of the frame).</summary>
    public void Choose(QualityChoice choice)
    {
        if (!Enum.IsDefined(choice)) throw new ArgumentOutOfRangeException(nameof(choice), choice, "not a quality level");
        mEngine?.Preferences.SetInt(PreferenceKey, (int)choice);
        if (choice == Choice) return;
        Choice = choice;
        if (choice == QualityChoice.Auto) mAuto.NewScene();
        Update();
    }

    /// <summary>Uses a choice for the rest of the run without storing it (as the host's choice does; the benchmark
    /// switches presets this way).</summary>
    public void UseForThisRun(QualityChoice choice)
    {
        if (!Enum.IsDefined(choice)) throw new ArgumentOutOfRangeException(nameof(choice), choice, "not a quality level");
        if (choice == Choice) return;
        Choice = choice;
        if (choice == QualityChoice.Auto) mAuto.NewScene();
        Update();
    }

    /// <summary>Auto's first guess from the machine: High on a graphics card; with a software rasteriser the best
    /// rung whose estimate leaves room in the budget for the window's pixels and the rasteriser's threads.</summary>
    public static int StartingRung(in MachineFacts facts)
    {
        if (!facts.SoftwareRenderer) return 0;
        // High at full size costs about 12 ms at 1280 × 720 with 15 threads, more with more pixels and fewer threads
        double pixels = (double)System.Math.Max(1, facts.Width) * System.Math.Max(1, facts.Height) / (1280.0 * 720.0);
        double threads = System.Math.Clamp(facts.RasterThreads, 1, 64) / 15.0;
        double high = 12.0 * pixels / System.Math.Pow(threads, 0.85);
        for (int i = 0; i < Ladder.Count; i++)
            if (high * Ladder[i].Cost <= AutoQuality.DefaultBudgetMs * 0.7) return i;
        return Ladder.Count - 1;
    }

    /// <summary>The host's facts when the window opens: Auto starts from its guess.</summary>
    public void StartAuto(in MachineFacts facts)
    {
        mAuto.StartAt(StartingRung(facts));
        Update();
    }

    /// <summary>One presented frame: its busy time and real time in milliseconds (Auto judges them; the presets ignore them).</summary>
    public void ReportFrame(double costMs, double elapsedMs)
    {
        if (Choice != QualityChoice.Auto) return;
        if (mAuto.Report(costMs, elapsedMs))
        {
            mEngine?.Logger.Write(LogLevel.Info, $"Graphics quality: Auto picked {mAuto.Step}");
            Update();
        }
    }

    /// <summary>"High", "Medium 85 %", or "Auto: Low 70 %" (made once per level, so reading it allocates nothing).</summary>
    public string InUseText
    {
        get
        {
            var key = (Choice, mAuto.Index);
            if (Choice != QualityChoice.Auto) key.Item2 = -1;
            if (!mTexts.TryGetValue(key, out var text))
                mTexts[key] = text = Choice == QualityChoice.Auto ? "Auto: " + mAuto.Step : InUse.ToString();
            return text;
        }
    }

    private void Update()
    {
        var next = Choice == QualityChoice.Auto ? mAuto.Step : new QualityStep(QualityPreset.Of(Choice)!, QualityPreset.Of(Choice)!.RenderScale);
        InUse = next;
        Changed?.Invoke();
    }
}
