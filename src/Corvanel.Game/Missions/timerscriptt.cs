
namespace Corvanel.Game.Missions;

#pragma warning disable CS8981 // the campaign's own lower-case names
/// <summary>The mission countdown, shown as minutes and seconds; at zero the mission fails. Stops while paused.</summary>
public sealed class timerscriptt : Component
#pragma warning restore CS8981
{
    public UiText? timetext;
    /// <summary>Seconds left.</summary>
    public float time;

    private GAMEStates? mStates;
    private int mShown = int.MinValue;

    protected override void OnFrame()
    {
        if (GAMEStates.ispauseActive) return;
        time -= GameTime.Delta;
        if (time <= 0f)
        {
            (mStates ??= GetComponent<GAMEStates>())?.isfailed(FailReason.Time);
            return;
        }
        int s = (int)time;
        if (s == mShown || timetext is null) return;
        mShown = s;
        timetext.text = Format(s);
    }

    /// <summary>Whole seconds as "mm:ss", each at least two digits.</summary>
    public static string Format(int seconds) => string.Format("{0:00}:{1:00}", seconds / 60, seconds % 60);
}
