using System.Numerics;
using static Corvanel.Game.Scenes.Art.Canvas;

namespace Corvanel.Game.Scenes.Art;

/// <summary>Window, button, title and map-overlay textures of the strategy GUI.</summary>
internal static class UiTextures
{
    /// <summary>Width of the frame's border slice in pixels.</summary>
    public const int FrameBorder = 7;

    public static readonly Vector4 Parchment = Hex("#e6d6b0");
    public static readonly Vector4 Wood = Hex("#4a2f1b");
    public static readonly Vector4 Gold = Hex("#c8a14a");

    /// <summary>A tiling parchment with faint fibres and blotches.</summary>
    public static Texture2D ParchmentTile(int size = 128)
    {
        var c = new Canvas(size, size);
        c.Paint(p =>
        {
            float n = Noise.Fbm(p.X / 32f, p.Y / 32f, 11, 4, size / 32);
            float fine = Noise.Hash((int)p.X, (int)p.Y, 5) - 0.5f;
            float f = 1f + (n - 0.5f) * 0.07f + fine * 0.025f;
            return Shade(Parchment, f);
        });
        // Fibres: short thin strands, mostly along the rows, wrapped so the tile repeats seamlessly.
        for (int i = 0; i < 70; i++)
        {
            var a = new Vector2(Noise.Hash(i, 0, 3) * size, Noise.Hash(i, 1, 3) * size);
            float ang = (Noise.Hash(i, 2, 3) - 0.5f) * 50f;
            float len = 4f + Noise.Hash(i, 3, 3) * 10f;
            var b = a + Sdf.Rotate(new Vector2(len, 0), ang);
            bool dark = Noise.Hash(i, 4, 3) < 0.6f;
            var col = dark ? Hex("#a89268", 0.13f) : Hex("#fff8e6", 0.18f);
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                {
                    var off = new Vector2(ox * size, oy * size);
                    if (Math.Max(a.X, b.X) + off.X < -2 || Math.Min(a.X, b.X) + off.X > size + 2) continue;
                    if (Math.Max(a.Y, b.Y) + off.Y < -2 || Math.Min(a.Y, b.Y) + off.Y > size + 2) continue;
                    var lo = Vector2.Min(a, b) + off; var hi = Vector2.Max(a, b) + off;
                    c.Fill(p => Sdf.Capsule(p, a + off, b + off, 0.35f), _ => col, (int)lo.X - 2, (int)lo.Y - 2, (int)hi.X + 3, (int)hi.Y + 3);
                }
        }
        return c.ToTexture("Parchment", TextureWrap.Repeat);
    }

    /// <summary>
    /// The window frame: its outer <see cref="FrameBorder"/> pixels are dark wood with a thin gold inner line,
    /// the inside is transparent (the parchment shows through).
    /// </summary>
    public static Texture2D Frame(int size = 32) => WoodFrame(size, Wood, transparentInside: true, "Window Frame");

    /// <summary>Button backgrounds: wood with a gold edge; hover is lighter and pressed darker.</summary>
    public static Texture2D Button(float brightness, string name) => WoodFrame(32, Shade(Hex("#6a4427"), brightness), transparentInside: false, name);

