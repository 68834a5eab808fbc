using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlRect = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Corvanel.Desktop.Gui;

/// <summary>
/// Draws the GUI draw list of the frame over the 3D scene with raylib: nine-sliced textured quads, text in the
/// GUI's TTF loaded at each pixel size it is drawn at, scissor clipping for groups, and the recorded tints. One per
/// window: it holds the GPU copies of the GUI's textures and fonts.
/// </summary>
internal sealed class GuiLayer
{
    private sealed class TextureEntry
    {
        public RlTexture Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly record struct FontKey(string Path, int Size);

    private readonly Dictionary<Corvanel.Engine.Rendering.Texture2D, TextureEntry> mTextures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Corvanel.Engine.Rendering.Texture2D> mStale = [];
    private readonly Dictionary<FontKey, RlFont> mFonts = [];
    private readonly HashSet<FontKey> mFailedFonts = [];
    private Color32[] mUpload = new Color32[64 * 64];
    private int[] mCodepoints = new int[256];
    private long mFrame;
    private bool mLoaded;

    /// <summary>Evict GPU copies of textures the GUI has not drawn for this many frames.</summary>
    private const int EvictAfterFrames = 600;

    /// <summary>Loads fonts and GPU resources once the window exists.</summary>
    public void Load(GameEngine engine)
    {
        mLoaded = true;
        var gui = engine.GetModule<GuiModule>();
        if (gui is null) return;
        // the sizes of the default skin, so the first frames do not stall on font loading
        var font = gui.DefaultFont;
        var skin = gui.DefaultSkin;
        foreach (var style in new[] { skin.Label, skin.Button, skin.Box })
            GetFont(style.Font ?? skin.Font ?? font, font.EffectiveSize(style.FontSize));
    }

