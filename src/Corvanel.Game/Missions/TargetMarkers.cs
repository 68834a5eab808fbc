using System.Numerics;

namespace Corvanel.Game.Missions;

/// <summary>
/// Shows where the live targets are: a red marker over each one in view, and for one off screen or behind the camera
/// an arrow pinned to the screen edge pointing its way, with the distance from the player's boat. A target is live
/// while it is tagged "Destructible" and its collider is enabled (a kill disables it). The HUD stays readable:
/// markers keep out of the rectangles in <see cref="avoid"/> (the HUD's plates and the banner's slot) and the screen's
/// edge, markers closer than <see cref="MergeDistance"/> merge into one that shows how many it stands for (nearest
/// first: its distance is the nearest target's), and a distance label that would cover another is moved above its
/// marker or left out. The widgets are made once, one per target, take no pointer input, and their texts change only
/// when what they say does; a frame allocates nothing.
/// </summary>
internal sealed class TargetMarkers : Component
{
    public const string TargetTag = "Destructible";
    /// <summary>Canvas units between a pinned arrow's centre and the screen's top and sides.</summary>
    public const float EdgeInset = 40f;
    /// <summary>The same at the bottom: arrows there stay above the selected-shot bar.</summary>
    public const float BottomInset = 82f;
    /// <summary>A marker sits this far above the middle of the target's collider.</summary>
    public const float Lift = 2.5f;
    /// <summary>Markers this close (canvas units, centre to centre) show as one.</summary>
    public const float MergeDistance = 34f;
    /// <summary>A marker's size, and the room kept round it off the HUD's plates.</summary>
    public const float Size = 28f, Clearance = 4f;
    private static readonly Vector2 LabelSize = new(80f, 18f);

    private static readonly Color Red = Color.FromHex("#e0392b");
    private static readonly Color Outline = new(0f, 0f, 0f, 0.6f);
    private const int ArrowDirections = 16;

    /// <summary>Distances are measured from here (the player's boat); the camera when null.</summary>
    public Transform? from;
    public Canvas? canvas;
    /// <summary>What markers keep out of: the HUD's plates and the banner's slot (hidden ones do not count).</summary>
    public UiRect[] avoid = [];

    private Marker[] mMarkers = [];
    private int[] mOrder = [];
    private Rect[] mLabels = [];
    private bool mBuilt;

    /// <summary>A target's pooled widgets.</summary>
    internal sealed class Marker
    {
        public required Collider Target { get; init; }
        public required SceneObject Root { get; init; }
        public required UiRect Rect { get; init; }
        public required UiImage Image { get; init; }
        public required UiText Distance { get; init; }
        public required UiRect DistanceRect { get; init; }
        public required UiText Count { get; init; }
        public int ShownDistance = -1;
        public int ShownArrow = -2;
        public int ShownCount = -1;
        /// <summary>Whether the marker is pinned to the edge as an arrow.</summary>
        public bool Pinned;
        /// <summary>Live and placed this frame (before merging).</summary>
        public bool Live;
        /// <summary>Where it goes (canvas units) and its distance in metres, this frame.</summary>
        public Vector2 Point;
        public int Metres;
        /// <summary>The marker this one is shown by (itself when it shows); how many it stands for.</summary>
        public Marker? ShownBy;
        public int Stands;
        /// <summary>Whether its distance label is drawn.</summary>
        public bool Labelled;
    }

    internal IReadOnlyList<Marker> Markers => mMarkers;

