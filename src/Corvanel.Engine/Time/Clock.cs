namespace Corvanel.Engine.Time;

/// <summary>Game time state, advanced once per frame by the engine.</summary>
public sealed class Clock
{
    /// <summary>Longest frame time taken into account (a slower frame is treated as this long).</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Fixed physics step in game seconds.</summary>
    public float StepTime { get; set; } = 0.02f;

    /// <summary>Game seconds since launch (scaled; continues across scene loads).</summary>
    public double NowPrecise { get; private set; }
    /// <summary>Unscaled seconds since launch.</summary>
    public double RealNowPrecise { get; private set; }
    /// <summary>Game seconds of this frame (clamped, scaled).</summary>
    public float FrameTime { get; private set; }
    /// <summary>Real seconds of this frame.</summary>
    public float RealFrameTime { get; private set; }
    public float Scale { get; set; } = 1f;
    public int FrameCount { get; private set; }
    /// <summary>True while physics-step hooks and the physics engine run.</summary>
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Fraction of a step left over after this frame's steps (0–1), for interpolated poses.</summary>
    public float StepInterpolation { get; internal set; }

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

/// <summary>Game time of the running engine.</summary>
public static class GameTime
{
    private static Clock C => GameEngine.Current.Clock;

    /// <summary>Game seconds since launch (scaled).</summary>
    public static float Now => (float)C.NowPrecise;
    /// <summary>Game seconds since launch as a double.</summary>
    public static double NowPrecise => C.NowPrecise;
    /// <summary>Game seconds of this frame; inside a physics step, the step time.</summary>
    public static float Delta => C.InPhysicsStep ? C.StepTime : C.FrameTime;
    /// <summary>Game seconds of this frame, even inside a physics step.</summary>
    public static float FrameTime => C.FrameTime;
    /// <summary>Unscaled seconds since launch.</summary>
    public static float RealNow => (float)C.RealNowPrecise;
    /// <summary>Unscaled seconds of this frame.</summary>
    public static float RealDelta => C.RealFrameTime;
    /// <summary>The fixed physics step (0.02 s).</summary>
    public static float StepTime => C.StepTime;
    /// <summary>Multiplier of game time against real time.</summary>
    public static float Scale { get => C.Scale; set => C.Scale = value; }
    /// <summary>Frames run so far.</summary>
    public static int FrameCount => C.FrameCount;
}
