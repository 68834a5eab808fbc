/*
 * Turns a good's index into a 50 × 50 texture by evaluating shape functions over a canvas.
 * CreateAll calls Create for each index; Create picks a drawing method by number and converts the
 * finished canvas to a texture. The drawing methods pass their parts to Layer, so the order of
 * those calls decides what lies in front. Shapes are distance functions, negative inside, paired
 * with either a flat colour or a function giving the colour at a point. Coordinates are pixels
 * with y growing downwards, so a smaller y is higher in the icon.
 */
using System.Numerics;
using static Corvanel.Game.Scenes.Art.Canvas;

namespace Corvanel.Game.Scenes.Art;

/// <summary>
/// The seven 50 × 50 goods icons, drawn in code: wheat, food, wood, coal, ore, iron, tools (in good-index order).
/// Each part of an icon is drawn on its own layer with a dark outline, so the silhouette reads on any cell.
/// </summary>
internal static class GoodsIcons
{
    public const int Size = 50;
    /// <summary>
    /// The position in this array is the good's index and must agree with the cases in Create. The
    /// length also drives CreateAll, so an added name without a matching case makes CreateAll
    /// throw.
    /// </summary>
    public static readonly string[] Names = ["Wheat", "Food", "Wood", "Coal", "Ore", "Iron", "Tools"];

    internal static readonly Vector4 OutlineColour = Hex("#1e140c");
    private const float OutlineWidth = 1.5f;

    public static Texture2D[] CreateAll()
    {
        var icons = new Texture2D[Names.Length];
        for (int i = 0; i < icons.Length; i++) icons[i] = Create(i);
        return icons;
    }

    public static Texture2D Create(int good)
    {
        var c = new Canvas(Size, Size);
        // An index outside 0 to 6 throws here, before Names is indexed for the texture name.
        switch (good)
        {
            case 0: Wheat(c); break;
            case 1: Bread(c); break;
            case 2: Logs(c); break;
            case 3: Coal(c); break;
            case 4: Ore(c); break;
            case 5: Ingots(c); break;
            case 6: Tools(c); break;
            default: throw new ArgumentOutOfRangeException(nameof(good));
        }
        return c.ToTexture("Icon " + Names[good]);
    }

    /// <summary>Draws one part on a fresh layer, outlines it and puts it over the icon.</summary>
    private static void Layer(Canvas target, Action<Canvas> draw, float outline = OutlineWidth)
    {
        // The layer has the target's size, so a part uses the same coordinates as the icon. The
        // outline must come after the drawing, because it follows what the layer holds, and before
        // the composite, because otherwise it would run round the whole icon instead of this part.
        var layer = new Canvas(target.Width, target.Height);
        draw(layer);
        layer.Outline(OutlineColour, outline);
        target.Composite(layer);
    }

    /// <summary>A vertical light-to-dark gradient over a band of rows.</summary>
    private static Func<Vector2, Vector4> VGrad(Vector4 top, Vector4 bottom, float y0, float y1) =>
        p => Mix(top, bottom, (p.Y - y0) / (y1 - y0));