    protected override void OnLateFrame()
    {
        if (!mBuilt) Build();
        var camera = Camera.Main;
        if (camera is null || canvas is null)
        {
            foreach (var m in mMarkers) Show(m, false);
            return;
        }

        float scale = canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        var screen = canvas.size;
        var centre = screen * 0.5f;
        // how far an arrow may go from the centre each way: left, up, right, down
        float left = MathF.Max(centre.X - EdgeInset, 1f), up = MathF.Max(centre.Y - EdgeInset, 1f), down = MathF.Max(centre.Y - BottomInset, 1f);
        var origin = from is not null && !from.SceneObject.IsDestroyed ? from.Position : camera.Transform.Position;

        int live = 0;
        for (int index = 0; index < mMarkers.Length; index++)
        {
            var m = mMarkers[index];
            m.ShownBy = null;
            m.Stands = 0;
            m.Labelled = false;
            var target = m.Target;
            m.Live = !(target.IsDestroyed || target.SceneObject.IsDestroyed || !target.Enabled || !target.SceneObject.ActiveInHierarchy);
            if (!m.Live) continue;
            var point = AimPoint(target);
            var c = camera.WorldToCameraPoint(point);
            var s = camera.WorldToScreenPoint(point);
            // canvas units, y down
            var p = new Vector2(s.X, GameScreen.Height - s.Y) / scale;
            bool inFront = c.Z > camera.NearClip;
            bool inView = inFront && p.X >= 0f && p.X <= screen.X && p.Y >= 0f && p.Y <= screen.Y;

            int arrow = -1;
            if (!inView)
            {
                // in front: towards the projected point; behind: the camera-space side it lies on
                var dir = inFront ? p - centre : new Vector2(c.X, -c.Y);
                if (dir.LengthSquared() < 1e-8f) dir = new Vector2(0f, 1f);
                float k = MathF.Min(MathF.Abs(dir.X) > 1e-6f ? left / MathF.Abs(dir.X) : float.MaxValue,
                                    MathF.Abs(dir.Y) > 1e-6f ? (dir.Y > 0f ? down : up) / MathF.Abs(dir.Y) : float.MaxValue);
                p = centre + dir * k;
                arrow = ArrowIndex(dir);
            }
            else p = Vector2.Clamp(p, new Vector2(Size * 0.5f), screen - new Vector2(Size * 0.5f));
            m.Point = KeepOut(p, centre);
            m.Pinned = arrow >= 0;
            if (arrow != m.ShownArrow)
            {
                m.ShownArrow = arrow;
                m.Image.texture = arrow >= 0 ? ArrowTexture(arrow) : DotTexture();
            }
            m.Metres = (int)MathF.Round(Vector3.Distance(origin with { Y = 0f }, point with { Y = 0f }));
            mOrder[live++] = index;
        }

        // nearest first: a merged marker stands where the nearest of its targets is, with that one's distance
        for (int i = 1; i < live; i++)
        {
            int v = mOrder[i], j = i - 1;
            while (j >= 0 && mMarkers[mOrder[j]].Metres > mMarkers[v].Metres) { mOrder[j + 1] = mOrder[j]; j--; }
            mOrder[j + 1] = v;
        }
        int labels = 0;
        for (int i = 0; i < live; i++)
        {
            var m = mMarkers[mOrder[i]];
            for (int j = 0; j < i && m.ShownBy is null; j++)
            {
                var shown = mMarkers[mOrder[j]];
                if (shown.ShownBy == shown && Vector2.Distance(shown.Point, m.Point) < MergeDistance) m.ShownBy = shown;
            }
            m.ShownBy ??= m;
            m.ShownBy.Stands++;
        }
        // then the distances, once every shown marker is known, so no label covers a farther marker
        for (int i = 0; i < live; i++)
        {
            var m = mMarkers[mOrder[i]];
            if (m.ShownBy != m) continue;
            // its distance below it, else above it, else none
            var below = new Rect(m.Point.X - LabelSize.X * 0.5f, m.Point.Y + Size * 0.5f + 2f, LabelSize.X, LabelSize.Y);
            var above = new Rect(below.X, m.Point.Y - Size * 0.5f - 2f - LabelSize.Y, LabelSize.X, LabelSize.Y);
            bool under = Free(below, labels);
            if (!under && !Free(above, labels)) continue;
            mLabels[labels++] = under ? below : above;
            m.Labelled = true;
            m.DistanceRect.anchorMin = m.DistanceRect.anchorMax = new Vector2(0.5f, under ? 1f : 0f);
            m.DistanceRect.pivot = new Vector2(0.5f, under ? 0f : 1f);
            m.DistanceRect.anchoredPosition = new Vector2(0f, under ? 2f : -2f);
        }

        foreach (var m in mMarkers)
        {
            bool shows = m.Live && m.ShownBy == m;
            Show(m, shows);
            if (!shows) continue;
            m.Rect.anchoredPosition = m.Point;
            if (m.DistanceRect.SceneObject.ActiveSelf != m.Labelled) m.DistanceRect.SceneObject.SetActive(m.Labelled);
            if (m.Metres != m.ShownDistance)
            {
                m.ShownDistance = m.Metres;
                m.Distance.text = DistanceText(m.Metres);
            }
            if (m.Stands != m.ShownCount)
            {
                m.ShownCount = m.Stands;
                m.Count.text = m.Stands > 1 ? CountText(m.Stands) : "";
                m.Count.SceneObject.SetActive(m.Stands > 1);
            }
        }
    }

