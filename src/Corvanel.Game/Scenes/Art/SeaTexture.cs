using Corvanel.Engine;

namespace Corvanel.Game.Scenes.Art;

/// <summary>
/// A tiling water texture with a slow ripple: two noise height fields drift past each other; their values shade
/// the water and thin pale lines run where each field crosses its middle value. The pixels are near white so that the sea's own colours (set
/// on the mesh) tint it. <see cref="Update"/> redraws one moment of the ripple into the same texture without
/// allocating.
/// </summary>
internal sealed class SeaTexture
{
    private readonly float[] mFieldA;
    private readonly float[] mFieldB;

    public SeaTexture(int size = 128)
    {
        Size = size;
        mFieldA = new float[size * size];
        mFieldB = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Two tiling fields: broad swells and a finer chop. Their periods divide the tile.
                mFieldA[y * size + x] = Noise.Fbm(x / (size / 4f), y / (size / 4f), 41, 3, 4);
                mFieldB[y * size + x] = Noise.Fbm(x / (size / 8f), y / (size / 8f), 43, 3, 8);
            }
        Texture = new Texture2D(size, size, "Sea") { Wrap = TextureWrap.Repeat };
        Update(0f);
    }

    public int Size { get; }
    public Texture2D Texture { get; }

    /// <summary>Redraws the ripple as it looks at time <paramref name="t"/> (seconds).</summary>
    public void Update(float t)
    {
        int n = Size;
        float ax = t * 1.3f, ay = t * 0.55f;   // drift of field A in pixels per second
        float bx = -t * 0.8f, by = t * 1.1f;   // field B drifts the other way
        var px = Texture.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = Sample(mFieldA, x + ax, y + ay);
                float b = Sample(mFieldB, x + bx, y + by);
                // ridged: thin bright lines where a field crosses its middle value
                float ra = 1f - MathF.Abs(2f * a - 1f), rb = 1f - MathF.Abs(2f * b - 1f);
                ra *= ra; ra *= ra; ra *= ra;
                rb *= rb; rb *= rb; rb *= rb;
                float v = 0.84f + (a - 0.5f) * 0.16f + (b - 0.5f) * 0.08f;
                float crest = ra * 0.16f + rb * 0.1f;
                float r = Math.Clamp(v + crest * 0.9f, 0f, 1f);
                float g = Math.Clamp(v + crest * 0.95f + 0.02f, 0f, 1f);
                float bl = Math.Clamp(v + crest + 0.04f, 0f, 1f);
                px[(n - 1 - y) * n + x] = new Color32((byte)(r * 255), (byte)(g * 255), (byte)(bl * 255), 255);
            }
        Texture.Apply();
    }

    private float Sample(float[] field, float x, float y)
    {
        int n = Size;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        x0 = ((x0 % n) + n) % n; y0 = ((y0 % n) + n) % n;
        int x1 = (x0 + 1) % n, y1 = (y0 + 1) % n;
        float a = field[y0 * n + x0], b = field[y0 * n + x1], c = field[y1 * n + x0], d = field[y1 * n + x1];
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
