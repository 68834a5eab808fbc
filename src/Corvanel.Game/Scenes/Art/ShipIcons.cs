/*
 * Draws a ship from signed distance shapes in a fixed design space where y grows downwards, the
 * stern is at the left and the bow at the right. Create stacks four layers from back to front:
 * masts, sails, hull and flag. Each goes through Layer, which outlines it before laying it over
 * the earlier ones, so their order decides what hides what. The ShipRig picks the mast positions,
 * the sail plan, the gunports, the flag colour and the scale.
 */
using System.Numerics;
using static Corvanel.Game.Scenes.Art.Canvas;

namespace Corvanel.Game.Scenes.Art;

/// <summary>The rig of a ship: how many masts, how many square sails on each, and how high it stands.</summary>
internal readonly record struct ShipRig(int Masts, int Tiers, float Scale, bool Gaff, bool Gunports, string Flag);

/// <summary>50 × 50 side views of ships for the shipyard and fleet: hull, sails, masts and flag, scaled by size.</summary>
internal static class ShipIcons
{
    public const int Size = 50;

    private static readonly Vector4 Outline = GoodsIcons.OutlineColour;
    private static readonly Vector4 HullDark = Hex("#4a2f19");
    private static readonly Vector4 HullLight = Hex("#6e4827");
    private static readonly Vector4 Wale = Hex("#9a6a3a");
    private static readonly Vector4 Sail = Hex("#f2ead6");
    private static readonly Vector4 SailShade = Hex("#cdbf9f");
    private static readonly Vector4 Mast = Hex("#3b2614");

