using System.Text;

namespace Corvanel.Engine;

/// <summary>
/// Stored preferences: integers by key, kept in a text file in the data folder. Writes are atomic (temporary file,
/// flushed to disk, then renamed over the old file) and happen at the end of a frame that changed a value and at quit.
/// A corrupt or unreadable file is logged, moved aside under a new name, and the game continues with defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.txt";
    private const string Header = "# corvanel stored preferences v1";
    private readonly Dictionary<string, int> mValues = new(StringComparer.Ordinal);
    private readonly Logger mLog;
    private bool mLoaded;
    private bool mDirty;
    private bool mSaveFailedReported;
    private bool mBlocked;

    internal PreferenceStore(string path, Logger log)
    {
        FilePath = path;
        mLog = log;
    }

    public string FilePath { get; }

    public bool IsDirty => mDirty;

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return mValues.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        EnsureLoaded();
        if (mValues.TryGetValue(key, out var old) && old == value) return;
        mValues[key] = value;
        mDirty = true;
        mBlocked = false;
    }

    public bool HasKey(string key) { EnsureLoaded(); return mValues.ContainsKey(key); }

    public void DeleteKey(string key) { EnsureLoaded(); if (mValues.Remove(key)) mDirty = true; }

    public void DeleteAll() { EnsureLoaded(); if (mValues.Count > 0) { mValues.Clear(); mDirty = true; } }

    /// <summary>Writes now if anything changed since the last write.</summary>
    public void SaveIfDirty()
    {
        if (mDirty && !mBlocked) Save();
    }

    /// <summary>Writes if anything is unsaved, even after an earlier failure (used at quit).</summary>
    public void Flush()
    {
        if (mDirty) Save();
    }

    /// <summary>Writes the file atomically. Returns false (and logs once) when the folder is not writable.</summary>
    public bool Save()
    {
        EnsureLoaded();
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var sb = new StringBuilder(Header).Append('\n');
            foreach (var key in mValues.Keys.Order(StringComparer.Ordinal))
                sb.Append(Uri.EscapeDataString(key)).Append('=').Append(mValues[key]).Append('\n');
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            mDirty = false;
            mBlocked = false;
            mSaveFailedReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!mSaveFailedReported) mLog.Write(LogLevel.Error, $"Cannot save stored preferences to {FilePath}: {e.Message}");
            mSaveFailedReported = true;
            mBlocked = true; // still dirty: retried on the next change and at quit, not every frame
            return false;
        }
    }

    private void EnsureLoaded()
    {
        if (mLoaded) return;
        mLoaded = true;
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"unreadable ({e.Message})");
            return;
        }
        if (!TryParse(text, mValues)) SetAside("corrupt");
    }

    internal static bool TryParse(string text, Dictionary<string, int> into)
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Header) return false;
        var parsed = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) return false;
            string key;
            try { key = Uri.UnescapeDataString(line[..eq]); }
            catch (UriFormatException) { return false; }
            if (!int.TryParse(line.AsSpan(eq + 1), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
            parsed[key] = v;
        }
        foreach (var kv in parsed) into[kv.Key] = kv.Value;
        return true;
    }

    private void SetAside(string why)
    {
        mValues.Clear();
        var aside = $"{FilePath}.{why.Split(' ')[0]}-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{FilePath}.{why.Split(' ')[0]}-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        try
        {
            File.Move(FilePath, aside);
            mLog.Write(LogLevel.Error, $"Stored preferences file {FilePath} is {why}; kept it as {aside} and started with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mLog.Write(LogLevel.Error, $"Stored preferences file {FilePath} is {why} and could not be moved aside ({e.Message}); using defaults");
        }
    }
}

/// <summary>Stored preferences of the running game: integers by key, read with a default.</summary>
public static class StoredPreferences
{
    private static PreferenceStore S => GameEngine.Current.Preferences;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes now (otherwise the engine writes at the end of the frame).</summary>
    public static void Save() => S.Save();
}