    /// <summary>Renders the frame's GUI draw list; called after the 3D scene, inside the window's drawing.</summary>
    public void Draw(GameEngine engine)
    {
        if (!mLoaded) return;
        var gui = engine.GetModule<GuiModule>();
        if (gui is null) return;
        mFrame++;
        bool clipping = false;
        Span<GuiSlice> slices = stackalloc GuiSlice[9];
        var commands = gui.DrawList.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case GuiCommandKind.Quad:
                    DrawQuad(in c, slices);
                    break;
                case GuiCommandKind.Text:
                    DrawText(in c);
                    break;
                case GuiCommandKind.RadialQuad:
                    DrawRadial(in c);
                    break;
                case GuiCommandKind.PushClip:
                    Scissor(c.Rect);
                    clipping = true;
                    break;
                case GuiCommandKind.PopClip:
                    if (c.HasClip) Scissor(c.Rect);
                    else if (clipping) { Rl.EndScissorMode(); clipping = false; }
                    break;
            }
        }
        if (clipping) Rl.EndScissorMode();
        if (mFrame % 300 == 0) EvictStaleTextures();
    }

    /// <summary>Frees GPU resources before the window closes.</summary>
    public void Unload()
    {
        foreach (var e in mTextures.Values) Rl.UnloadTexture(e.Gpu);
        mTextures.Clear();
        foreach (var f in mFonts.Values) Rl.UnloadFont(f);
        mFonts.Clear();
        mFailedFonts.Clear();
        mLoaded = false;
    }

    private void Scissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Rl.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    // ---- quads ----

    private void DrawQuad(in GuiCommand c, Span<GuiSlice> slices)
    {
        if (c.Texture is null || c.Color.A <= 0f) return;
        var gpu = GetTexture(c.Texture);
        var tint = ToRl(c.Color);
        if (c.Source.Width > 0 && c.Source.Height > 0)
        {
            // a part of the texture (filled images)
            Rl.DrawTexturePro(gpu,
                new RlRect(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height),
                new RlRect(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height),
                System.Numerics.Vector2.Zero, 0f, tint);
            return;
        }
        int n = GuiDrawList.NineSlice(c.Rect, c.Texture.Width, c.Texture.Height, c.Border, c.SliceScale, slices);
        for (int i = 0; i < n; i++)
        {
            var s = slices[i];
            Rl.DrawTexturePro(gpu,
                new RlRect(s.Source.X, s.Source.Y, s.Source.Width, s.Source.Height),
                new RlRect(s.Destination.X, s.Destination.Y, s.Destination.Width, s.Destination.Height),
                System.Numerics.Vector2.Zero, 0f, tint);
        }
    }

    private const int RlQuads = 7;

    /// <summary>A radial fill: a fan of triangles around the centre (each sent as a quad with its last corner twice,
    /// as raylib's textured quads are), texture coordinates from the position in the rectangle.</summary>
    private void DrawRadial(in GuiCommand c)
    {
        if (c.Texture is null || c.Color.A <= 0f) return;
        Span<System.Numerics.Vector2> fan = stackalloc System.Numerics.Vector2[8];
        int n = GuiDrawList.RadialFan(c.Rect, c.Fill, c.FillOrigin, c.Clockwise, fan);
        if (n < 3) return;
        var gpu = GetTexture(c.Texture);
        var tint = ToRl(c.Color);
        var r = c.Rect;
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        // the texture is set before Begin: switching the draw mode would reset it
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < n; i++)
        {
            var a = fan[0];
            var b = fan[i];
            var d = fan[i + 1];
            // raylib draws faces whose corners run counter-clockwise on screen
            float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
            if (cross > 0f) (b, d) = (d, b);
            Vertex(a, r);
            Vertex(b, r);
            Vertex(d, r);
            Vertex(d, r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(System.Numerics.Vector2 p, Rect r)
    {
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The GPU copy of a texture, uploaded top row first and refreshed when its version changes.</summary>
    private unsafe RlTexture GetTexture(Corvanel.Engine.Rendering.Texture2D t)
    {
        if (!mTextures.TryGetValue(t, out var e))
        {
            e = new TextureEntry { Version = int.MinValue };
            mTextures[t] = e;
        }
        e.LastUsed = mFrame;
        if (e.Version == t.Version) return e.Gpu;

        int w = t.Width, h = t.Height;
        if (mUpload.Length < w * h) mUpload = new Color32[w * h];
        var src = t.Pixels;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(mUpload.AsSpan(y * w, w));
        fixed (Color32* p = mUpload)
        {
            if (e.Version == int.MinValue || e.Gpu.Width != w || e.Gpu.Height != h)
            {
                if (e.Version != int.MinValue) Rl.UnloadTexture(e.Gpu);
                var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Rl.LoadTextureFromImage(img);
            }
            else Rl.UpdateTexture(e.Gpu, p);
        }
        Rl.SetTextureFilter(e.Gpu, t.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        e.Version = t.Version;
        return e.Gpu;
    }

    private void EvictStaleTextures()
    {
        mStale.Clear();
        foreach (var (t, e) in mTextures)
            if (mFrame - e.LastUsed > EvictAfterFrames) mStale.Add(t);
        foreach (var t in mStale)
        {
            Rl.UnloadTexture(mTextures[t].Gpu);
            mTextures.Remove(t);
        }
        mStale.Clear();
    }

    // ---- text ----

    private unsafe void DrawText(in GuiCommand c)
    {
        if (c.Text is null || c.Font is null || c.Length <= 0 || c.Color.A <= 0f) return;
        var font = GetFont(c.Font, c.FontSize);
        if (mCodepoints.Length < c.Length) mCodepoints = new int[c.Length * 2];
        int n = 0;
        int end = c.Start + c.Length;
        for (int i = c.Start; i < end; i++)
        {
            char ch = c.Text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(c.Text[i + 1]))
            {
                mCodepoints[n++] = char.ConvertToUtf32(ch, c.Text[++i]);
            }
            else mCodepoints[n++] = ch;
        }
        var pos = new System.Numerics.Vector2(c.Rect.X, c.Rect.Y);
        // the fallback metric has no font file: raylib's own font stands in, at the same size
        float spacing = c.Font.HasFile ? 0f : Math.Max(1f, c.FontSize / 10f);
        fixed (int* cp = mCodepoints)
            Rl.DrawTextCodepoints(font, cp, n, pos, c.FontSize, spacing, ToRl(c.Color));
    }

    /// <summary>The GUI font loaded at one pixel size; cached by file and size.</summary>
    private unsafe RlFont GetFont(GuiFont font, int size)
    {
        if (!font.HasFile || font.FilePath is null) return Rl.GetFontDefault();
        var key = new FontKey(font.FilePath, size);
        if (mFonts.TryGetValue(key, out var f)) return f;
        if (mFailedFonts.Contains(key)) return Rl.GetFontDefault();
        var cps = font.Codepoints;
        fixed (int* p = cps)
        {
            var pathBytes = System.Text.Encoding.UTF8.GetBytes(font.FilePath + "\0");
            fixed (byte* path = pathBytes)
                f = Rl.LoadFontEx((sbyte*)path, size, p, cps.Length);
        }
        if (!Rl.IsFontValid(f) || f.BaseSize != size)
        {
            Log.Warning($"Could not load the font '{font.FilePath}' at {size} px; drawing with the built-in font");
            mFailedFonts.Add(key);
            return Rl.GetFontDefault();
        }
        CheckAdvances(font, size, f);
        mFonts[key] = f;
        return f;
    }

    /// <summary>Logs once per font size if raylib's glyph advances differ from the GUI's measuring.</summary>
    private unsafe void CheckAdvances(GuiFont font, int size, RlFont loaded)
    {
        int mismatches = 0, first = 0;
        for (int i = 0; i < loaded.GlyphCount; i++)
        {
            var g = loaded.Glyphs[i];
            if (g.AdvanceX == 0) continue;
            if (g.AdvanceX != font.Advance(g.Value, size))
            {
                if (mismatches++ == 0) first = g.Value;
            }
        }
        if (mismatches > 0)
            Log.Warning($"GUI text metrics of '{font.Name}' at {size} px differ from the drawn font for {mismatches} glyphs (first U+{first:X4})");
    }

    // Keeps the upload buffer layout identical to raylib's RGBA8 pixels.
    static GuiLayer()
    {
        if (Marshal.SizeOf<Color32>() != 4) throw new InvalidOperationException("Color32 must be 4 bytes of RGBA");
    }
}