    // ---- 0: wheat, a golden sheaf tied in the middle ----
    private static void Wheat(Canvas c)
    {
        var stalk = Hex("#c99a36");
        var grain = Hex("#e9bf4e");
        var grainDark = Hex("#b9862c");
        var tie = Hex("#9a3f22");
        var knot = new Vector2(25, 31);
        // Upper stalks fan out from the tie to the ears.
        float[] topX = [10, 15.5f, 21, 25, 29, 34.5f, 40];
        // Pairs with topX by index; the loops below run to topX.Length, so both arrays need the
        // same length. The values mirror around x = 25, the knot's column.
        float[] topY = [14, 10, 7.5f, 6.5f, 7.5f, 10, 14];
        Layer(c, l =>
        {
            // lower bundle: cut stalk ends
            l.Fill(Sdf.Polygon(new(20, 31), new(30, 31), new(35, 46), new(15, 46)), VGrad(Hex("#d9aa45"), Hex("#a97a26"), 31, 46));
            for (int i = 0; i < 5; i++)
            {
                // The feet stand at 17.5, 21.25, 25, 28.75 and 32.5 while the upper ends are only
                // 1 apart (23 to 27), so the lines spread with the bundle.
                float x = 17.5f + i * 3.75f;
                l.Fill(p => Sdf.Capsule(p, new(23 + i * 1f, 32), new(x, 45.5f), 0.45f), Hex("#8a6320", 0.8f));
            }
            for (int i = 0; i < topX.Length; i++)
            {
                // The stalk stops 6 below the ear's tip. The kernels reach 7.8 back along the
                // stalk, so the ear layer drawn later hides the stalk's end.
                var tip = new Vector2(topX[i], topY[i] + 6);
                l.Fill(p => Sdf.Capsule(p, knot, tip, 1.0f), stalk);
            }
        });
        // Ears: kernels alternating along each stalk end.
        Layer(c, l =>
        {
            for (int i = 0; i < topX.Length; i++)
            {
                var tip = new Vector2(topX[i], topY[i]);
                var dir = Vector2.Normalize(tip - knot);
                // The shape functions take degrees, hence the conversion. The middle ear points
                // straight up, direction (0, -1), which gives -90.
                float ang = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
                for (int k = 0; k < 4; k++)
                {
                    // Kernels sit 0, 2.6, 5.2 and 7.8 back from the tip. Even ones shift 1.25 to
                    // one side and tilt 25 degrees, odd ones mirror that, which makes the braided
                    // look.
                    var along = tip - dir * (k * 2.6f);
                    var side = new Vector2(-dir.Y, dir.X) * (k % 2 == 0 ? 1.25f : -1.25f);
                    var centre = along + side;
                    float a = ang + (k % 2 == 0 ? 25 : -25);
                    // The blend is 0.4 at the kernel's centre, 0 towards the upper left and 1
                    // towards the lower right, so the light comes from the upper left.
                    l.Fill(p => Sdf.Ellipse(p, centre, new(2.6f, 1.55f), a), p => Mix(grain, grainDark, (Vector2.Dot(p - centre, new(1, 1)) + 2f) / 5f));
                }
                l.Fill(p => Sdf.Ellipse(p, tip + dir * 1.6f, new(1.8f, 1.2f), ang), grain);
            }
        }, 1.2f);
        // The binding cord.
        Layer(c, l =>
        {
            // Drawn last so that it covers the point where the stalks converge.
            l.Fill(p => Sdf.Box(p, knot, new(6.5f, 2.2f), 1f, -4), VGrad(Hex("#c2583a"), tie, 29, 33));
            l.Fill(p => Sdf.Circle(p, knot + new Vector2(4, 2.5f), 1.6f), tie);
        }, 1.2f);
    }

    // ---- 1: food, a crusty loaf with scored top ----
    private static void Bread(Canvas c)
    {
        var crustTop = Hex("#d08a37");
        var crustLow = Hex("#93521f");
        Layer(c, l =>
        {
            // The second term is negative above y = 39.5, so the intersection cuts the ellipse off
            // flat there. The base shading at the end reuses this function, which keeps its band,
            // from 36.5 to 39.5, inside the loaf.
            float Loaf(Vector2 p) => Sdf.Intersect(Sdf.Ellipse(p, new(25, 30), new(21.5f, 15f)), p.Y - 39.5f);
            l.Fill(Loaf, p => Mix(crustTop, crustLow, (p.Y - 16) / 24f));
            // warm highlight towards the top left
            l.Fill(p => Sdf.Ellipse(p, new(19, 22), new(10, 4.5f), -12), Hex("#eab060", 0.55f));
            // scores: pale cuts across the top
            for (int i = 0; i < 3; i++)
            {
                // Cuts start at x = 14, 24 and 34; the middle one is raised by 2 to follow the
                // crown of the loaf.
                float x = 14 + i * 10;
                var a = new Vector2(x, 28 - (i == 1 ? 2 : 0));
                var b = new Vector2(x + 7, 19.5f - (i == 1 ? 2 : 0));
                l.Fill(p => Sdf.Capsule(p, a, b, 1.5f), Hex("#f3d9a0"));
                l.Fill(p => Sdf.Capsule(p, a + new Vector2(1.2f, 0.6f), b + new Vector2(1.2f, 0.6f), 0.6f), Hex("#a8642a", 0.9f));
            }
            // the flat base is a shade darker
            l.Fill(p => Sdf.Intersect(Loaf(p), 36.5f - p.Y), Hex("#7d431a", 0.85f));
        }, 1.7f);
    }