    /// <summary>
    /// A marker's point moved off every rectangle to avoid: the nearest way out that lands clear of all of them (a
    /// way out of one may lead into its neighbour, so ways out of that are tried too), never off the screen's side
    /// the rectangle sits on.
    /// </summary>
    private Vector2 KeepOut(Vector2 p, Vector2 centre)
    {
        if (Blocking(p) < 0) return p;
        Span<Vector2> first = stackalloc Vector2[4], second = stackalloc Vector2[4];
        var best = p;
        float bestCost = float.MaxValue;
        int n = Exits(p, Blocking(p), centre, first);
        for (int i = 0; i < n; i++)
        {
            var q = first[i];
            int inside = Blocking(q);
            if (inside < 0) { Consider(q); continue; }
            int m = Exits(q, inside, centre, second);
            for (int j = 0; j < m; j++)
                if (Blocking(second[j]) < 0) Consider(second[j]);
        }
        return bestCost < float.MaxValue ? best : p;

        void Consider(Vector2 q)
        {
            float cost = Vector2.DistanceSquared(p, q);
            if (cost < bestCost) { bestCost = cost; best = q; }
        }
    }

    private float Half => Size * 0.5f + Clearance;

    /// <summary>The index of an avoided rectangle (grown by half a marker) the point is in, or −1.</summary>
    private int Blocking(Vector2 p)
    {
        float half = Half;
        for (int i = 0; i < avoid.Length; i++)
        {
            var r = avoid[i];
            if (r is null || !r.IsActiveAndEnabled) continue;
            var a = r.canvasRect;
            if (a.Width <= 0f || a.Height <= 0f) continue;
            if (p.X > a.X - half && p.X < a.X + a.Width + half && p.Y > a.Y - half && p.Y < a.Y + a.Height + half) return i;
        }
        return -1;
    }

    /// <summary>The points just outside rectangle <paramref name="index"/> straight left, right, up and down of
    /// <paramref name="p"/>, leaving out those past the screen's edge.</summary>
    private int Exits(Vector2 p, int index, Vector2 centre, Span<Vector2> exits)
    {
        var a = avoid[index].canvasRect;
        float half = Half + 0.01f;
        float x0 = a.X - half, x1 = a.X + a.Width + half, y0 = a.Y - half, y1 = a.Y + a.Height + half;
        int n = 0;
        if (x0 > Half) exits[n++] = p with { X = x0 };
        if (x1 < centre.X * 2f - Half) exits[n++] = p with { X = x1 };
        if (y0 > Half) exits[n++] = p with { Y = y0 };
        if (y1 < centre.Y * 2f - Half) exits[n++] = p with { Y = y1 };
        return n;
    }

    private bool Free(Rect box, int labels)
    {
        for (int i = 0; i < labels; i++) if (mLabels[i].Overlaps(box)) return false;
        foreach (var m in mMarkers)
            if (m.Live && m.ShownBy == m && new Rect(m.Point.X - Size * 0.5f, m.Point.Y - Size * 0.5f, Size, Size).Overlaps(box)) return false;
        foreach (var r in avoid)
            if (r is not null && r.IsActiveAndEnabled && r.canvasRect.Overlaps(box)) return false;
        return true;
    }

    /// <summary>The point a marker shows: above the middle of the target's collider.</summary>
    internal static Vector3 AimPoint(Collider target)
    {
        var centre = target is BoxCollider box ? target.Transform.TransformPoint(box.Center) : target.Transform.Position;
        return centre + new Vector3(0f, Lift, 0f);
    }

    private static void Show(Marker m, bool on)
    {
        if (m.Root.ActiveSelf != on) m.Root.SetActive(on);
    }

    private void Build()
    {
        mBuilt = true;
        var list = new List<Marker>();
        foreach (var c in SceneObject.FindAll<Collider>())
        {
            if (c.SceneObject.Tag != TargetTag || c.IsTrigger) continue;
            // one marker per target object
            if (list.Exists(m => m.Target.SceneObject == c.SceneObject)) continue;
            list.Add(MakeMarker(c));
        }
        mMarkers = list.ToArray();
        mOrder = new int[mMarkers.Length];
        mLabels = new Rect[mMarkers.Length];
    }

