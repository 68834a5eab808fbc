using Corvanel.Game.Naval;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Saves;

/// <summary>
/// Saves the trade game as it is played: every <see cref="interval"/> seconds of game time and when the window loses
/// the foreground (written on a background thread from a snapshot taken here), and when the scene is left or the
/// game quits (written at once). The snapshot is taken in the repaint pass, after the trade GUI has done what the
/// frame's input asked, so it holds the frame's end. A timed save waits while shots fly or a ship goes down (at most
/// <see cref="maxWait"/> seconds), so that what it holds is all there is. It also shows the one notice of a save
/// that could not be read, and the warning of one that could not be written.
/// </summary>
public sealed class TradeAutosave : Component
{
    /// <summary>Game seconds between two timed saves.</summary>
    public float interval = 120f;
    /// <summary>Game seconds a timed save waits for the shots to land.</summary>
    public float maxWait = 30f;
    /// <summary>Real seconds a notice stays on screen.</summary>
    public float noticeTime = 6f;

    internal const string WriteFailedText = "The game could not be saved: {0}";

    private double mNextSave = double.NaN;
    private bool mSaveNow;
    private Action<string>? mOnUnloading;
    private GuiRegistration? mGui;
    private string? mNotice;
    private float mNoticeStart = float.NegativeInfinity;
    private bool mLeft;

    private TradeSaves Saves => TradeSaves.Of(Engine);

    protected override void OnAwake()
    {
        mOnUnloading = OnUnloading;
        mGui = new GuiRegistration(DrawNotice, late: true);
    }

    protected override void OnEnabled()
    {
        Engine.SceneList.Unloading += mOnUnloading;
        if (HasStarted) mGui?.Add();
    }

    protected override void OnDisabled()
    {
        Engine.SceneList.Unloading -= mOnUnloading;
        mGui?.Remove();
    }

    protected override void OnFirstFrame()
    {
        mGui?.Add();
        mProblemsSeen = Saves.Problem.Count;
        mWrittenSeen = Saves.Written;
        if (Saves.StartNotice is { } notice) Show(notice);
        Saves.StartNotice = null;
    }

    /// <summary>Asks for a save at the end of this frame (written in the background).</summary>
    public void RequestSave() => mSaveNow = true;

    protected override void OnAppBackground(bool goingToBackground)
    {
        if (goingToBackground) mSaveNow = true;
    }

    protected override void OnFrame()
    {
        // timed from the first frame on (a continued game has its clock by then)
        if (double.IsNaN(mNextSave)) mNextSave = GameTime.NowPrecise + interval;
        var saves = Saves;
        var (reason, count) = saves.Problem;
        if (count != mProblemsSeen)
        {
            // one warning on screen for a run of failures, as in the log
            if (!mWarned) Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, WriteFailedText, reason));
            mWarned = true;
            mProblemsSeen = count;
        }
        if (saves.Written != mWrittenSeen)
        {
            mWrittenSeen = saves.Written;
            if (saves.Problem.Count == count) mWarned = false;
        }
    }

    private bool mWarned;
    private int mProblemsSeen, mWrittenSeen;

    protected override void OnGuiPass()
    {
        if (!Gui.IsRepaint || mLeft) return;
        double now = GameTime.NowPrecise;
        bool due = !double.IsNaN(mNextSave) && now >= mNextSave;
        if (!mSaveNow && !due) return;
        if (due && !mSaveNow && now < mNextSave + maxWait && !Settled()) return;
        mSaveNow = false;
        mNextSave = now + interval;
        if (!TradeSnapshot.CanCapture(Engine)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Saves.SaveInBackground(TradeSnapshot.Capture(Engine));
        LastSaveMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>What the last save taken in the background cost the frame that took it: the snapshot and its hand-over.</summary>
    public double LastSaveMilliseconds { get; private set; }

    /// <summary>No shot in flight and no ship going down: a save then holds the whole of the sea fight.</summary>
    private static bool Settled()
    {
        if (SceneObject.FindFirst<Naval.Cannonball>() is not null) return false;
        foreach (var unit in GameUnit.mList)
            if (unit.mDestroyed) return false;
        return true;
    }

    private void OnUnloading(string scene) => SaveAtOnce();

    protected override void OnQuit() => SaveAtOnce();

    /// <summary>Leaving the scene or quitting: the last save is written before anything goes.</summary>
    private void SaveAtOnce()
    {
        if (mLeft) return;
        mLeft = true;
        if (TradeSnapshot.CanCapture(Engine)) Saves.SaveNow(TradeSnapshot.Capture(Engine));
    }

    private void Show(string text)
    {
        mNotice = text;
        mNoticeStart = UI.Now;
    }

    /// <summary>The notice under the HUD, fading out over its last second.</summary>
    private void DrawNotice()
    {
        if (mNotice is null || (!Gui.IsRepaint && !Gui.IsLayout)) return;
        float left = noticeTime - (UI.Now - mNoticeStart);
        if (left <= 0f)
        {
            mNotice = null;
            return;
        }
        var cfg = Config.Instance;
        if (cfg is null) return;
        var saved = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, Math.Clamp(left, 0f, 1f));
        var r = new Rect(0f, StrategyHud.Top + 72f, UI.Width, 32f);
        UI.FillRect(new Rect(UI.Width * 0.5f - 330f, r.Y + 2f, 660f, r.Height - 4f), Config.CounterBacking);
        UI.DrawTitle(r, mNotice, cfg.infoStyle);
        Gui.Color = saved;
    }
}
