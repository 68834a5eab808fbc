using System.Globalization;
using System.Text;

namespace Corvanel.Engine.Preferences;

/// <summary>
/// The range of a stored key and how a stored value outside it is read: clamped to the range (the game's own
/// settings) or kept as it is (keys whose odd values mean something). Either way the odd value gets one log line.
/// </summary>
/// <param name="Min">Lowest usual value.</param>
/// <param name="Max">Highest usual value.</param>
/// <param name="Default">Value read when the key is absent and the reader gives no default of its own.</param>
public readonly record struct PreferenceRange(int Min, int Max, int Default = 0)
{
    /// <summary>Whether a value below <see cref="Min"/> is read as <see cref="Min"/> (else it is kept).</summary>
    public bool ClampBelow { get; init; } = true;

    /// <summary>Whether a value above <see cref="Max"/> is read as <see cref="Max"/> (else it is kept).</summary>
    public bool ClampAbove { get; init; } = true;

    /// <summary>A range whose odd values are logged and kept as they are.</summary>
    public static PreferenceRange Usual(int min, int max) => new(min, max) { ClampBelow = false, ClampAbove = false };

    /// <summary>The value a reader gets for a stored <paramref name="value"/>.</summary>
    public int Read(int value) => value < Min && ClampBelow ? Min : value > Max && ClampAbove ? Max : value;
}