    private Marker MakeMarker(Collider target)
    {
        var o = SceneObject.CreateChild(Transform, target.SceneObject.Name + " Marker");
        o.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(28f, 28f), new Vector2(0.5f, 0.5f));
        var img = o.AddComponent<UiImage>();
        img.texture = DotTexture();
        img.raycastTarget = false;
        // the distance on a dark plate, readable over sun glare and white foam
        var plate = SceneObject.CreateChild(o.Transform, "Distance");
        plate.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(LabelSize.X - 20f, LabelSize.Y), new Vector2(0.5f, 0f));
        var backing = plate.AddComponent<UiImage>();
        backing.texture = WhiteTexture();
        backing.color = new Color(0.03f, 0.05f, 0.09f, 0.6f);
        backing.raycastTarget = false;
        var text = SceneObject.CreateChild(plate.Transform, "Text");
        text.AddComponent<UiRect>().Stretch();
        var label = text.AddComponent<UiText>();
        label.text = "";
        label.fontSize = 15;
        label.color = Color.White;
        label.alignment = TextAlignment.MiddleCenter;
        label.wordWrap = false;
        label.raycastTarget = false;
        // how many targets a merged marker stands for, on its right
        var countObject = SceneObject.CreateChild(o.Transform, "Count");
        countObject.AddComponent<UiRect>().Place(new Vector2(1f, 0.5f), new Vector2(2f, 0f), new Vector2(36f, 20f), new Vector2(0f, 0.5f));
        var count = countObject.AddComponent<UiText>();
        count.text = "";
        count.fontSize = 16;
        count.color = Color.White;
        count.alignment = TextAlignment.MiddleLeft;
        count.wordWrap = false;
        countObject.SetActive(false);
        o.SetActive(false);
        return new Marker { Target = target, Root = o, Rect = o.GetComponent<UiRect>()!, Image = img, Distance = label, DistanceRect = plate.GetComponent<UiRect>()!, Count = count };
    }

    private static readonly string?[] sDistanceTexts = new string?[2000];

    private static readonly string[] sCountTexts = ["", "", "x2", "x3", "x4", "x5", "x6", "x7", "x8", "x9"];

    /// <summary>"x3": how many targets a merged marker stands for.</summary>
    internal static string CountText(int n) => n < sCountTexts.Length ? sCountTexts[n] : "x" + n;

    /// <summary>"123 m", made once per value.</summary>
    internal static string DistanceText(int metres)
    {
        if (metres < 0) metres = 0;
        if (metres >= sDistanceTexts.Length) return metres + " m";
        return sDistanceTexts[metres] ??= metres + " m";
    }

    /// <summary>The arrow picture nearest to a direction in canvas units (y down); 0 points right, turning clockwise on screen.</summary>
    internal static int ArrowIndex(Vector2 dir)
    {
        float a = MathF.Atan2(dir.Y, dir.X);
        int i = (int)MathF.Round(a / (MathF.Tau / ArrowDirections));
        return ((i % ArrowDirections) + ArrowDirections) % ArrowDirections;
    }

    private const int TextureSize = 32;

    /// <summary>A red diamond with a dark outline.</summary>
    private static Texture2D DotTexture() => AssetCache.Current.Get("TargetMarkers.Dot", MakeDot);

    private static Texture2D MakeDot()
    {
        var t = new Texture2D(TextureSize, TextureSize, "Target Marker");
        float c = (TextureSize - 1) * 0.5f;
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                float r = MathF.Abs(x - c) + MathF.Abs(y - c);
                t.SetPixel(x, y, r < 9f ? Red : r < 12f ? Outline : Color.Clear);
            }
        t.Apply();
        return t;
    }

    /// <summary>A white pixel-art plate (tinted by the image's colour).</summary>
    private static Texture2D WhiteTexture() => AssetCache.Current.Get("TargetMarkers.White", static () =>
    {
        var t = new Texture2D(4, 4, "Marker Plate");
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.White);
        t.Apply();
        return t;
    });

    /// <summary>A red dart pointing along direction <paramref name="index"/> of <see cref="ArrowIndex"/>.</summary>
    private static Texture2D ArrowTexture(int index) => AssetCache.Current.Get("TargetMarkers.Arrows", MakeArrows)[index];

    private static Texture2D[] MakeArrows()
    {
        var arrows = new Texture2D[ArrowDirections];
        for (int i = 0; i < arrows.Length; i++) arrows[i] = MakeArrow(i);
        return arrows;
    }

    private static Texture2D MakeArrow(int index)
    {
        var t = new Texture2D(TextureSize, TextureSize, "Target Arrow");
        float angle = index * MathF.Tau / ArrowDirections;
        // canvas y runs down, texture rows run up
        var ahead = new Vector2(MathF.Cos(angle), -MathF.Sin(angle));
        var side = new Vector2(-ahead.Y, ahead.X);
        float c = (TextureSize - 1) * 0.5f;
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                var q = new Vector2(x - c, y - c);
                float along = Vector2.Dot(q, ahead), across = MathF.Abs(Vector2.Dot(q, side));
                // a dart: tip 13 ahead, its back notched so the tip is the only sharp point
                bool inside = along < 13f && across < (13f - along) * 0.45f && along > -4f - across * 0.5f;
                bool edge = along < 15f && across < (15f - along) * 0.45f + 0.8f && along > -6.5f - across * 0.5f;
                t.SetPixel(x, y, inside ? Red : edge ? Outline : Color.Clear);
            }
        t.Apply();
        return t;
    }
}