    // ---- 2: wood, a pyramid of log ends ----
    private static void Logs(Canvas c)
    {
        const float r = 7.6f;
        var rows = new (float Y, float[] X)[] { (40.5f, [9.5f, 25, 40.5f]), (27.3f, [17.25f, 32.75f]), (14.1f, [25]) };
        // Rows run from the bottom up, so the outlines of upper logs fall over the lower ones.
        // Centres are 15.5 apart in a row and about 15.3 between rows, just over the diameter of
        // 15.2, so the logs nearly touch without overlapping.
        foreach (var (y, xs) in rows)
            foreach (var x in xs)
            {
                var centre = new Vector2(x, y);
                Layer(c, l =>
                {
                    l.Fill(p => Sdf.Circle(p, centre, r), p => Mix(Hex("#7a4d27"), Hex("#4a2d16"), (p.Y - y + r) / (2 * r)));
                    // The radius is 1.8 smaller than the log's, which leaves a ring of bark
                    // showing. The blend runs diagonally and is 0.5 at the centre.
                    l.Fill(p => Sdf.Circle(p, centre, r - 1.8f), p => Mix(Hex("#e6c48e"), Hex("#c49a5e"), (Vector2.Dot(p - centre, new(0.7f, 0.7f)) + r) / (2 * r)));
                    l.Stroke(p => Sdf.Circle(p, centre + new Vector2(0.4f, 0.3f), 3.6f), 0.8f, Hex("#a57a45", 0.9f));
                    l.Stroke(p => Sdf.Circle(p, centre + new Vector2(0.3f, 0.2f), 1.7f), 0.7f, Hex("#a57a45", 0.9f));
                    l.Fill(p => Sdf.Circle(p, centre + new Vector2(0.3f, 0.2f), 0.6f), Hex("#8c6234"));
                    // a radial crack
                    l.Fill(p => Sdf.Capsule(p, centre + new Vector2(1, 1), centre + new Vector2(4.2f, 3.3f), 0.4f), Hex("#8c6234", 0.9f));
                }, 1.2f);
            }
    }

