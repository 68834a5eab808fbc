using System.Diagnostics;
using StbTrueTypeSharp;

namespace Corvanel.Engine.Gui;

/// <summary>
/// A font for GUI text: a TTF file read in managed code for measuring, or the fallback metric when no file could be
/// read. Metrics follow the window's text drawing exactly: the font is scaled so that ascent − descent equals the
/// pixel size, and each glyph advances by its advance width at that scale truncated to whole pixels. The window
/// loads the same file at each integer size, with <see cref="Codepoints"/>, so measured and drawn widths agree.
/// A font fills its measuring tables as it is used and is not thread-safe: use it on its engine's thread.
/// </summary>
/// <remarks>
/// Fallback metric (no readable font file): every character advances by half the pixel size rounded to the nearest
/// whole pixel (at least 1), the ascent is 0.8 of the size and a line is the size high.
/// </remarks>
public sealed class GuiFont : ISharedAsset
{
    /// <summary>Codepoints loaded by the window: printable ASCII, Latin-1 and a few typographic signs.</summary>
    private static readonly int[] sCandidateCodepoints = BuildCandidates();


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
        if (CheckFontData(data) is { } why) throw new InvalidDataException(why);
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
    /// fonts it loaded (a font fills its measuring tables as it is used), so a file is read once per engine and size;
    /// on a thread without an engine every call reads the file again (and logs nothing).</summary>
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
            if (GameEngine.HasCurrent) Log.Warning($"Could not read the font '{path}' ({e.Message}); the GUI uses the built-in fallback font");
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

    /// <summary>The reason <see cref="CheckFontFile"/> gives for a path where there is no file.</summary>
    public const string NoSuchFile = "no such file";

