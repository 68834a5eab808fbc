namespace Corvanel.Engine.Rendering;

/// <summary>Textures made in code for common uses (deterministic: fixed seeds).</summary>
public static class ProceduralTextures
{
    /// <summary>A white round spot fading to transparent at its rim (particles, glows).</summary>
    public static Texture2D SoftSpot(int size = 64, string name = "Soft Spot")
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = System.Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Smooth value noise in [0, 1] with the given number of cells across, repeating at the edges.</summary>
    public static float Noise(float x, float y, int cells, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0), b = Hash(x0 + 1, y0), c = Hash(x0, y0 + 1), d = Hash(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;

        float Hash(int i, int j)
        {
            i = ((i % cells) + cells) % cells; j = ((j % cells) + cells) % cells;
            uint h = (uint)(i * 374761393 + j * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Fractal noise (several octaves of <see cref="Noise"/>) in [0, 1] at texture coordinates u, v.</summary>
    public static float Fractal(float u, float v, int baseCells, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u * cells, v * cells, cells, seed + o * 17);
            norm += amp; amp *= 0.5f; cells *= 2;
        }
        return sum / norm;
    }

    /// <summary>
    /// Sail canvas: off-white cloth with seams, whose alpha varies in blotches between about 0.25 and 1, so that a
    /// rising "_Cutoff" cuts ragged holes.
    /// </summary>
    public static Texture2D SailCanvas(int size = 128, Color? tint = null, int seed = 5, string name = "Sail Canvas")
    {
        var c = tint ?? Color.FromHex("#f2ead6");
        var t = new Texture2D(size, size, name) { Wrap = TextureWrap.Repeat };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float n = Fractal(u, v, 4, 4, seed);
                float fibre = Fractal(u, v, 32, 2, seed + 3) * 0.08f;
                bool seam = (x % (size / 6)) < 1;
                float shade = 0.9f + fibre - (seam ? 0.08f : 0f);
                float a = System.Math.Clamp(0.25f + 0.75f * System.Math.Clamp((n - 0.2f) / 0.6f, 0f, 1f), 0.25f, 1f);
                // edges stay whole so the outline of the sail reads
                if (u < 0.04f || u > 0.96f || v < 0.04f || v > 0.96f) a = 1f;
                t.SetPixel(x, y, new Color(c.R * shade, c.G * shade, c.B * shade, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Planks: a tinted wood grain along v.</summary>
    public static Texture2D Wood(int size = 64, Color? tint = null, int seed = 9, string name = "Wood")
    {
        var c = tint ?? Color.FromHex("#5a3a20");
        var t = new Texture2D(size, size, name) { Wrap = TextureWrap.Repeat };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float grain = Fractal(u * 0.25f, v, 8, 3, seed);
                bool gap = (x % (size / 8)) == 0;
                float s = 0.85f + 0.3f * grain - (gap ? 0.25f : 0f);
                t.SetPixel(x, y, new Color(c.R * s, c.G * s, c.B * s, 1f));
            }
        t.Apply();
        return t;
    }

    /// <summary>A soft-edged white stripe across u with a faint dash pattern along v (route ribbons).</summary>
    public static Texture2D Ribbon(int width = 32, int height = 64, string name = "Ribbon")
    {
        var t = new Texture2D(width, height, name) { Wrap = TextureWrap.Repeat };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width * 2f - 1f;
                float edge = System.Math.Clamp((1f - MathF.Abs(u)) * 4f, 0f, 1f);
                float core = MathF.Abs(u) < 0.55f ? 1f : 0.75f;
                t.SetPixel(x, y, new Color(1, 1, 1, edge * core));
            }
        t.Apply();
        return t;
    }

    /// <summary>An arrow pointing up the texture (towards v = 1), white on transparent, with a soft rim.</summary>
    public static Texture2D Arrow(int size = 64, string name = "Arrow")
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size;
                // shaft in the lower part, triangular head in the upper part
                float shaft = v < 0.62f ? 0.12f - MathF.Abs(u) : -1f;
                float head = v >= 0.6f ? (1f - v) * 0.9f - MathF.Abs(u) : -1f;
                float d = MathF.Max(shaft, head);
                float a = System.Math.Clamp(d * size * 0.5f + 0.5f, 0f, 1f);
                if (v < 0.04f) a *= v / 0.04f;
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A plain texture of one colour.</summary>
    public static Texture2D Solid(Color color, int size = 4, string name = "Solid")
    {
        var t = new Texture2D(size, size, name);
        t.Fill(color);
        t.Apply();
        return t;
    }
}