    // ---- 3: coal, black lumps with a blue sheen ----
    private static void Coal(Canvas c)
    {
        var lumps = new[]
        {
            new Vector2[] { new(5, 34), new(11, 24), new(20, 22), new(25, 30), new(22, 41), new(9, 42) },
            new Vector2[] { new(26, 22), new(35, 15), new(45, 20), new(46, 33), new(37, 37), new(27, 31) },
            new Vector2[] { new(16, 36), new(24, 28), new(35, 30), new(40, 40), new(32, 46), new(19, 45) },
        };
        // The third lump is drawn last and lies in front of the other two.
        foreach (var lump in lumps)
        {
            var centre = Centroid(lump);
            Layer(c, l =>
            {
                l.Fill(p => Sdf.Polygon(p, lump), p => Mix(Hex("#34373f"), Hex("#15161a"), (p.Y - centre.Y + 8) / 16f));
                // Facets: the upper-left faces catch a cold blue light.
                for (int i = 0; i < lump.Length; i++)
                {
                    var a = lump[i];
                    var b = lump[(i + 1) % lump.Length];
                    // Edge normal, pointing outwards only because the points run clockwise on
                    // screen; a lump listed the other way round would be lit on its lower right.
                    // For the edge (5, 34) to (11, 24) it is (-10, -6), up and to the left.
                    var n = new Vector2(b.Y - a.Y, a.X - b.X);
                    float lit = Vector2.Dot(Vector2.Normalize(n), Vector2.Normalize(new Vector2(-1, -1.3f)));
                    // Faces turned away from the light stay dark. The first lump's edge (5, 34) to
                    // (11, 24) scores about 0.93 and is drawn; its edge (20, 22) to (25, 30)
                    // scores about -0.1 and is skipped.
                    if (lit <= 0.2f) continue;
                    // The sum is twice the offset from the centre to the edge's midpoint, so this
                    // point lies 36% of the way out.
                    var inner = centre + (a + b - 2 * centre) * 0.18f;
                    // The outer corners are pulled 12% towards the centre, which leaves a dark rim
                    // between facet and outline.
                    var tri = new[] { a + (centre - a) * 0.12f, b + (centre - b) * 0.12f, inner };
                    l.Fill(p => Sdf.Polygon(p, tri), Mix(Hex("#3a4459"), Hex("#6f90c8"), lit) with { W = 0.85f });
                }
                // specular glints
                var g = centre + (lump[1] - centre) * 0.45f;
                // The glint starts 45% of the way from the centre to the lump's second point, so
                // that point has to be a corner on the upper side.
                l.Fill(p => Sdf.Capsule(p, g, g + new Vector2(3.5f, -1.2f), 0.7f), Hex("#a9c4ee", 0.9f));
            }, 1.4f);
        }
    }

    // ---- 4: ore, a grey rock with rust specks ----
    private static void Ore(Canvas c)
    {
        var rock = new Vector2[] { new(6, 33), new(10, 19), new(21, 10), new(34, 12), new(44, 22), new(45, 36), new(36, 44), new(14, 44) };
        var small = new Vector2[] { new(34, 38), new(40, 32), new(47, 36), new(46, 45), new(37, 46) };
        var centre = Centroid(rock);
        Layer(c, l =>
        {
            // Adding 0.8 to the distance moves the edge inwards by that much, shrinking the rock
            // slightly.
            l.Fill(p => Sdf.Polygon(p, rock) + 0.8f, p => Mix(Hex("#aaa6a0"), Hex("#5b5854"), (Vector2.Dot(p - centre, new(0.6f, 0.8f)) + 18) / 36f));
            // flat facets
            l.Fill(Sdf.Polygon(new(11, 20), new(21, 11), new(27, 17), new(17, 26)), Hex("#bdb9b2", 0.75f));
            l.Fill(Sdf.Polygon(new(28, 28), new(43, 23), new(44, 35), new(33, 40)), Hex("#4f4c49", 0.55f));
            l.Stroke(Sdf.Polygon(new(17, 26), new(27, 17), new(28, 28), new(20, 37)), 0.8f, Hex("#6d6964", 0.8f));
            Specks(l, rock, 14);
        }, 1.6f);
        Layer(c, l =>
        {
            var cs = Centroid(small);
            l.Fill(p => Sdf.Polygon(p, small) + 0.5f, p => Mix(Hex("#9d9993"), Hex("#55524e"), (p.Y - cs.Y + 6) / 12f));
            Specks(l, small, 3);
        }, 1.3f);
    }

    /// <summary>
    /// Scatters up to count rust spots by trying points in the polygon's bounding box and rejecting
    /// unsuitable ones. The hash inputs are fixed numbers, so the pattern depends only on the
    /// polygon and count. After 200 tries it stops, even with fewer spots placed.
    /// </summary>
    private static void Specks(Canvas l, Vector2[] poly, int count)
    {
        var rust = Hex("#9a4620");
        var rustLight = Hex("#cf7434");
        var box = BoundsOf(poly);
        int placed = 0;
        for (int i = 0; placed < count && i < 200; i++)
        {
            var p0 = new Vector2(box.X + Noise.Hash(i, 1, 77) * box.Width, box.Y + Noise.Hash(i, 2, 77) * box.Height);
            // Rejects points outside the polygon or less than 3 units from its edge, which leaves
            // room for the spot's radius.
            if (Sdf.Polygon(p0, poly) > -3f) continue;
            float r = 0.8f + Noise.Hash(i, 3, 77) * 0.9f;
            l.Fill(p => Sdf.Circle(p, p0, r), rust);
            l.Fill(p => Sdf.Circle(p, p0 - new Vector2(0.35f, 0.35f), r * 0.45f), rustLight);
            placed++;
        }
    }

