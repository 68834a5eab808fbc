using System.Diagnostics;
using StbTrueTypeSharp;

namespace Corvanel.Engine.Gui;

/// <summary>
/// A font for GUI text: a TTF file read in managed code for measuring, or the fallback metric when no file could be
/// read. Metrics follow the window's text drawing exactly: the font is scaled so that ascent − descent equals the
/// pixel size, and each glyph advances by its advance width at that scale truncated to whole pixels. The window
/// loads the same file at each integer size, with <see cref="Codepoints"/>, so measured and drawn widths agree.
/// </summary>
/// <remarks>
/// Fallback metric (no readable font file): every character advances by half the pixel size rounded to the nearest
/// whole pixel (at least 1), the ascent is 0.8 of the size and a line is the size high.
/// </remarks>
public sealed class GuiFont : ISharedAsset
{
    /// <summary>Codepoints loaded by the window: printable ASCII, Latin-1 and a few typographic signs.</summary>
    private static readonly int[] sCandidateCodepoints = BuildCandidates();

    private static readonly object sLock = new();
    private static string? sSystemFile;
    private static bool sSystemSearched;

    private readonly int[] mLatinAdvance = new int[256];
    private readonly Dictionary<int, int> mOtherAdvance = [];
    private readonly Dictionary<int, int[]> mTables = [];
    private int mLastTableSize = -1;
    private int[]? mLastTable;
    private readonly int mAscent, mDescent, mLineGap;
    private readonly bool[] mLatinSupported = new bool[256];

    /// <summary>The default own size of fonts made without one.</summary>
    public const int DefaultSize = 14;

    /// <summary>Larger files are not read as fonts (the largest common TTFs are a few tens of megabytes).</summary>
    public const long MaxFileBytes = 64L << 20;

    private GuiFont(string name, string? path, int size)
    {
        Name = name;
        FilePath = path;
        Size = System.Math.Max(1, size);
        CodepointArray = sCandidateCodepoints;
    }

    private GuiFont(string path, byte[] data, int size) : this(Path.GetFileNameWithoutExtension(path), path, size)
    {
        if (!LooksLikeFont(data)) throw new InvalidDataException("not a TrueType or OpenType font");
        var info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException("not a TrueType or OpenType font");
        try
        {
            int asc, desc, gap;
            unsafe { StbTrueType.stbtt_GetFontVMetrics(info, &asc, &desc, &gap); }
            mAscent = asc; mDescent = desc; mLineGap = gap;
            if (mAscent - mDescent <= 0) throw new InvalidDataException("Font has no vertical metrics: " + path);
            var supported = new List<int>(sCandidateCodepoints.Length);
            foreach (int cp in sCandidateCodepoints)
            {
                if (StbTrueType.stbtt_FindGlyphIndex(info, cp) <= 0 && cp != '?') continue;
                int adv, lsb;
                unsafe { StbTrueType.stbtt_GetCodepointHMetrics(info, cp, &adv, &lsb); }
                supported.Add(cp);
                if (cp < 256) { mLatinAdvance[cp] = adv; mLatinSupported[cp] = true; }
                else mOtherAdvance[cp] = adv;
            }
            if (!supported.Contains('?')) supported.Add('?');
            CodepointArray = supported.ToArray();
            HasFile = true;
        }
        finally { info.Dispose(); }
    }

    /// <summary>Display name (the file name without extension, or "fallback").</summary>
    public string Name { get; }

    /// <summary>The TTF file, or null for the fallback metric.</summary>
    public string? FilePath { get; }

    /// <summary>Whether the metrics come from a font file.</summary>
    public bool HasFile { get; }

    /// <summary>The font's own size in pixels: used by styles whose font size is 0.</summary>
    public int Size { get; }

    /// <summary>The codepoints the window loads; any other character is measured and drawn as '?'.</summary>
    public ReadOnlySpan<int> Codepoints => CodepointArray;

    private int[] CodepointArray { get; }

