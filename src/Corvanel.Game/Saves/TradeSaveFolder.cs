using System.Globalization;

namespace Corvanel.Game.Saves;

/// <summary>
/// The data folder's <c>saves/</c>: <c>autosave.json</c> and the three autosaves before it (<c>autosave.1.json</c> …
/// <c>autosave.3.json</c>, newest first). A save is written atomically (a temporary file, flushed to disk, then
/// renamed, after the older copies have moved down one place), so a failed write leaves every old file as it was.
/// Reading takes the newest copy that can be trusted; one that cannot is moved aside as
/// <c>autosave.bad-&lt;time&gt;.json</c> (never deleted) and the next older copy is tried. Safe to use from one thread at a time.
/// </summary>
public sealed class TradeSaveFolder(string dataFolder)
{
    public const string FolderName = "saves";
    public const string LatestName = "autosave.json";
    /// <summary>Older copies kept besides the latest.</summary>
    public const int OlderCopies = 3;

    public const string NoticeOlder = "The last save could not be read; continuing from the one before";
    public const string NoticeNone = "The saves could not be read; a new trade game starts";
    public const string NoticeNothing = "There is no saved trade game yet; a new one starts";

    /// <summary>The folder of the saves.</summary>
    public string Folder { get; } = Path.Combine(dataFolder, FolderName);

    /// <summary>The latest save (0) and the older copies (1 … 3).</summary>
    public string PathOf(int copy) => Path.Combine(Folder, copy == 0 ? LatestName : $"autosave.{copy}.json");

    private string TempPath => PathOf(0) + ".tmp";

    /// <summary>Whether any save is there to try (a file or a folder in its place).</summary>
    public bool AnyThere()
    {
        for (int i = 0; i <= OlderCopies; i++)
            if (File.Exists(PathOf(i)) || Directory.Exists(PathOf(i))) return true;
        return false;
    }

    /// <summary>What reading found: the game (null when none could be read), the notice for the player (null when all
    /// went well or there was nothing), and one line per save moved aside, for the log.</summary>
    public sealed record ReadResult(TradeGameData? Game, string? Notice, IReadOnlyList<string> SetAside, int Copy);

    /// <summary>
    /// The newest save that can be read and trusted (<paramref name="accept"/> may refuse one for the scene it would
    /// be put in, with a reason). Each copy that cannot be read is moved aside; missing copies are skipped silently.
    /// </summary>
    public ReadResult ReadLatest(Func<TradeGameData, string?>? accept = null)
    {
        var aside = new List<string>();
        bool anyBad = false;
        for (int i = 0; i <= OlderCopies; i++)
        {
            var path = PathOf(i);
            string? why;
            TradeGameData? game = null;
            if (Directory.Exists(path)) why = "a folder is in its place";
            else if (!File.Exists(path)) continue;
            else
            {
                try
                {
                    var info = new FileInfo(path);
                    if (info.Length > TradeSaveFile.MaxFileBytes) why = $"too large ({info.Length:N0} bytes)";
                    else
                    {
                        game = TradeSaveFile.Read(File.ReadAllBytes(path));
                        why = accept?.Invoke(game);
                    }
                }
                catch (TradeSaveFile.Refusal r) { why = r.Message; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = $"unreadable ({e.Message})"; }
            }
            if (why is null) return new ReadResult(game, anyBad ? NoticeOlder : null, aside, i);
            anyBad = true;
            aside.Add(MoveAside(path, why));
        }
        return new ReadResult(null, anyBad ? NoticeNone : null, aside, -1);
    }

    /// <summary>Moves a save that cannot be read aside; returns the line for the log.</summary>
    private string MoveAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = Path.Combine(Folder, $"autosave.bad-{stamp}.json");
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = Path.Combine(Folder, $"autosave.bad-{stamp}-{n}.json");
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return $"The trade game save {path} could not be read ({why}); it was moved to {target}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The trade game save {path} could not be read ({why}) and could not be moved aside ({e.Message}); it was left where it is";
        }
    }

    /// <summary>
    /// Writes a save as the latest: the temporary file first (flushed to disk), then the copies move down one place
    /// (the oldest drops out) and the new file takes the latest's name.
    /// </summary>
    /// <exception cref="IOException">The save could not be written (a full disk, a read-only folder); the old files are as they were.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or a file may not be written.</exception>
    public void Write(ReadOnlySpan<byte> file)
    {
        if (File.Exists(Folder)) throw new IOException($"a file is in the place of the folder {Folder}");
        Directory.CreateDirectory(Folder);
        var tmp = TempPath;
        try
        {
            if (Directory.Exists(tmp)) throw new IOException($"a folder is in the place of {tmp}");
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(file);
                fs.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        // a folder where a copy belongs cannot move down: it is set aside like any save that cannot be read
        for (int i = 0; i <= OlderCopies; i++)
            if (Directory.Exists(PathOf(i))) MoveAside(PathOf(i), "a folder is in its place");
        for (int i = OlderCopies - 1; i >= 0; i--)
            if (File.Exists(PathOf(i))) File.Move(PathOf(i), PathOf(i + 1), overwrite: true);
        File.Move(tmp, PathOf(0), overwrite: true);
    }

    /// <summary>Removes a temporary file left by a write that never finished (a crash, a power cut).</summary>
    public void RemoveStaleTemporary()
    {
        if (File.Exists(TempPath)) TryDelete(TempPath);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
