namespace Corvanel.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }
public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// A texture made in code: RGBA pixels, row 0 at the bottom. Call <see cref="Apply"/> after changing pixels so the
/// backend uploads the new version. Textures are shared assets (clones keep pointing to the same texture).
/// </summary>
public sealed class Texture2D : ISharedAsset, IReleasable
{
    private readonly Color32[] mPixels;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        mPixels = new Color32[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Raised by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Pixels, row-major from the bottom row up.</summary>
    public Span<Color32> Pixels => mPixels;

    public Color32 GetPixel(int x, int y) => mPixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => mPixels[y * Width + x] = c;
    public void SetPixel(int x, int y, Color c) => mPixels[y * Width + x] = c.To32();

    public void Fill(Color c) => Array.Fill(mPixels, c.To32());

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>Whether the texture was released (by its engine's asset cache); the renderer drops its copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Marks the texture released: the window frees its uploaded copy and does not upload it again.</summary>
    public void Release()
    {
        IsReleased = true;
        Version++;
    }

    public override string ToString() => $"{Name} {Width}×{Height}";
}