    /// <summary>
    /// Scale must be above zero, since Local divides by it. Each call draws a new texture; nothing
    /// is cached here.
    /// </summary>
    public static Texture2D Create(ShipRig rig, string name)
    {
        var c = new Canvas(Size, Size);
        // Drawn at full size around a ship 46 px long standing on y = 44, then scaled about the centre so that
        // smaller ships sit in the middle of their cell.
        float s = rig.Scale;
        var anchor = new Vector2(25, 25 + 21 * s);
        // Maps a canvas point back to design space. Design point (25, 23) lands on the canvas
        // centre at any scale; at 0.5 the keel line y = 44 lands on 25 + 21 × 0.5 = 35.5.
        Vector2 Local(Vector2 p) => (p - anchor) / s + new Vector2(25, 44);
        // Multiplying by s turns the design-space distance back into canvas pixels, so stroke
        // widths don't shrink with the ship.
        Func<Vector2, float> Scaled(Func<Vector2, float> sdf) => p => sdf(Local(p)) * s;
        Func<Vector2, Vector4> Paint(Func<Vector2, Vector4> f) => p => f(Local(p));
        float ow = 1.2f;

        // Masts run from stern to bow. Any count other than 1 or 2 gives three, and a smaller
        // mastTop means a taller mast.
        float[] mastX = rig.Masts switch { 1 => [25], 2 => [19, 32], _ => [14, 25.5f, 36] };
        float[] mastTop = rig.Masts switch { 1 => [5], 2 => [5, 7], _ => [10, 4, 7] };
        const float deck = 31f;

        Layer(c, l =>
        {
            for (int i = 0; i < mastX.Length; i++)
            {
                // The foot at y = 31 lies just below the hull's 30.5 deck edge, so the hull layer
                // covers it.
                var bottom = new Vector2(mastX[i], deck);
                var top = new Vector2(mastX[i], mastTop[i]);
                l.Fill(Scaled(p => Sdf.Capsule(p, bottom, top, 0.9f)), Mast);
            }
            l.Fill(Scaled(p => Sdf.Capsule(p, new(42, 30), new(49, 24.5f), 0.8f)), Mast); // bowsprit
        }, ow);

        Layer(c, l =>
        {
            // A gaff rig sets its sail on the first mast only and ignores Tiers.
            if (rig.Gaff)
            {
                float m = mastX[0], t = mastTop[0];
                l.Fill(Scaled(Sdf.Polygon(new(m - 1, t + 3), new(m - 12, t + 8), new(m - 17, 28.5f), new(m - 1, 28.5f))), Paint(SailPaint(t, 29)));
                l.Stroke(Scaled(p => Sdf.Capsule(p, new(m - 1, t + 3), new(m - 12.5f, t + 8.3f), 0f)), 0.9f, Mast);
                l.Stroke(Scaled(p => Sdf.Capsule(p, new(m - 1, 28.6f), new(m - 17.5f, 28.6f), 0f)), 0.9f, Mast);
            }
            else
            {
                for (int i = 0; i < mastX.Length; i++)
                {
                    float m = mastX[i], top = mastTop[i] + 3, bottom = 28.5f;
                    // One mast with two tiers: top 8, h = 20.5 / 2 = 10.25, so the sails span 8 to
                    // 17.45 and 18.25 to 27.7, with 0.8 between them for the yard.
                    float h = (bottom - top) / rig.Tiers;
                    for (int k = 0; k < rig.Tiers; k++)
                    {
                        float y0 = top + k * h, y1 = y0 + h - 0.8f;
                        float w0 = 3.5f + 1.6f * (k + 0.0f) + (rig.Tiers == 2 ? 1.2f : 0f);
                        // The foot is as wide as the head of the next sail down: with two tiers
                        // the half widths go 4.7 to 6.3, then 6.3 to 7.9.
                        float w1 = w0 + 1.6f;
                        var quad = new Vector2[] { new(m - w0, y0), new(m + w0, y0), new(m + w1 + 0.6f, (y0 + y1) * 0.5f), new(m + w1, y1), new(m, y1 + 1.2f), new(m - w1, y1), new(m - w1 - 0.6f, (y0 + y1) * 0.5f) };
                        l.Fill(Scaled(p => Sdf.Polygon(p, quad)), Paint(SailPaint(y0, y1 + 1.2f)));
                        l.Stroke(Scaled(p => Sdf.Capsule(p, new(m - w0 - 0.5f, y0), new(m + w0 + 0.5f, y0), 0f)), 0.8f, Mast);
                    }
                }
            }
            // The jib from the foremost mast to the bowsprit.
            float fm = mastX[^1], ft = mastTop[^1];
            l.Fill(Scaled(Sdf.Polygon(new(fm + 1.5f, ft + 2.5f), new(48, 25.5f), new(fm + 3, 28.5f))), Paint(SailPaint(ft, 29)));
        }, 1.0f);

        Layer(c, l =>
        {
            // Hull: a raised stern castle at the left, the bow rising to the right.
            var hull = new Vector2[] { new(2, 26.5f), new(10.5f, 26.5f), new(12, 30.5f), new(39, 30.5f), new(47, 27.5f), new(40, 44), new(9, 44), new(3.5f, 33) };
            l.Fill(Scaled(p => Sdf.Polygon(p, hull)), Paint(p => Mix(HullLight, HullDark, (p.Y - 27) / 17f)));
            l.Fill(Scaled(p => Sdf.Intersect(Sdf.Polygon(p, hull) + 0.5f, MathF.Abs(p.Y - 34.5f) - 1.1f)), Wale);
            // This band spans y 28.4 to 29.6, above the deck edge amidships, so it shows only on
            // the stern castle and the rising bow. Adding 0.4 to the distance keeps it inside the
            // hull's edge.
            l.Fill(Scaled(p => Sdf.Intersect(Sdf.Polygon(p, hull) + 0.4f, MathF.Abs(p.Y - 29f) - 0.6f)), Hex("#2e1c0e"));
            if (rig.Gunports)
                for (float x = 14; x < 38; x += 4.5f)
                {
                    // A for loop shares one x between its closures, so each port captures its own
                    // copy. The ports fall at 14, 18.5, 23, 27.5, 32 and 36.5.
                    float gx = x;
                    l.Fill(Scaled(p => Sdf.Box(p, new(gx, 38), new(1.2f, 1.1f))), Hex("#1c120a"));
                }
            l.Fill(Scaled(p => Sdf.Box(p, new(6.5f, 30.5f), new(1.2f, 1.2f))), Hex("#e7c36a")); // stern lantern window
        }, ow);

        Layer(c, l =>
        {
            // The flag streams aft from the tallest masthead.
            int tallest = 0;
            // Smallest y wins: the middle of three masts (4), the first of two (5).
            for (int i = 1; i < mastTop.Length; i++) if (mastTop[i] < mastTop[tallest]) tallest = i;
            float m = mastX[tallest], t = mastTop[tallest];
            var flag = Hex(rig.Flag);
            l.Fill(Scaled(Sdf.Polygon(new(m - 0.5f, t - 0.5f), new(m - 8, t + 0.3f), new(m - 6, t + 2), new(m - 8, t + 3.7f), new(m - 0.5f, t + 3.5f))), Paint(p => Mix(flag, Shade(flag, 0.75f), (p.Y - t) / 4f)));
        }, 1.0f);

        return c.ToTexture(name);
    }

    /// <summary>
    /// Squaring keeps the shade near the foot: halfway down the weight is 0.25 × 0.8 = 0.2, at y1
    /// it is 0.8.
    /// </summary>
    private static Func<Vector2, Vector4> SailPaint(float y0, float y1) =>
        p => Mix(Sail, SailShade, MathF.Pow(Math.Clamp((p.Y - y0) / (y1 - y0), 0, 1), 2f) * 0.8f);

    /// <summary>
    /// Shapes drawn in one call share a single outline, as it is added once around the finished
    /// layer.
    /// </summary>
    private static void Layer(Canvas target, Action<Canvas> draw, float outline)
    {
        var layer = new Canvas(target.Width, target.Height);
        draw(layer);
        layer.Outline(Outline, outline);
        target.Composite(layer);
    }
}
