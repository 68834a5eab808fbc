using System.Globalization;
using System.Text;

namespace Corvanel.Engine.Preferences;

/// <summary>
/// Stored preferences: integers by key, kept in a text file in the data folder. Writes are atomic (temporary file,
/// flushed to disk, then renamed over the old file) and happen at the end of a frame that changed a value and at quit.
/// The file ends with a check line (count and checksum of the value lines), so a file cut short is noticed; files
/// written before the check line existed still read. A line that cannot be read costs only itself: the other values
/// are kept, a copy of the file is set aside and the file is rewritten clean. A file that is not a preferences file
/// (wrong header, or larger than <see cref="MaxFileBytes"/>) is moved aside and the game continues with defaults.
/// A read-only file is left alone: values change in memory for the run and one line says so.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.txt";
    /// <summary>Larger files are not read (a preferences file of thousands of keys is a few kilobytes).</summary>
    public const int MaxFileBytes = 1 << 20;
    private const string HeaderV1 = "# corvanel stored preferences v1";
    private const string Header = "# corvanel stored preferences v2";
    private const string CheckPrefix = "# check ";
    private readonly Dictionary<string, int> mValues = new(StringComparer.Ordinal);
    private readonly Logger mLog;
    private bool mLoaded;
    private bool mDirty;
    private bool mSaveFailedReported;
    private bool mBlocked;
    private bool mReadOnlyReported;
    private bool mEmptyKeyReported;

    internal PreferenceStore(string path, Logger log)
    {
        FilePath = path;
        mLog = log;
        RemoveStaleTemporary();
    }

    public string FilePath { get; }

    public bool IsDirty => mDirty;

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return key is not null && mValues.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Sets a value; an empty key is refused with a warning (it could not be read back).</summary>
    public void SetInt(string key, int value)
    {
        if (string.IsNullOrEmpty(key))
        {
            if (!mEmptyKeyReported) mLog.Write(LogLevel.Warning, $"Stored preferences: a value ({value}) for an empty key was not stored");
            mEmptyKeyReported = true;
            return;
        }
        EnsureLoaded();
        if (mValues.TryGetValue(key, out var old) && old == value) return;
        mValues[key] = value;
        mDirty = true;
        mBlocked = false;
    }

    public bool HasKey(string key) { EnsureLoaded(); return key is not null && mValues.ContainsKey(key); }

    public void DeleteKey(string key) { EnsureLoaded(); if (key is not null && mValues.Remove(key)) mDirty = true; }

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

    /// <summary>
    /// Writes the file atomically. Returns false (and logs once) when the folder is not writable or the file is
    /// read-only; the values stay in memory.
    /// </summary>
    public bool Save()
    {
        EnsureLoaded();
        var tmp = FilePath + ".tmp";
        try
        {
            if (IsReadOnlyFile(FilePath))
            {
                if (!mReadOnlyReported) mLog.Write(LogLevel.Warning, $"Stored preferences file {FilePath} is read-only: changes are kept for this run only");
                mReadOnlyReported = true;
                mBlocked = true;
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(Format(mValues));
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

    /// <summary>The file's text: header, one escaped key=value line per key in ordinal order, check line.</summary>
    internal static string Format(IReadOnlyDictionary<string, int> values)
    {
        var body = new StringBuilder();
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            body.Append(Uri.EscapeDataString(key)).Append('=').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        var text = body.ToString();
        return $"{Header}\n{text}{CheckPrefix}{values.Count} {Checksum(text):x8}\n";
    }

    private static bool IsReadOnlyFile(string path)
        => File.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;

    private void RemoveStaleTemporary()
    {
        // left by a save that was cut off before its rename; the real file is still the last good one
        var tmp = FilePath + ".tmp";
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void EnsureLoaded()
    {
        if (mLoaded) return;
        mLoaded = true;
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            // the size first: only a regular file of a sane size is opened (devices and pipes show no length)
            long length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes) { SetAside("too-large", $"too large ({length:N0} bytes)"); return; }
            if (length == 0) { SetAside("corrupt", "corrupt (empty or not a regular file)"); return; }
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[length];
            int n = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            text = Encoding.UTF8.GetString(bytes, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("unreadable", $"unreadable ({e.Message})");
            return;
        }
        var damage = Parse(text, mValues);
        if (damage == NotOurs) { SetAside("corrupt", "corrupt"); return; }
        if (damage is null) return;
        // keep what could be read; a copy shows what was there, and the file is rewritten without the damage
        var copy = AsideName("corrupt");
        try
        {
            File.Copy(FilePath, copy);
            mLog.Write(LogLevel.Error, $"Stored preferences file {FilePath} is corrupt ({damage}); kept its {mValues.Count} readable values, a copy is at {copy}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mLog.Write(LogLevel.Error, $"Stored preferences file {FilePath} is corrupt ({damage}); kept its {mValues.Count} readable values (no copy: {e.Message})");
        }
        mDirty = true;
    }

    private const string NotOurs = "not a preferences file";

    /// <summary>
    /// Reads the values into <paramref name="into"/>. Returns null when the file is whole, <see cref="NotOurs"/>
    /// when its header is wrong (nothing read), else what is wrong (the readable values are read all the same).
    /// </summary>
    private static string? Parse(string text, Dictionary<string, int> into)
    {
        var lines = text.Split('\n');
        var header = lines[0].TrimEnd('\r');
        bool checkExpected = header == Header;
        if (!checkExpected && header != HeaderV1) return NotOurs;
        // the writer ends every line with a newline: a last line without one was cut off
        int last = lines.Length - 1;
        string? damage = null;
        if (lines[last].Length > 0 && checkExpected) { damage = "cut short"; last--; }
        else if (lines[last].Length == 0) last--;

        var parsed = new Dictionary<string, int>(StringComparer.Ordinal);
        var body = new StringBuilder();
        int? checkCount = null;
        uint checkSum = 0;
        int valueLines = 0;
        for (int i = 1; i <= last; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line.StartsWith(CheckPrefix, StringComparison.Ordinal))
            {
                var parts = line[CheckPrefix.Length..].Split(' ');
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                    && uint.TryParse(parts[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var sum))
                { checkCount = n; checkSum = sum; }
                else damage ??= $"line {i + 1} cannot be read";
                continue;
            }
            body.Append(lines[i]).Append('\n');
            valueLines++;
            if (TryParseLine(line, out var key, out var v)) parsed[key] = v;
            else damage ??= $"line {i + 1} cannot be read";
        }
        if (checkExpected && damage is null)
        {
            if (checkCount is null) damage = "cut short";
            else if (checkCount != valueLines || checkSum != Checksum(body.ToString())) damage = "its check line does not match";
        }
        foreach (var kv in parsed) into[kv.Key] = kv.Value;
        return damage;
    }

    private static bool TryParseLine(string line, out string key, out int value)
    {
        key = "";
        value = 0;
        int eq = line.IndexOf('=');
        if (eq <= 0) return false;
        try { key = Uri.UnescapeDataString(line[..eq]); }
        catch (UriFormatException) { return false; }
        return key.Length > 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Reads a whole, undamaged file's values; false if anything in it is wrong.</summary>
    internal static bool TryParse(string text, Dictionary<string, int> into)
    {
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        if (Parse(text, read) is not null) return false;
        foreach (var kv in read) into[kv.Key] = kv.Value;
        return true;
    }

    /// <summary>FNV-1a over the UTF-16 code units of the value lines.</summary>
    private static uint Checksum(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) { h ^= c; h *= 16777619; }
        return h;
    }

    private string AsideName(string why)
    {
        var stem = $"{FilePath}.{why}-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var aside = stem;
        for (int n = 1; File.Exists(aside); n++) aside = $"{stem}-{n}";
        return aside;
    }

    private void SetAside(string tag, string why)
    {
        mValues.Clear();
        var aside = AsideName(tag);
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