/// <summary>
/// Stored preferences: integers by key, kept in a text file in the data folder. Writes are atomic (temporary file,
/// flushed to disk, then renamed over the old file) and happen at the end of a frame that changed a value and at quit.
/// The file ends with a check line (count and checksum of the value lines), so a file cut short is noticed; files
/// written before the check line existed still read. The file is read as a careful editor would: a byte-order mark
/// (UTF-8 or UTF-16) and Windows line ends are accepted. A line that cannot be read costs only itself: the other
/// values are kept, one copy of the damaged file is set aside (not one per start) and the file is rewritten clean. A
/// file that is not a preferences file (wrong header and no matching check line, or larger than
/// <see cref="MaxFileBytes"/>) is moved aside and the game continues with defaults. A read-only file is left alone:
/// values change in memory for the run and one line says so. Keys may be declared with a range
/// (<see cref="Declare"/>): a stored value outside it is logged once and read clamped or kept, as declared. One
/// store per engine (<see cref="GameEngine.Preferences"/>), read from disk on first use; not thread-safe, so use it
/// on the engine's thread (hand a background task the values, not the store).
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "preferences.txt";
    /// <summary>Larger files are not read (a preferences file of thousands of keys is a few kilobytes).</summary>
    public const int MaxFileBytes = 1 << 20;
    private const string HeaderV1 = "# corvanel stored preferences v1";
    private const string Header = "# corvanel stored preferences v2";
    private const string CheckPrefix = "# check ";
    private readonly Dictionary<string, int> mValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreferenceRange> mRanges = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> mOddReported = new(StringComparer.Ordinal);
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

    /// <summary>The preferences file.</summary>
    public string FilePath { get; }

    /// <summary>Whether a change has not been written yet.</summary>
    public bool IsDirty => mDirty;

    /// <summary>Every stored value as stored (no range applied); tests read the whole store through it.</summary>
    internal IReadOnlyDictionary<string, int> Values { get { EnsureLoaded(); return mValues; } }

    /// <summary>
    /// Declares a key's range and default. Reads of the key then return the stored value as the range reads it
    /// (clamped, or kept where the range says so), and each odd stored value is logged once, naming key and value.
    /// Declaring again replaces the range.
    /// </summary>
    public void Declare(string key, PreferenceRange range)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (range.Min > range.Max) throw new ArgumentException($"The range of '{key}' is empty ({range.Min} to {range.Max})", nameof(range));
        mRanges[key] = range;
        mOddReported.Remove(key);
        if (mLoaded && mValues.TryGetValue(key, out var v)) ReportOdd(key, v, range);
    }

    /// <summary>The declared range of a key, if any.</summary>
    public PreferenceRange? RangeOf(string key) => key is not null && mRanges.TryGetValue(key, out var r) ? r : null;

    /// <summary>The stored value; when absent, the declared default (0 for an undeclared key).</summary>
    public int GetInt(string key)
    {
        EnsureLoaded();
        if (key is null) return 0;
        bool declared = mRanges.TryGetValue(key, out var range);
        if (!mValues.TryGetValue(key, out var v)) return declared ? range.Default : 0;
        return declared ? ReadDeclared(key, v, range) : v;
    }

    /// <summary>The stored value, or <paramref name="defaultValue"/> when absent.</summary>
    public int GetInt(string key, int defaultValue)
    {
        EnsureLoaded();
        if (key is null || !mValues.TryGetValue(key, out var v)) return defaultValue;
        return mRanges.TryGetValue(key, out var range) ? ReadDeclared(key, v, range) : v;
    }

    private int ReadDeclared(string key, int value, PreferenceRange range)
    {
        if (value >= range.Min && value <= range.Max) return value;
        ReportOdd(key, value, range);
        return range.Read(value);
    }

    /// <summary>One line per odd value of a declared key (again only when the value is set anew).</summary>
    private void ReportOdd(string key, int value, PreferenceRange range)
    {
        if (value >= range.Min && value <= range.Max) return;
        if (mOddReported.TryGetValue(key, out var told) && told == value) return;
        mOddReported[key] = value;
        int read = range.Read(value);
        var how = read == value ? "kept as it is" : $"read as {read}";
        mLog.Write(LogLevel.Warning, $"Stored preference '{key}' is {value}, outside its range {range.Min} to {range.Max}: {how}");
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
        mOddReported.Remove(key); // a value set again is told again if it is odd
        mDirty = true;
        mBlocked = false;
    }

    /// <summary>Whether a value is stored under the key.</summary>
    public bool HasKey(string key) { EnsureLoaded(); return key is not null && mValues.ContainsKey(key); }

    /// <summary>Removes a key and its value.</summary>
    public void DeleteKey(string key) { EnsureLoaded(); if (key is not null && mValues.Remove(key)) mDirty = true; }

    /// <summary>Removes every key.</summary>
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
    /// read-only; the values stay in memory. Something in the way of the temporary file (a folder, or a file that
    /// cannot be replaced) is moved aside once, and the write is tried again.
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
            try { WriteTemporary(tmp); }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && MoveAsideInTheWay(tmp)) { WriteTemporary(tmp); }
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

    private void WriteTemporary(string tmp)
    {
        using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(Encoding.UTF8.GetBytes(Format(mValues)));
        fs.Flush(flushToDisk: true);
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
        try
        {
            if (File.Exists(tmp)) File.Delete(tmp);
            else if (Directory.Exists(tmp)) MoveAsideInTheWay(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { MoveAsideInTheWay(tmp); }
    }

    /// <summary>Moves a folder or an undeletable file at the temporary file's place aside; true when the place is free.</summary>
    private bool MoveAsideInTheWay(string tmp)
    {
        bool folder = Directory.Exists(tmp);
        if (!folder && !File.Exists(tmp)) return false;
        var aside = UniqueName($"{tmp}.in-the-way-{DateTime.UtcNow:yyyyMMddHHmmss}");
        try
        {
            if (folder) Directory.Move(tmp, aside);
            else File.Move(tmp, aside);
            mLog.Write(LogLevel.Warning, $"A {(folder ? "folder" : "file")} was in the way of saving stored preferences ({tmp}); moved it to {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void EnsureLoaded()
    {
        if (mLoaded) return;
        mLoaded = true;
        if (!File.Exists(FilePath))
        {
            if (Directory.Exists(FilePath)) SetAside("corrupt", "a folder");
            return;
        }
        byte[] bytes;
        int n;
        try
        {
            // the size first: only a regular file of a sane size is opened (devices and pipes show no length)
            long length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes) { SetAside("too-large", $"too large ({length:N0} bytes)"); return; }
            if (length == 0) { SetAside("corrupt", "corrupt (empty or not a regular file)"); return; }
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            bytes = new byte[length];
            n = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside("unreadable", $"unreadable ({e.Message})");
            return;
        }
        var damage = Parse(Decode(bytes.AsSpan(0, n)), mValues);
        if (damage == NotOurs) { SetAside("corrupt", "corrupt"); return; }
        if (damage is not null) KeepWhatWasRead(bytes.AsSpan(0, n), damage);
        foreach (var (key, range) in mRanges)
            if (mValues.TryGetValue(key, out var v)) ReportOdd(key, v, range);
    }

    /// <summary>A damaged file: the readable values stay, one copy shows what was there, the file is rewritten clean.</summary>
    private void KeepWhatWasRead(ReadOnlySpan<byte> content, string damage)
    {
        var copy = ExistingCopy(content);
        try
        {
            string where;
            if (copy is not null) where = $"a copy is at {copy} (made before)";
            else
            {
                copy = UniqueName($"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}");
                using (var fs = new FileStream(copy, FileMode.CreateNew, FileAccess.Write)) fs.Write(content);
                where = $"a copy is at {copy}";
            }
            mLog.Write(LogLevel.Error, $"Stored preferences file {FilePath} is corrupt ({damage}); kept its {mValues.Count} readable values, {where}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mLog.Write(LogLevel.Error, $"Stored preferences file {FilePath} is corrupt ({damage}); kept its {mValues.Count} readable values (no copy: {e.Message})");
        }
        mDirty = true;
    }

    /// <summary>A copy set aside earlier with exactly this content (a file that could not be rewritten is copied once).</summary>
    private string? ExistingCopy(ReadOnlySpan<byte> content)
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            foreach (var f in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + ".corrupt-*"))
            {
                var info = new FileInfo(f);
                if (info.Length != content.Length) continue;
                if (File.ReadAllBytes(f).AsSpan().SequenceEqual(content)) return f;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    internal const string NotOurs = "not a preferences file";

    /// <summary>The file's text as an editor would read it: by its byte-order mark (UTF-8, UTF-16), else UTF-8.</summary>
    internal static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Reads the values into <paramref name="into"/>. Returns null when the file is whole, <see cref="NotOurs"/>
    /// when it is not a preferences file (nothing read), else what is wrong (the readable values are read all the
    /// same). A file whose header is damaged is still ours when its check line matches its value lines.
    /// </summary>
    internal static string? Parse(string text, Dictionary<string, int> into)
    {
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var lines = text.Split('\n');
        var header = lines[0].TrimEnd('\r');
        bool v2 = header == Header, v1 = header == HeaderV1;
        // the writer ends every line with a newline: a last line without one was cut off
        int last = lines.Length - 1;
        var damages = new List<string>();
        if (lines[last].Length > 0 && !v1) { damages.Add("cut short"); last--; }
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
                    && parts[1].Length == 8 && uint.TryParse(parts[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var sum))
                { checkCount = n; checkSum = sum; }
                else damages.Add($"line {i + 1} cannot be read");
                continue;
            }
            body.Append(line).Append('\n');
            valueLines++;
            if (!TryParseLine(line, out var key, out var v)) damages.Add($"line {i + 1} cannot be read");
            else if (!parsed.TryAdd(key, v)) { damages.Add($"line {i + 1} repeats the key '{key}'"); parsed[key] = v; }
        }
        bool checkMatches = checkCount == valueLines && checkSum == Checksum(body.ToString());
        if (!v1 && !v2)
        {
            if (!checkMatches || checkCount is null) return NotOurs;
            damages.Insert(0, "its first line is damaged");
        }
        // old files have no check line: one under an old header is a new file whose first line was damaged
        if (v1 && checkCount is not null)
        {
            if (!checkMatches) damages.Add("its check line does not match");
            damages.Insert(0, "its first line is damaged");
        }
        if (v2 && damages.Count == 0)
        {
            if (checkCount is null) damages.Add("cut short");
            else if (!checkMatches) damages.Add("its check line does not match");
        }
        foreach (var kv in parsed) into[kv.Key] = kv.Value;
        return damages.Count switch
        {
            0 => null,
            1 => damages[0],
            2 => $"{damages[0]}; 1 more line",
            _ => $"{damages[0]}; {damages.Count - 1} more lines",
        };
    }

    /// <summary>A value line as the writer writes it: an escaped key (unreserved characters and %XX), '=', an integer.</summary>
    private static bool TryParseLine(string line, out string key, out int value)
    {
        key = "";
        value = 0;
        int eq = line.IndexOf('=');
        if (eq <= 0) return false;
        foreach (char c in line.AsSpan(0, eq))
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '%')) return false;
        try { key = Uri.UnescapeDataString(line[..eq]); }
        catch (UriFormatException) { return false; }
        if (key.Length == 0 || key.Contains('\uFFFD') || Uri.EscapeDataString(key) != line[..eq] && !EscapesAlike(key, line[..eq])) return false;
        return int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Whether an escaped key differs from the writer's escaping only in the case of its hex digits.</summary>
    private static bool EscapesAlike(string key, string escaped) => string.Equals(Uri.EscapeDataString(key), escaped, StringComparison.OrdinalIgnoreCase);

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

    private static string UniqueName(string stem)
    {
        var name = stem;
        for (int n = 1; File.Exists(name) || Directory.Exists(name); n++) name = $"{stem}-{n}";
        return name;
    }

    private void SetAside(string tag, string why)
    {
        mValues.Clear();
        var aside = UniqueName($"{FilePath}.{tag}-{DateTime.UtcNow:yyyyMMddHHmmss}");
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            mLog.Write(LogLevel.Error, $"Stored preferences file {FilePath} is {why}; kept it as {aside} and started with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mLog.Write(LogLevel.Error, $"Stored preferences file {FilePath} is {why} and could not be moved aside ({e.Message}); using defaults");
        }
    }
}

/// <summary>Stored preferences of the running game: integers by key, read with a default. Shorthand for the
/// <see cref="PreferenceStore"/> of the engine running on the calling thread; on a thread that runs none every member
/// throws <see cref="InvalidOperationException"/>.</summary>
public static class StoredPreferences
{
    private static PreferenceStore S => GameEngine.Current.Preferences;
    /// <summary>The stored value; when absent, the key's declared default (0 for an undeclared key).</summary>
    public static int GetInt(string key) => S.GetInt(key);
    /// <summary>The stored value, or <paramref name="defaultValue"/> when absent.</summary>
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    /// <summary>Sets a value (written at the end of the frame).</summary>
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    /// <summary>Whether a value is stored under the key.</summary>
    public static bool HasKey(string key) => S.HasKey(key);
    /// <summary>Removes a key and its value.</summary>
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Declares a key's range and default (see <see cref="PreferenceStore.Declare"/>).</summary>
    public static void Declare(string key, PreferenceRange range) => S.Declare(key, range);
    /// <summary>Writes now (otherwise the engine writes at the end of the frame).</summary>
    public static void Save() => S.Save();
}
