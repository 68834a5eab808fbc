using System.Globalization;

namespace Corvanel.Game.Missions.Pilot;

/// <summary>How the pilot's mission went (engine state, so a host can read it after each frame).</summary>
public sealed class PilotReport
{
    /// <summary>The level played ("Level3").</summary>
    public string Level { get; internal set; } = "";
    /// <summary>The mission is decided: its result panel is up.</summary>
    public bool Finished { get; internal set; }
    public bool Won { get; internal set; }
    public FailReason Reason { get; internal set; }
    /// <summary>Game seconds of the level's clock used when the result came.</summary>
    public float GameSeconds { get; internal set; }
    /// <summary>Hull left in percent.</summary>
    public int Hull { get; internal set; }
    /// <summary>Shots the pilot fired (clicks at a target).</summary>
    public int Shots { get; internal set; }
    /// <summary>Kills when the result came, and the level's target.</summary>
    public int Kills { get; internal set; }
    public int Target { get; internal set; }

    /// <summary>The line a pilot run prints: "pilot: Level3 won in 36.4 s, hull 70, shots 24" or "pilot: Level3 lost (sunk) after 80.0 s".</summary>
    public string Line
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            if (!Finished) return string.Format(c, "pilot: {0} not finished after {1:0.0} s ({2} of {3} targets)", Level, GameSeconds, Kills, Target);
            if (Won) return string.Format(c, "pilot: {0} won in {1:0.0} s, hull {2}, shots {3}", Level, GameSeconds, Hull, Shots);
            string why = Reason switch { FailReason.Sunk => "sunk", FailReason.Mine => "mine", FailReason.Time => "time", _ => "lost" };
            return string.Format(c, "pilot: {0} lost ({1}) after {2:0.0} s", Level, why, GameSeconds);
        }
    }

    /// <summary>0 when won, 1 otherwise (lost or not finished).</summary>
    public int ExitCode => Finished && Won ? 0 : 1;
}
