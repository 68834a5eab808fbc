using System.Numerics;

namespace Corvanel.Game.Scenes.Art;

/// <summary>
/// A small float RGBA drawing surface for making textures in code. Coordinates are pixels with the origin at the
/// top-left and y downwards (pixel centres at +0.5); shapes are given as signed distance functions and drawn with
/// one pixel of anti-aliasing. <see cref="ToTexture"/> flips into the texture's bottom-up row order.
/// </summary>
internal sealed class Canvas
{
    private readonly Vector4[] mPx; // straight (non-premultiplied) RGBA

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        mPx = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public Vector4 this[int x, int y]
    {
        get => mPx[y * Width + x];
        set => mPx[y * Width + x] = value;
    }

    public float AlphaAt(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? 0f : mPx[y * Width + x].W;

    /// <summary>Composites a colour over one pixel with the given coverage.</summary>
    public void Blend(int x, int y, Vector4 c, float coverage = 1f)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        float a = Math.Clamp(c.W * coverage, 0f, 1f);
        if (a <= 0f) return;
        ref var d = ref mPx[y * Width + x];
        float outA = a + d.W * (1f - a);
        if (outA <= 1e-6f) { d = Vector4.Zero; return; }
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Fills every pixel from a function of the pixel centre.</summary>
    public void Paint(Func<Vector2, Vector4> paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                mPx[y * Width + x] = paint(new Vector2(x + 0.5f, y + 0.5f));
    }

    /// <summary>Draws the region where <paramref name="sdf"/> is negative, coloured by <paramref name="paint"/>.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> paint) => Fill(sdf, paint, 0, 0, Width, Height);

    /// <summary>As <see cref="Fill(Func{Vector2, float}, Func{Vector2, Vector4})"/>, looking only at the pixels in [x0, x1) × [y0, y1).</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> paint, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cov = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                if (cov > 0f) Blend(x, y, paint(p), cov);
            }
    }

    public void Fill(Func<Vector2, float> sdf, Vector4 colour) => Fill(sdf, _ => colour);

    /// <summary>A stroke along the boundary of a shape (|d| below half the width).</summary>
    public void Stroke(Func<Vector2, float> sdf, float width, Vector4 colour) =>
        Fill(p => MathF.Abs(sdf(p)) - width * 0.5f, colour);

    /// <summary>
    /// Puts a dark outline of the given width behind everything drawn so far: every transparent pixel near an
    /// opaque one takes the outline colour, so the silhouette reads on any background.
    /// </summary>
    public void Outline(Vector4 colour, float width)
    {
        var src = (Vector4[])mPx.Clone();
        int r = (int)MathF.Ceiling(width) + 1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float best = 0f;
                for (int dy = -r; dy <= r; dy++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        int sx = x + dx, sy = y + dy;
                        if (sx < 0 || sy < 0 || sx >= Width || sy >= Height) continue;
                        float a = src[sy * Width + sx].W;
                        if (a <= 0.02f) continue;
                        // a pixel of coverage a has the shape's edge about (a − 0.5) px beyond its centre
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        float w = Math.Clamp(width + a - d, 0f, 1f);
                        best = MathF.Max(best, w);
                    }
                var s = src[y * Width + x];
                var under = colour with { W = colour.W * best };
                // source over outline
                float outA = s.W + under.W * (1f - s.W);
                if (outA <= 1e-6f) { mPx[y * Width + x] = Vector4.Zero; continue; }
                var rgb = (new Vector3(s.X, s.Y, s.Z) * s.W + new Vector3(under.X, under.Y, under.Z) * under.W * (1f - s.W)) / outA;
                mPx[y * Width + x] = new Vector4(rgb, outA);
            }
    }

    /// <summary>Composites another canvas of the same size over this one.</summary>
    public void Composite(Canvas top)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = top[x, y];
                if (c.W > 0f) Blend(x, y, c);
            }
    }

    /// <summary>Copies into a new texture (flipping to bottom-up rows).</summary>
    public Texture2D ToTexture(string name, TextureWrap wrap = TextureWrap.Clamp, TextureFilter filter = TextureFilter.Bilinear)
    {
        var tex = new Texture2D(Width, Height, name) { Wrap = wrap, Filter = filter };
        var dst = tex.Pixels;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = mPx[y * Width + x];
                dst[(Height - 1 - y) * Width + x] = new Color(c.X, c.Y, c.Z, c.W).To32();
            }
        tex.Apply();
        return tex;
    }

    // ---- colours ----

    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        var c = Color.FromHex(hex);
        return new Vector4(c.R, c.G, c.B, alpha);
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector4 Shade(Vector4 c, float f) => new(Math.Clamp(c.X * f, 0, 1), Math.Clamp(c.Y * f, 0, 1), Math.Clamp(c.Z * f, 0, 1), c.W);
}

/// <summary>Signed distance functions in pixels (negative inside).</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>Approximate ellipse distance (good enough for anti-aliased edges).</summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii, float angleDeg = 0f)
    {
        var q = Rotate(p - c, -angleDeg);
        var n = q / radii;
        float k = n.Length();
        if (k < 1e-5f) return -MathF.Min(radii.X, radii.Y);
        var g = new Vector2(q.X / (radii.X * radii.X), q.Y / (radii.Y * radii.Y)).Length();
        return (k - 1f) * k / MathF.Max(g, 1e-5f);
    }

    /// <summary>A box of half-size <paramref name="half"/> with rounded corners, rotated by an angle.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f, float angleDeg = 0f)
    {
        var q = Rotate(p - c, -angleDeg);
        var d = new Vector2(MathF.Abs(q.X), MathF.Abs(q.Y)) - half + new Vector2(round);
        var outside = Vector2.Max(d, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    /// <summary>A line segment with round caps of radius <paramref name="r"/>.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A simple polygon (any winding).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Func<Vector2, float> Polygon(params Vector2[] v) => p => Polygon(p, v);

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    public static Vector2 Rotate(Vector2 v, float angleDeg)
    {
        float a = angleDeg * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}

/// <summary>Deterministic value noise for textures.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144269504);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise in [0, 1], tiling with the given period (in cells).</summary>
    public static float Value(float x, float y, int seed, int period = int.MaxValue)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int W(int v) => period == int.MaxValue ? v : ((v % period) + period) % period;
        float a = Hash(W(x0), W(y0), seed), b = Hash(W(x0 + 1), W(y0), seed);
        float c = Hash(W(x0), W(y0 + 1), seed), d = Hash(W(x0 + 1), W(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal value noise in [0, 1], tiling with the given base period.</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4, int period = int.MaxValue)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i * 31, period) * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2; y *= 2;
            if (period != int.MaxValue) period *= 2;
        }
        return sum / norm;
    }
}
