using System.Numerics;

namespace Corvanel.Game.Missions;

/// <summary>
/// Shows where the live targets are: a red marker over each one in view, and for one off screen or behind the camera
/// an arrow pinned to the screen edge pointing its way, each with the distance from the player's boat. A target is
/// live while it is tagged "Destructible" and its collider is enabled (a kill disables it). The widgets are made once,
/// one per target, take no pointer input, and their texts change only when the rounded distance does.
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

    private static readonly Color Red = Color.FromHex("#e0392b");
    private static readonly Color Outline = new(0f, 0f, 0f, 0.6f);
    private const int ArrowDirections = 16;

    /// <summary>Distances are measured from here (the player's boat); the camera when null.</summary>
    public Transform? from;
    public Canvas? canvas;

    private Marker[] mMarkers = [];
    private bool mBuilt;

    /// <summary>A target's pooled widgets.</summary>
    internal sealed class Marker
    {
        public required Collider Target { get; init; }
        public required SceneObject Root { get; init; }
        public required UiRect Rect { get; init; }
        public required UiImage Image { get; init; }
        public required UiText Distance { get; init; }
        public int ShownDistance = -1;
        public int ShownArrow = -2;
        /// <summary>Whether the marker is pinned to the edge as an arrow.</summary>
        public bool Pinned;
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

        foreach (var m in mMarkers)
        {
            var target = m.Target;
            if (target.IsDestroyed || target.SceneObject.IsDestroyed || !target.Enabled || !target.SceneObject.ActiveInHierarchy)
            {
                Show(m, false);
                continue;
            }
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

            Show(m, true);
            m.Rect.anchoredPosition = p;
            m.Pinned = arrow >= 0;
            if (arrow != m.ShownArrow)
            {
                m.ShownArrow = arrow;
                m.Image.texture = arrow >= 0 ? ArrowTexture(arrow) : DotTexture();
            }
            int d = (int)MathF.Round(Vector3.Distance(origin with { Y = 0f }, point with { Y = 0f }));
            if (d != m.ShownDistance)
            {
                m.ShownDistance = d;
                m.Distance.text = DistanceText(d);
            }
        }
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
    }

    private Marker MakeMarker(Collider target)
    {
        var o = SceneObject.CreateChild(Transform, target.SceneObject.Name + " Marker");
        o.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(28f, 28f), new Vector2(0.5f, 0.5f));
        var img = o.AddComponent<UiImage>();
        img.texture = DotTexture();
        img.raycastTarget = false;
        var text = SceneObject.CreateChild(o.Transform, "Distance");
        text.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(80f, 18f), new Vector2(0.5f, 0f));
        var label = text.AddComponent<UiText>();
        label.text = "";
        label.fontSize = 14;
        label.color = Color.White;
        label.alignment = TextAlignment.MiddleCenter;
        label.wordWrap = false;
        label.raycastTarget = false;
        o.SetActive(false);
        return new Marker { Target = target, Root = o, Rect = o.GetComponent<UiRect>()!, Image = img, Distance = label };
    }

    private static readonly string?[] sDistanceTexts = new string?[2000];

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
