namespace Corvanel.Game.Saves;

/// <summary>
/// One engine's trade game saves: its folder, the continue request the next trade scene answers, and the writing of
/// saves. A save is taken on the engine's thread (<see cref="TradeSnapshot"/>) and written either at once
/// (<see cref="SaveNow"/>: leaving, quitting) or on a background thread (<see cref="SaveInBackground"/>: the timed
/// and focus-loss saves), one write at a time; a snapshot that arrives while one is written waits, and only the
/// newest waiting one is written. A write that fails keeps the old files and is told once (log and screen) until
/// a write succeeds again. Reached through <c>engine.State&lt;TradeSaves&gt;()</c> (<see cref="Of"/>); disposing it (at
/// the engine's shutdown) waits for a write under way.
/// </summary>
public sealed class TradeSaves : IDisposable
{
    private TradeSaveFolder? mFolder;
    private GameEngine? mEngine;
    private readonly Lock mLock = new();
    private readonly System.Buffers.ArrayBufferWriter<byte> mBuffer = new(64 << 10);
    private Task? mWriting;
    private TradeGameData? mWaiting;
    private bool mFailing;
    private string? mProblem;
    private int mProblems;

    /// <summary>The engine's saves.</summary>
    public static TradeSaves Of(GameEngine engine)
    {
        var s = engine.State<TradeSaves>();
        if (s.mFolder is null)
        {
            s.mEngine = engine;
            s.mFolder = new TradeSaveFolder(engine.DataFolder);
            s.mFolder.RemoveStaleTemporary();
        }
        return s;
    }

    /// <summary>The saves' folder.</summary>
    public TradeSaveFolder Folder => mFolder!;

    /// <summary>Whether the next trade scene built continues the latest save instead of starting afresh.</summary>
    public bool ContinueRequested { get; set; }

    /// <summary>What the player is told when the trade game starts (a save that could not be read), once; null when nothing.</summary>
    public string? StartNotice { get; set; }

    /// <summary>What reading the saves for the menu found amiss (told if the player continues), or null.</summary>
    public string? ReadNotice { get; set; }

    /// <summary>
    /// The newest save that can be read, for offering it (saves that cannot be read are set aside and logged, and
    /// the notice kept for a continue); null when there is none.
    /// </summary>
    public TradeGameData? FindLatest()
    {
        WaitForWrites(TimeSpan.FromSeconds(10));
        var found = Folder.ReadLatest();
        foreach (var line in found.SetAside) mEngine?.Logger.Write(LogLevel.Warning, line);
        if (found.Notice is not null) ReadNotice = found.Game is null ? null : found.Notice;
        return found.Game;
    }

    /// <summary>The trade game's calendar date of a save: "Week 3, day 2" (weeks of 60 game seconds, seven days each).</summary>
    public static string DateOf(TradeGameData game)
    {
        double t = Math.Max(0, game.time - game.started);
        int week = (int)(t / Trade.TradeShip.WeekLength) + 1;
        int day = (int)(t % Trade.TradeShip.WeekLength / (Trade.TradeShip.WeekLength / 7)) + 1;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Week {week}, day {Math.Min(day, 7)}");
    }

    /// <summary>Saves written since the engine was made (for tests and the log).</summary>
    public int Written { get; private set; }

    /// <summary>The reason of the last write that failed, and how many failures there were; read on any thread.</summary>
    public (string? Reason, int Count) Problem
    {
        get { lock (mLock) return (mProblem, mProblems); }
    }

    /// <summary>Writes a save at once (after any write under way); false when it could not be written.</summary>
    public bool SaveNow(TradeGameData game)
    {
        WaitForWrites(TimeSpan.FromSeconds(10));
        lock (mLock) mWaiting = null;
        return Write(game);
    }

    /// <summary>Writes a save on a background thread; the game goes on meanwhile.</summary>
    public void SaveInBackground(TradeGameData game)
    {
        lock (mLock)
        {
            mWaiting = game;
            if (mWriting is { IsCompleted: false }) return;
            mWriting = Task.Run(WriteWaiting);
        }
    }

    private void WriteWaiting()
    {
        while (true)
        {
            TradeGameData? next;
            lock (mLock)
            {
                next = mWaiting;
                mWaiting = null;
                if (next is null) return;
            }
            Write(next);
        }
    }

    /// <summary>Waits until no write is under way (at most <paramref name="limit"/>).</summary>
    public void WaitForWrites(TimeSpan limit)
    {
        Task? writing;
        lock (mLock) writing = mWriting;
        try { writing?.Wait(limit); }
        catch (AggregateException) { } // a write reports its own failure
    }

    private bool Write(TradeGameData game)
    {
        string? why;
        try
        {
            lock (mBuffer)
            {
                // one file buffer for every save: after the first it allocates nothing
                TradeSaveFile.Write(game, mBuffer);
                mFolder!.Write(mBuffer.WrittenSpan);
                mBuffer.Clear();
            }
            why = null;
        }
        catch (TradeSaveException e) { why = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
        catch (Exception e)
        {
            // a background write must not take the process down; the fault is told like any other
            why = $"{e.GetType().Name}: {e.Message}";
        }
        bool tell;
        lock (mLock)
        {
            if (why is null)
            {
                Written++;
                mFailing = false;
                return true;
            }
            tell = !mFailing;
            mFailing = true;
            mProblem = why;
            mProblems++;
        }
        if (tell) mEngine?.Logger.Write(LogLevel.Warning, $"The trade game could not be saved in {mFolder!.Folder} ({why}); the older saves are kept");
        return false;
    }

    /// <summary>Waits for a write under way.</summary>
    public void Dispose() => WaitForWrites(TimeSpan.FromSeconds(10));
}

/// <summary>The trade scene's saving: what its builder adds after the scene is built.</summary>
public static class TradeGameSaving
{
    /// <summary>The object carrying the autosave.</summary>
    public const string ObjectName = "Trade Saves";

    /// <summary>
    /// Adds the autosave to the trade scene just built and, when a continue was asked for, puts the newest save that
    /// can be read and fits the scene over it (saves that cannot be read are moved aside, and the player is told once).
    /// </summary>
    public static TradeAutosave AddToScene()
    {
        var engine = GameEngine.Current;
        var saves = TradeSaves.Of(engine);
        var autosave = new SceneObject(ObjectName).AddComponent<TradeAutosave>();
        // a new game's calendar starts now; a continued one takes the save's
        Trade.TradeState.Current.started = engine.Clock.NowPrecise;
        var menuNotice = saves.ReadNotice;
        saves.ReadNotice = null;
        if (!saves.ContinueRequested) return autosave;
        saves.ContinueRequested = false;
        saves.WaitForWrites(TimeSpan.FromSeconds(10));
        var found = saves.Folder.ReadLatest(TradeRestore.Check);
        foreach (var line in found.SetAside) engine.Logger.Write(LogLevel.Warning, line);
        if (found.Game is { } game && TradeRestore.Apply(game) is { } why)
        {
            // checked just before: only a scene that changed in between gets here
            engine.Logger.Write(LogLevel.Error, $"The trade game save could not be put back ({why}); a new game starts");
            found = found with { Notice = TradeSaveFolder.NoticeNone };
        }
        else if (found.Game is not null)
            engine.Logger.Write(LogLevel.Info, $"Trade game continued from {saves.Folder.PathOf(found.Copy)}");
        // the menu may have set a save aside already when it looked for one to offer
        saves.StartNotice = found.Notice ?? (found.Game is null ? TradeSaveFolder.NoticeNothing : menuNotice);
        return autosave;
    }
}
