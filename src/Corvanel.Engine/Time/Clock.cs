namespace Corvanel.Engine.Time;

/// <summary>Game time state of one engine (<see cref="GameEngine.Clock"/>), advanced once at the start of every
/// <see cref="GameEngine.Frame"/>. Game time is real time clamped to <see cref="MaxFrameTime"/> a frame and multiplied
/// by <see cref="Scale"/>; real time is what the host passes in. Times start at 0 when the engine is made and go on
/// across scene loads. Read and set it on the engine's thread.</summary>
public sealed class Clock
{
    /// <summary>Longest frame time taken into account (a slower frame is treated as this long).</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Fixed physics step in game seconds (0.02 by default); a frame runs as many steps as its game time
    /// covers. Keep it positive: a step of 0 or less would never use up a frame's time.</summary>
    public float StepTime { get; set; } = 0.02f;

    /// <summary>Game seconds since the engine was made (scaled, clamped per frame; continues across scene loads).</summary>
    public double NowPrecise { get; private set; }
    /// <summary>Real seconds since the engine was made: the sum of every frame's real delta, unclamped and unscaled.</summary>
    public double RealNowPrecise { get; private set; }
    /// <summary>Game seconds of this frame: the real delta clamped to <see cref="MaxFrameTime"/>, times <see cref="Scale"/>.</summary>
    public float FrameTime { get; private set; }
    /// <summary>Real seconds of this frame as the host passed them (a negative or NaN delta counts as 0).</summary>
    public float RealFrameTime { get; private set; }

    /// <summary>Multiplier of game time against real time: 1 normal, 0 paused (physics steps and game-time waits stop;
    /// real-time waits and per-frame hooks go on), above 1 faster. A negative scale counts as 0. Takes effect from the
    /// next frame.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Frames started so far: 1 during the engine's first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while physics-step hooks and the physics engine run.</summary>
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Fraction of a step left over after this frame's steps (0–1), for interpolated poses.</summary>
    public float StepInterpolation { get; internal set; }

    /// <summary>Moves game time to <paramref name="seconds"/> (a saved game continued where it was saved). Timers,
    /// waits and timed destroys keyed to game time see the jump; a negative or non-finite value is refused.</summary>
    public void SetGameTime(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Game time is a finite number of seconds, 0 or more");
        NowPrecise = seconds;
    }

    internal void Advance(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        FrameCount++;
        RealFrameTime = (float)realDelta;
        RealNowPrecise += realDelta;
        FrameTime = (float)System.Math.Min(realDelta, MaxFrameTime) * System.Math.Max(0f, Scale);
        NowPrecise += FrameTime;
    }
}

/// <summary>Shorthand for the <see cref="Clock"/> of the engine running on the calling thread
/// (<see cref="GameEngine.Current"/>); on a thread that runs no engine every member throws
/// <see cref="InvalidOperationException"/>. All values are seconds.</summary>
public static class GameTime
{
    private static Clock C => GameEngine.Current.Clock;

    /// <summary>Game seconds since the engine was made (scaled), as a float: use <see cref="NowPrecise"/> for long sessions.</summary>
    public static float Now => (float)C.NowPrecise;
    /// <summary>Game seconds since the engine was made, as a double.</summary>
    public static double NowPrecise => C.NowPrecise;
    /// <summary>Game seconds to integrate over where the caller is: the step time inside a physics step (physics-step
    /// hooks), this frame's game time everywhere else. 0 while paused.</summary>
    public static float Delta => C.InPhysicsStep ? C.StepTime : C.FrameTime;
    /// <summary>Game seconds of this frame, even inside a physics step.</summary>
    public static float FrameTime => C.FrameTime;
    /// <summary>Real seconds since the engine was made (unscaled, unclamped).</summary>
    public static float RealNow => (float)C.RealNowPrecise;
    /// <summary>Real seconds of this frame (unscaled, unclamped).</summary>
    public static float RealDelta => C.RealFrameTime;
    /// <summary>The fixed physics step in game seconds (0.02 unless <see cref="Clock.StepTime"/> was changed).</summary>
    public static float StepTime => C.StepTime;
    /// <summary>Multiplier of game time against real time (0 pauses); see <see cref="Clock.Scale"/>.</summary>
    public static float Scale { get => C.Scale; set => C.Scale = value; }
    /// <summary>Frames started so far (1 during the first frame).</summary>
    public static int FrameCount => C.FrameCount;
}
