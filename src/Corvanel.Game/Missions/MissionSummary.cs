namespace Corvanel.Game.Missions;

/// <summary>
/// Fills a result panel's lines when it is shown: why the mission was lost and what to try, or how long the mission
/// took and how much of the hull is left.
/// </summary>
public sealed class MissionSummary : Component
{
    public GAMEStates? states;
    public timerscriptt? timer;
    /// <summary>The countdown's length: the time used is this minus what is left.</summary>
    public float clock;
    /// <summary>The panel's first line (the reason, or the victory) and second (the advice, or the figures).</summary>
    public UiText? line, detail;
    /// <summary>The won panel (else the lost one).</summary>
    public bool won;
    /// <summary>The level's place, for the victory line.</summary>
    public string place = "";

    public static string ReasonText(FailReason reason) => reason switch
    {
        FailReason.Sunk => "Your boat was sunk.",
        FailReason.Mine => "Your boat struck a mine.",
        FailReason.Time => "Time ran out.",
        _ => "The mission is lost.",
    };

    public static string AdviceText(FailReason reason) => reason switch
    {
        FailReason.Sunk => "Keep moving: the enemy fires where you were. Stay out of the guns' line and the batteries' reach.",
        FailReason.Mine => "Mines float dark with a red light on top: steer round them, and reverse (S) away if one is close.",
        FailReason.Time => "Make for the nearest marker first, and fire as soon as a target is in reach.",
        _ => "Try again.",
    };

    /// <summary>Hull left in percent after <paramref name="hits"/> enemy hits.</summary>
    public static int HullPercent(int hits) => System.Math.Clamp(playerhealthbar.HitsToSink - hits, 0, playerhealthbar.HitsToSink) * 100 / playerhealthbar.HitsToSink;

    protected override void OnEnabled()
    {
        if (won)
        {
            float used = timer is null ? 0f : MathF.Max(0f, clock - MathF.Max(0f, timer.time));
            if (line is not null) line.text = $"{place} is ours: every target destroyed.";
            if (detail is not null) detail.text = $"Time used {timerscriptt.Format((int)MathF.Ceiling(used))} · hull left {HullPercent(ProjectileScript1.playerHit)} %";
            return;
        }
        var reason = states?.failReason ?? FailReason.None;
        if (line is not null) line.text = ReasonText(reason);
        if (detail is not null) detail.text = AdviceText(reason);
    }
}
