namespace Corvanel.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel (crisp pixel art, GUI frames).</summary>
    Point,
    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear,
}

/// <summary>What texture coordinates outside [0, 1] read.</summary>
public enum TextureWrap
{
    /// <summary>The edge pixels.</summary>
    Clamp,
    /// <summary>The texture again (tiling).</summary>
    Repeat,
}

/// <summary>
/// A texture made in code: RGBA pixels, row 0 at the bottom. Call <see cref="Apply"/> after changing pixels so the
/// backend uploads the new version. Textures are shared assets (clones keep pointing to the same texture). Made and
/// changed on the engine's thread; the window reads the pixels between frames.
/// </summary>
public sealed class Texture2D : ISharedAsset, IReleasable
{
    private readonly Color32[] mPixels;

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> pixels, all transparent black; a size
    /// of 0 or less throws <see cref="ArgumentOutOfRangeException"/>. Allocates the pixels once.</summary>
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        mPixels = new Color32[width * height];
    }

    /// <summary>Name for logs and tools.</summary>
    public string Name { get; set; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>How the texture is sampled (bilinear by default); read at upload, so set it before the first
    /// <see cref="Apply"/>, or call <see cref="Apply"/> again.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>What coordinates outside [0, 1] read (clamped by default); read at upload like <see cref="Filter"/>.</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Raised by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Pixels, row-major from the bottom row up (index y × <see cref="Width"/> + x); writing them needs <see cref="Apply"/> afterwards.</summary>
    public Span<Color32> Pixels => mPixels;

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> (row 0 at the bottom). Only the array's
    /// bounds are checked: an x past the width reads the next row's pixel, and an index outside the texture throws
    /// <see cref="IndexOutOfRangeException"/>.</summary>
    public Color32 GetPixel(int x, int y) => mPixels[y * Width + x];
    /// <summary>Sets the pixel at column x, row y (row 0 at the bottom; bounds as for <see cref="GetPixel"/>).</summary>
    public void SetPixel(int x, int y, Color32 c) => mPixels[y * Width + x] = c;
    /// <summary>Sets the pixel at column x, row y to a float colour, packed with <see cref="Color.To32"/>.</summary>
    public void SetPixel(int x, int y, Color c) => mPixels[y * Width + x] = c.To32();

    /// <summary>Sets every pixel to one colour (call <see cref="Apply"/> afterwards).</summary>
    public void Fill(Color c) => Array.Fill(mPixels, c.To32());

    /// <summary>Marks the pixels as changed, so the backend uploads them again before drawing.</summary>
    public void Apply() => Version++;

    /// <summary>Whether the texture was released (by its engine's asset cache); the renderer drops its copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Marks the texture released: the window frees its uploaded copy and does not upload it again.</summary>
    public void Release()
    {
        IsReleased = true;
        Version++;
    }

    /// <summary>The name and size, such as "Wood 64×64".</summary>
    public override string ToString() => $"{Name} {Width}×{Height}";
}