    // ---- 5: iron, stacked ingots ----
    private static void Ingots(Canvas c)
    {
        void Ingot(Canvas l, float cx, float by)
        {
            const float hw = 11f, h = 8.5f, inset = 3f, depth = 5f;
            // The front face is 22 wide at the bottom and 16 at the top; by is the bottom edge and
            // cx the middle. The top face continues from the same upper edge, narrowing to 11.
            var front = new Vector2[] { new(cx - hw, by), new(cx + hw, by), new(cx + hw - inset, by - h), new(cx - hw + inset, by - h) };
            var top = new Vector2[] { new(cx - hw + inset, by - h), new(cx + hw - inset, by - h), new(cx + hw - inset - 2.5f, by - h - depth), new(cx - hw + inset + 2.5f, by - h - depth) };
            l.Fill(p => Sdf.Polygon(p, front), VGrad(Hex("#8e99a3"), Hex("#5c6670"), by - h, by));
            l.Fill(p => Sdf.Polygon(p, top), VGrad(Hex("#dfe5ea"), Hex("#aeb8c1"), by - h - depth, by - h));
            // end bevel (right side) a shade darker, and a stamped mark on the front
            l.Fill(Sdf.Polygon(new(cx + hw - inset, by - h), new(cx + hw, by), new(cx + hw - 1.5f, by), new(cx + hw - inset - 0.8f, by - h)), Hex("#4d565f", 0.7f));
            l.Fill(p => Sdf.Box(p, new(cx, by - h * 0.5f), new(3.2f, 1.4f), 0.6f), Hex("#717c86"));
            l.Fill(p => Sdf.Capsule(p, new(cx - hw + inset + 3, by - h - 1.3f), new(cx + hw - inset - 5, by - h - 1.3f), 0.5f), Hex("#ffffff", 0.6f));
        }
        Layer(c, l => Ingot(l, 13.5f, 43), 1.3f);
        Layer(c, l => Ingot(l, 36.5f, 43), 1.3f);
        // An ingot is 8.5 + 5 = 13.5 high in all, so this one stands at 43 - 13.5 = 29.5 and the
        // next at 16. A change to h or depth needs new values here.
        Layer(c, l => Ingot(l, 25, 29.5f), 1.3f);
        Layer(c, l => Ingot(l, 25, 16f), 1.3f);
    }