    private static Texture2D WoodFrame(int size, Vector4 wood, bool transparentInside, string name)
    {
        var c = new Canvas(size, size);
        float b = FrameBorder;
        var half = new Vector2(size * 0.5f);
        float Outer(Vector2 p) => Sdf.Box(p, half, half, 3f);
        c.Fill(Outer, p =>
        {
            // distance in from the outer edge
            float d = -Outer(p);
            float grain = Noise.Fbm(p.X / 3f, p.Y / 12f, 21, 3) - 0.5f;
            var col = Shade(wood, 1f + grain * 0.25f);
            if (d < 1.2f) col = Shade(col, p.X + p.Y < size ? 1.35f : 0.7f); // bevel: lit top-left, shaded bottom-right
            return col;
        });
        // the gold line, one pixel wide, two pixels inside the slice's inner edge
        c.Stroke(p => Outer(p) + (b - 2.5f), 1.1f, Gold);
        c.Stroke(p => Outer(p) + (b - 1.3f), 0.8f, Shade(wood, 0.55f));
        if (transparentInside)
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = -Outer(p);
                    if (d > b) c[x, y] = Vector4.Zero;
                }
            // gold studs in the corners
            foreach (var corner in new Vector2[] { new(3.5f, 3.5f), new(size - 3.5f, 3.5f), new(3.5f, size - 3.5f), new(size - 3.5f, size - 3.5f) })
            {
                c.Fill(p => Sdf.Circle(p, corner, 1.7f), Shade(Gold, 0.7f));
                c.Fill(p => Sdf.Circle(p, corner - new Vector2(0.4f), 1.0f), Hex("#f0d68a"));
            }
        }
        else
        {
            // the face of a button: the same wood, a soft sheen towards the top
            c.Fill(p => Outer(p) + b - 1f, p =>
            {
                float grain = Noise.Fbm(p.X / 3f, p.Y / 12f, 22, 3) - 0.5f;
                float sheen = 1.12f - (p.Y / size) * 0.25f;
                return Shade(wood, sheen + grain * 0.2f);
            });
        }
        return c.ToTexture(name);
    }

    /// <summary>A grid cell: a darker rim round a faintly shaded, half see-through square.</summary>
    public static Texture2D Cell(int size = 24)
    {
        var c = new Canvas(size, size);
        var half = new Vector2(size * 0.5f);
        c.Fill(p => Sdf.Box(p, half, half, 2f), Hex("#7a5f3a", 0.95f));
        // the inside is see-through, so whatever lies under a grid (the trade panel's arrows) shows
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (Sdf.Box(new Vector2(x + 0.5f, y + 0.5f), half + new Vector2(0.5f), half - new Vector2(2f), 1.5f) < 0f) c[x, y] = Vector4.Zero;
        c.Fill(p => Sdf.Box(p, half + new Vector2(0.5f), half - new Vector2(2f), 1.5f), p => Mix(Hex("#a48a5e", 0.5f), Hex("#c8b48a", 0.35f), p.Y / size));
        return c.ToTexture("Cell");
    }

    /// <summary>A soft dark blob, stretched behind titles and town names.</summary>
    public static Texture2D Blob(int width = 64, int height = 32)
    {
        var c = new Canvas(width, height);
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        c.Paint(p =>
        {
            var q = (p - centre) / centre;
            float r2 = q.LengthSquared();
            float a = MathF.Exp(-r2 * 3.2f) - MathF.Exp(-3.2f);
            a = Math.Clamp(a / (1f - MathF.Exp(-3.2f)), 0f, 1f) * 0.85f;
            return Hex("#0c1218", a);
        });
        return c.ToTexture("Title Blob");
    }

    /// <summary>A gold arrow pointing right, beside the trade panel's lists.</summary>
    public static Texture2D ArrowRight(int width = 40, int height = 32)
    {
        var c = new Canvas(width, height);
        var arrow = new Vector2[] { new(3, 11), new(21, 11), new(21, 3.5f), new(37, 16), new(21, 28.5f), new(21, 21), new(3, 21) };
        c.Fill(p => Sdf.Polygon(p, arrow) + 0.6f, p => Mix(Hex("#f1d27e"), Hex("#a37a2c"), (p.Y - 4) / 24f));
        c.Fill(p => Sdf.Capsule(p, new(5, 13), new(20, 13), 0.8f), Hex("#fff1c0", 0.7f));
        c.Outline(GoodsIcons.OutlineColour, 1.5f);
        return c.ToTexture("Arrow Right");
    }

    /// <summary>
    /// The route ribbon: a profile across the ribbon (u), the same all along it (v), since v spans a whole route.
    /// A white centre between gold bands with a dark rim, so it reads on both shallow and deep water.
    /// </summary>
    public static Texture2D Ribbon(int width = 64, int height = 8)
    {
        var c = new Canvas(width, height);
        c.Paint(p =>
        {
            float u = p.X / width;               // 0 … 1 across
            float e = MathF.Abs(u - 0.5f) * 2f;  // 0 in the middle, 1 at the edges
            if (e > 0.92f) return Hex("#8a6a2a", Math.Clamp((1f - e) / 0.04f, 0f, 1f));
            if (e > 0.62f) return Hex("#e9c86a");
            return Mix(Hex("#ffffff"), Hex("#fff3d2"), e / 0.62f);
        });
        return c.ToTexture("Route Ribbon", TextureWrap.Repeat);
    }

    /// <summary>
    /// The route creator's projected arrow, pointing towards the top of the texture (v = 1), white for tinting: a
    /// shaft with a dark rim and a broad head. The projection stretches it along the leg.
    /// </summary>
    public static Texture2D ProjectorArrow(int size = 64)
    {
        var c = new Canvas(size, size);
        float cx = size * 0.5f;
        var arrow = new Vector2[] { new(cx - 7, size - 3), new(cx + 7, size - 3), new(cx + 7, 26), new(cx + 20, 26), new(cx, 3), new(cx - 20, 26), new(cx - 7, 26) };
        c.Fill(p => Sdf.Polygon(p, arrow), Hex("#ffffff", 0.95f));
        c.Stroke(p => Sdf.Polygon(p, arrow) + 0.8f, 1.6f, Hex("#3a3a3a", 0.7f));
        // fade the tail so the shaft starts softly at the last path point
        for (int y = size - 12; y < size; y++)
            for (int x = 0; x < size; x++)
                c[x, y] = c[x, y] with { W = c[x, y].W * (size - y) / 12f };
        return c.ToTexture("Route Arrow");
    }
}