    /// <summary>Reads a TTF file; on failure logs a warning and returns the fallback font. Each engine keeps the
    /// fonts it loaded (a font fills its measuring tables as it is used), so a file is read once per engine and size.</summary>
    public static GuiFont Load(string path, int size = DefaultSize)
    {
        string full = Path.GetFullPath(path);
        var cache = GameEngine.CurrentOrNull?.State<FontCache>().ByPath;
        string key = full + "@" + size;
        if (cache is not null && cache.TryGetValue(key, out var f)) return f;
        try
        {
            f = new GuiFont(full, ReadFontFile(full), size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            if (GameEngine.HasCurrent) Log.Warning($"Could not read the font '{path}' ({e.Message}); using the fallback text metric");
            f = Fallback(size);
        }
        if (cache is not null) cache[key] = f;
        return f;
    }

    /// <summary>One engine's loaded fonts by file and size.</summary>
    internal sealed class FontCache
    {
        public readonly Dictionary<string, GuiFont> ByPath = [];
    }

    /// <summary>
    /// Null when the file can be read as a font: a regular file of a sane size (devices and pipes show no length,
    /// and would be read forever); else the reason.
    /// </summary>
    public static string? CheckFontFile(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        var info = new FileInfo(path);
        if (!info.Exists) return "no such file";
        if (info.Length == 0) return "it is empty or not a regular file";
        if (info.Length > MaxFileBytes) return $"it is too large for a font ({info.Length:N0} bytes, at most {MaxFileBytes:N0})";
        return null;
    }

    private static byte[] ReadFontFile(string path)
    {
        if (CheckFontFile(path) is { } why) throw new InvalidDataException(why);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[System.Math.Min(fs.Length, MaxFileBytes)];
        int n = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return n == bytes.Length ? bytes : bytes[..n];
    }

    /// <summary>The same face with another own size (used by styles whose font size is 0).</summary>
    public GuiFont WithSize(int size) => size == Size ? this : FilePath is not null && HasFile ? Load(FilePath, size) : Fallback(size);

    /// <summary>A font without a file, measured with the fallback metric.</summary>
    public static GuiFont Fallback(int size = DefaultSize) => new("fallback", (string?)null, size);

    /// <summary>
    /// The system's sans-serif TTF: fontconfig's match for "sans" when fc-match exists, else the usual DejaVu and
    /// Liberation locations; null when none is found. Searched once per process.
    /// </summary>
    public static string? FindSystemFontFile()
    {
        lock (sLock)
        {
            if (sSystemSearched) return sSystemFile;
            sSystemSearched = true;
            sSystemFile = AskFontconfig() ?? FirstExisting(
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
                "/System/Library/Fonts/Supplemental/Arial.ttf",
                "C:\\Windows\\Fonts\\arial.ttf");
            return sSystemFile;
        }
    }

    /// <summary>The font a GUI uses when none is set: <paramref name="overridePath"/> if given, else the system font, else the fallback.</summary>
    public static GuiFont Resolve(string? overridePath, int size = DefaultSize)
    {
        if (!string.IsNullOrEmpty(overridePath))
        {
            if (File.Exists(overridePath)) return Load(overridePath, size);
            if (GameEngine.HasCurrent) Log.Warning($"The font '{overridePath}' does not exist; using the system font");
        }
        var sys = FindSystemFontFile();
        return sys is null ? Fallback(size) : Load(sys, size);
    }

    /// <summary>
    /// Checks the font header and table directory so the unmanaged reader never reads past the data: the version
    /// tag, and every table lying inside the file.
    /// </summary>
    private static bool LooksLikeFont(byte[] d)
    {
        if (d.Length < 12) return false;
        uint tag = Be32(d, 0);
        if (tag is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */)) return false;
        int tables = (d[4] << 8) | d[5];
        if (tables == 0 || 12 + tables * 16 > d.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            long offset = Be32(d, rec + 8), length = Be32(d, rec + 12);
            if (offset + length > d.Length) return false;
        }
        return true;

        static uint Be32(byte[] b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
    }

    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans");
            using var p = Process.Start(psi);
            if (p is null) return null;
            // read while waiting, so the timeout holds however long it takes to answer
            var output = p.StandardOutput.ReadToEndAsync();
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            if (!p.WaitForExit(5000) || !output.Wait(1000))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                if (GameEngine.HasCurrent) Log.Warning("fc-match did not answer within 5 s; looking for a font in the usual places");
                return null;
            }
            string file = output.Result.Trim();
            bool ttf = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return p.ExitCode == 0 && ttf && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static string? FirstExisting(params string[] paths)
    {
        foreach (var p in paths) if (File.Exists(p)) return p;
        return null;
    }

    private static int[] BuildCandidates()
    {
        var l = new List<int>();
        for (int c = 32; c <= 126; c++) l.Add(c);
        for (int c = 160; c <= 255; c++) l.Add(c);
        l.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2212]);
        return l.ToArray();
    }

    // ---- metrics ----

    /// <summary>The pixel size used for <paramref name="size"/>: the font's own size when 0 or less.</summary>
    public int EffectiveSize(int size) => size > 0 ? size : Size;

    private float Scale(int size) => size / (float)(mAscent - mDescent);

    /// <summary>Horizontal advance of one character at a pixel size, in whole pixels.</summary>
    public int Advance(int codepoint, int size)
    {
        size = EffectiveSize(size);
        if (!HasFile) return System.Math.Max(1, (int)MathF.Round(size * 0.5f));
        int raw;
        if (codepoint is >= 0 and < 256)
        {
            raw = mLatinSupported[codepoint] ? mLatinAdvance[codepoint] : mLatinAdvance['?'];
        }
        else if (!mOtherAdvance.TryGetValue(codepoint, out raw)) raw = mLatinAdvance['?'];
        return (int)(raw * Scale(size));
    }

    /// <summary>Advances of codepoints 0–255 at a pixel size (made once per size).</summary>
    internal int[] LatinAdvances(int size)
    {
        size = EffectiveSize(size);
        if (size == mLastTableSize) return mLastTable!;
        if (!mTables.TryGetValue(size, out var table))
        {
            table = new int[256];
            for (int c = 0; c < 256; c++) table[c] = Advance(c, size);
            mTables[size] = table;
        }
        mLastTableSize = size;
        mLastTable = table;
        return table;
    }

    /// <summary>Width in pixels of <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/> on one line.</summary>
    public int MeasureWidth(string text, int start, int length, int size)
    {
        size = EffectiveSize(size);
        int w = 0;
        int end = start + length;
        var latin = LatinAdvances(size);
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            w += c < 256 ? latin[c] : Advance(c, size);
        }
        return w;
    }

    /// <summary>Width in pixels of a single-line text.</summary>
    public int MeasureWidth(string text, int size) => MeasureWidth(text, 0, text.Length, size);

    /// <summary>Distance from a line's top to its baseline.</summary>
    public int Ascent(int size)
    {
        size = EffectiveSize(size);
        return HasFile ? (int)(mAscent * Scale(size)) : (int)MathF.Round(size * 0.8f);
    }

    /// <summary>Height of one line of text: the pixel size plus the font's line gap.</summary>
    public int LineHeight(int size)
    {
        size = EffectiveSize(size);
        return HasFile ? size + (int)MathF.Round(mLineGap * Scale(size)) : size;
    }

    public override string ToString() => $"{Name} {Size}px";
}