    // ---- 6: tools, a hand saw crossed with a hammer ----
    private static void Tools(Canvas c)
    {
        // The saw, drawn in a local frame (x along the blade, tip at negative x) and turned to point up-left.
        var origin = new Vector2(25.5f, 24.5f);
        const float sawAngle = 45f;
        // Maps an icon point into the saw's frame. Turning the point by -45 degrees makes the
        // shape appear turned by +45.
        Vector2 ToSaw(Vector2 p) => Sdf.Rotate(p - origin, -sawAngle);
        var teeth = new List<Vector2> { new(10, -5), new(-21, -2.5f) };
        // Follows the toothed edge from tip to heel, continuing the outline begun along the back;
        // the points must stay in this order or the polygon crosses itself. The edge drops from y
        // = 2 at x = -21 to 5.6 at x = 10, and ten teeth fit.
        for (float x = -21; x < 9; x += 3.2f)
        {
            float y = 2f + (x + 21) / 31f * 3.6f;
            teeth.Add(new(x, y));
            teeth.Add(new(x + 1.1f, y + 2.6f));
        }
        teeth.Add(new(10, 6.2f));
        var blade = teeth.ToArray();
        Layer(c, l =>
        {
            // The colour is also computed in the saw's frame, so the gradient runs across the
            // blade rather than down the icon.
            l.Fill(p => Sdf.Polygon(ToSaw(p), blade), p => Mix(Hex("#e3e8ec"), Hex("#8c979f"), (ToSaw(p).Y + 5) / 13f));
            l.Fill(p => Sdf.Circle(ToSaw(p), new(-17, -0.5f), 1.2f), Hex("#5b646b"));
            l.Fill(p => Sdf.Capsule(ToSaw(p), new(-19, -2.6f), new(8, -4.1f), 0.45f), Hex("#ffffff", 0.7f));
        }, 1.3f);
        Layer(c, l =>
        {
            // D-shaped wooden handle with a grip hole
            float Handle(Vector2 q) => Sdf.Subtract(Sdf.Box(q, new(16f, 1.5f), new(7f, 8.5f), 3.8f), Sdf.Box(q, new(17.2f, 2f), new(2.8f, 4.6f), 2f));
            l.Fill(p => Handle(ToSaw(p)), p => Mix(Hex("#b77a3e"), Hex("#7a4a22"), (ToSaw(p).Y + 7) / 15f));
            l.Fill(p => Sdf.Circle(ToSaw(p), new(11.5f, -3.5f), 0.9f), Hex("#d8c08a"));
            l.Fill(p => Sdf.Circle(ToSaw(p), new(11.5f, 4.5f), 0.9f), Hex("#d8c08a"));
        }, 1.3f);
        // The hammer across it: handle from lower left, head at the upper right.
        var hb = new Vector2(9, 44);
        var ht = new Vector2(33, 15);
        var dir = Vector2.Normalize(ht - hb);
        // The extra 90 degrees set the head square to the handle: the handle runs at about -50
        // degrees, so the head lies at about 40.
        float headAngle = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI + 90f;
        Layer(c, l =>
        {
            // Shades across the handle: 0.5 on its axis, reaching 0 and 1 two units to either
            // side.
            l.Fill(p => Sdf.Capsule(p, hb, ht, 2.2f), p => Mix(Hex("#c98f52"), Hex("#8a5528"), Vector2.Dot(p - hb, new Vector2(dir.Y, -dir.X)) / 4f + 0.5f));
            l.Fill(p => Sdf.Capsule(p, hb + dir * 1.5f, hb + dir * 8f, 2.6f), Hex("#6b3f1c"));
        }, 1.3f);
        Layer(c, l =>
        {
            var hc = ht + dir * 1.5f;
            l.Fill(p => Sdf.Box(p, hc, new(9.5f, 3.8f), 1f, headAngle), p => Mix(Hex("#8a939b"), Hex("#3f464c"), (p.Y - hc.Y + 9) / 18f));
            // Offsets on the head are turned by headAngle before being added, so the striking face
            // and the highlight stay in place if the handle's ends move.
            var face = hc + Sdf.Rotate(new Vector2(8.2f, 0), headAngle);
            l.Fill(p => Sdf.Box(p, face, new(1.6f, 4.4f), 0.6f, headAngle), Hex("#c7ced4"));
            l.Fill(p => Sdf.Capsule(p, hc + Sdf.Rotate(new Vector2(-7, -2.3f), headAngle), hc + Sdf.Rotate(new Vector2(5, -2.3f), headAngle), 0.5f), Hex("#d9dee2", 0.8f));
        }, 1.3f);
    }

    /// <summary>
    /// Averages the corner points, not the area, which is enough for placing shading. An empty
    /// array gives NaN.
    /// </summary>
    private static Vector2 Centroid(Vector2[] pts)
    {
        var s = Vector2.Zero;
        foreach (var p in pts) s += p;
        return s / pts.Length;
    }

    /// <summary>
    /// Needs at least one point, since the first one seeds both corners.
    /// </summary>
    private static Rect BoundsOf(Vector2[] pts)
    {
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }
}