    /// <summary>
    /// Null when the file can be used as a font: a regular file of a sane size (devices and pipes show no length,
    /// and would be read forever) whose header and tables pass <see cref="CheckFontData"/>; else the reason.
    /// </summary>
    public static string? CheckFontFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return "no file named";
        byte[] data;
        try { data = ReadFontFile(path); }
        catch (FileNotFoundException) { return NoSuchFile; }
        catch (DirectoryNotFoundException) { return NoSuchFile; }
        catch (InvalidDataException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"it cannot be read ({e.Message})";
        }
        return CheckFontData(data);
    }

    private static string? CheckFileShape(string path)
    {
        if (Directory.Exists(path)) return "it is a folder";
        var info = new FileInfo(path);
        if (!info.Exists) return NoSuchFile;
        if (info.Length == 0) return "it is empty or not a regular file";
        if (info.Length > MaxFileBytes) return $"it is too large for a font ({info.Length:N0} bytes, at most {MaxFileBytes:N0})";
        return null;
    }

    private static byte[] ReadFontFile(string path)
    {
        if (CheckFileShape(path) is { } why) throw why == NoSuchFile ? new FileNotFoundException(why, path) : new InvalidDataException(why);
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
    public static string? FindSystemFontFile() => sSystemFile.Value;

    // a fact of the machine, looked up once
    private static readonly Lazy<string?> sSystemFile = new(static () => AskFontconfig() ?? FirstExisting(
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
                "/System/Library/Fonts/Supplemental/Arial.ttf",
                "C:\\Windows\\Fonts\\arial.ttf"));

    /// <summary>The font a GUI uses when none is set: <paramref name="overridePath"/> if given, else the system font, else the fallback.</summary>
    public static GuiFont Resolve(string? overridePath, int size = DefaultSize)
    {
        if (!string.IsNullOrEmpty(overridePath))
        {
            if (File.Exists(overridePath)) return Load(overridePath, size);
            if (GameEngine.HasCurrent) Log.Warning($"The font '{overridePath}' does not exist; using the system font");
        }
        var sys = FindSystemFontFile();
        if (sys is null)
        {
            if (GameEngine.HasCurrent) Log.Warning("No system font found (fc-match and the usual places); the GUI uses the built-in fallback font");
            return Fallback(size);
        }
        return Load(sys, size);
    }

    /// <summary>
    /// Checks a font's header and the tables the text readers use, so neither the managed nor the window's reader
    /// ever reads past the data: a TrueType or OpenType header (a collection is named as such: the window reads
    /// single fonts only), every table inside the file, the tables needed for metrics and outlines present and
    /// large enough, and the offsets inside them (character maps, glyph locations) pointing inside them.
    /// Null when the data can be used; else the reason.
    /// </summary>
    public static string? CheckFontData(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return "it is too short to be a font";
        uint version = Be32(d, 0);
        if (version == 0x74746366u /* ttcf */) return "it is a font collection (.ttc); give one of its fonts as a .ttf or .otf file";
        if (version is not (0x00010000u or 0x74727565u /* true */ or 0x4F54544Fu /* OTTO */))
            return "it is not a TrueType or OpenType font (no font header)";
        int tables = Be16(d, 4);
        if (tables == 0) return "it has no tables";
        if (12 + tables * 16 > d.Length) return "it is cut short (its table directory runs past the end)";
        int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1, loca = -1, glyf = -1, cff = -1;
        int headLen = 0, hheaLen = 0, hmtxLen = 0, maxpLen = 0, cmapLen = 0, locaLen = 0, glyfLen = 0;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            uint tag = Be32(d, rec);
            long offset = Be32(d, rec + 8), length = Be32(d, rec + 12);
            if (offset + length > d.Length) return $"it is cut short (its '{TagText(tag)}' table runs past the end)";
            int o = (int)offset, l = (int)length;
            switch (tag)
            {
                case 0x68656164: head = o; headLen = l; break; // head
                case 0x68686561: hhea = o; hheaLen = l; break; // hhea
                case 0x686D7478: hmtx = o; hmtxLen = l; break; // hmtx
                case 0x6D617870: maxp = o; maxpLen = l; break; // maxp
                case 0x636D6170: cmap = o; cmapLen = l; break; // cmap
                case 0x6C6F6361: loca = o; locaLen = l; break; // loca
                case 0x676C7966: glyf = o; glyfLen = l; break; // glyf
                case 0x43464620: cff = o; break;              // CFF
            }
        }
        if (head < 0 || headLen < 54) return Missing("head");
        if (Be32(d, head + 12) != 0x5F0F3CF5u) return "its 'head' table is damaged";
        if (hhea < 0 || hheaLen < 36) return Missing("hhea");
        if (maxp < 0 || maxpLen < 6) return Missing("maxp");
        if (cmap < 0 || cmapLen < 4) return Missing("cmap");
        int metrics = Be16(d, hhea + 34), glyphs = Be16(d, maxp + 4);
        if (metrics == 0 || hmtx < 0 || hmtxLen < metrics * 4) return Missing("hmtx");
        if (glyphs == 0) return "it has no glyphs";

        // the character maps: every subtable inside the table, with its own length inside too
        int maps = Be16(d, cmap + 2);
        if (4 + maps * 8 > cmapLen) return "its 'cmap' table is damaged";
        for (int i = 0; i < maps; i++)
        {
            long sub = Be32(d, cmap + 4 + i * 8 + 4);
            if (sub + 8 > cmapLen) return "its 'cmap' table is damaged";
            int at = cmap + (int)sub, format = Be16(d, at);
            long subLen = format switch { 0 or 2 or 4 or 6 => Be16(d, at + 2), 8 or 10 or 12 or 13 => Be32(d, at + 4), _ => 8 };
            if (subLen < 8 || sub + subLen > cmapLen) return "its 'cmap' table is damaged";
        }

        if (version == 0x4F54544Fu) return cff < 0 ? Missing("CFF ") : null;
        // outlines: every glyph's place in 'glyf', in order, inside the table
        if (glyf < 0) return Missing("glyf");
        int longOffsets = Be16(d, head + 50);
        if (longOffsets > 1) return "its 'head' table is damaged";
        int entry = longOffsets == 0 ? 2 : 4;
        if (loca < 0 || locaLen < (glyphs + 1) * entry) return Missing("loca");
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = longOffsets == 0 ? Be16(d, loca + g * 2) * 2L : Be32(d, loca + g * 4);
            if (at < previous || at > glyfLen) return "its 'loca' table points outside its glyphs";
            previous = at;
        }
        return null;

        static string Missing(string tag) => $"it has no usable '{tag.TrimEnd()}' table";
    }

    private static uint Be32(ReadOnlySpan<byte> b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);

    private static int Be16(ReadOnlySpan<byte> b, int i) => b[i] << 8 | b[i + 1];

    private static string TagText(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c).TrimEnd();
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

    /// <summary>The name and own size, such as "DejaVuSans 14px".</summary>
    public override string ToString() => $"{Name} {Size}px";
}
