using System.Numerics;

namespace Corvanel.Game.Naval;

/// <summary>
/// A wake: a ribbon laid behind its object as a chain of points. A point is laid only when the path since the last
/// one has run long enough, bent enough or changed opacity enough; points age, drift and fade, and the ribbon mesh is
/// rebuilt from them each late frame on a child object at the scene root. Faded points are pooled.
/// </summary>
public sealed class ImprovedTrail : Component
{
    /// <summary>One point of the trail.</summary>
    public sealed class Point
    {
        public Vector3 pos;
        /// <summary>Unit direction of travel at this point.</summary>
        public Vector3 dir;
        /// <summary>Unit side vector of the ribbon at this point.</summary>
        public Vector3 cross;
        /// <summary>Drift velocity in the owner's local axes.</summary>
        public Vector3 vel;
        public Color col;
        /// <summary>1 when laid, falling towards 0 over the segment lifetime.</summary>
        public float life;
        public float alpha;
        public float creationTime;
    }

    public Material? material;
    /// <summary>A new point is laid when the path since the last fixed point exceeds this length.</summary>
    public float maxSegmentLength = 1f;
    /// <summary>Degrees of bend that lay a new point once half the length is run.</summary>
    public float maxSegmentAngleVariance = 10f;
    /// <summary>Change of opacity that lays a new point once half the length is run.</summary>
    public float maxSegmentAlphaVariance = 0.1f;
    /// <summary>Seconds a point takes to fade.</summary>
    public float segmentLifetime = 1f;
    /// <summary>Opacity given to newly laid points.</summary>
    public float alpha = 1f;
    /// <summary>Drift velocity of new points, in the owner's local axes.</summary>
    public Vector3 localVelocity;
    /// <summary>Exponent of the drift fall-off over a point's life; exactly 1 means none.</summary>
    public float velocityFalloffPower = 1f;
    /// <summary>Opacity factor by age fraction (0 new … 1 expired).</summary>
    public FloatCurve? alphaCurve;
    /// <summary>Ribbon width by age fraction.</summary>
    public FloatCurve? sizeCurve;
    /// <summary>Colour gradient from new (first) to expired (last).</summary>
    public Color[]? colors;
    /// <summary>Normal of the ribbon's plane when its components sum to exactly 1; otherwise the ribbon faces the camera.</summary>
    public Vector3 planeNormal;
    /// <summary>Destroy the owner when the trail has nothing left to show.</summary>
    public bool destroyWhenInvisible;

    public SceneObject? mChild;
    public Transform? mTrans;
    public Transform? mCamera;
    public Mesh? mMesh;
    public MeshHolder? mFilter;
    public MeshRenderer? mRen;
    /// <summary>Live points, oldest first; the last is the head, which moves with the owner.</summary>
    public readonly List<Point> mPoints = [];
    public readonly List<Point> mUnused = [];

    private Vector3[] mVertices = [];
    private Vector2[] mUVs = [];
    private Color[] mColors = [];
    private int[] mTriangles = [];

    /// <summary>Colour of a point of the given life: the gradient from the first colour (life 1) to the last (life 0).</summary>
    public Color GetColor(float life)
    {
        var c = colors;
        if (c is null || c.Length == 0) return Color.White;
        float t = (1f - Numbers.Clamp01(life)) * (c.Length - 1);
        int i = (int)MathF.Floor(t);
        return i + 1 < c.Length ? Color.Lerp(c[i], c[i + 1], t - i) : c[i];
    }

    /// <summary>Takes a point from the pool (or makes one) and appends it.</summary>
    public Point Add()
    {
        Point p;
        if (mUnused.Count > 0)
        {
            p = mUnused[^1];
            mUnused.RemoveAt(mUnused.Count - 1);
        }
        else
        {
            p = new Point();
        }
        p.creationTime = GameTime.Now;
        p.life = 1f;
        p.vel = localVelocity;
        mPoints.Add(p);
        return p;
    }

    /// <summary>Removes a point and pools it.</summary>
    public void Discard(Point p)
    {
        if (mPoints.Remove(p)) mUnused.Add(p);
    }

    protected override void OnFirstFrame()
    {
        mTrans = Transform;
        string owner = SceneObject.Name;
        mChild = new SceneObject(nameof(ImprovedTrail) + " for " + owner);
        mCamera = Camera.Main?.Transform;
        mFilter = mChild.AddComponent<MeshHolder>();
        mRen = mChild.AddComponent<MeshRenderer>();
        mRen.CastShadows = false;
        mRen.ReceiveShadows = false;
        mMesh = new Mesh(owner + " (" + nameof(ImprovedTrail) + ")") { Dynamic = true };
        mFilter.Mesh = mMesh;
        mRen.SharedMaterial = material;
        var pos = mTrans.Position;
        for (int i = 0; i < 2; i++)
        {
            var p = Add();
            p.pos = pos;
            p.dir = Vector3.UnitZ;
            p.cross = Vector3.UnitX;
            p.alpha = 0f;
        }
    }

    protected override void OnEnabled()
    {
        if (mChild.IsAlive()) mChild!.SetActive(true);
    }

    protected override void OnDisabled()
    {
        if (mChild.IsAlive()) mChild!.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (mChild.IsAlive()) Destroy(mChild);
        mChild = null;
        mRen = null;
        mFilter = null;
        mMesh = null;
    }

    protected override void OnLateFrame()
    {
        if (mTrans is null || mPoints.Count < 2) return;
        float dt = GameTime.FrameTime;
        float now = GameTime.Now;

        // 1. the head follows the owner; a new point when the path since the last fixed point calls for one
        var prev = mPoints[^2];
        var head = mPoints[^1];
        var pos = mTrans.Position;
        var d = pos - prev.pos;
        float m = d.Length();
        if (m > 0.001f)
        {
            var dir = d / m;
            bool split;
            if (mPoints.Count == 2)
            {
                prev.dir = dir;
                prev.alpha = 0f;
                split = true;
            }
            else if (m > maxSegmentLength) split = true;
            else split = m > maxSegmentLength * 0.5f
                && (VectorMath.Angle(prev.dir, dir) > maxSegmentAngleVariance || MathF.Abs(alpha - prev.alpha) > maxSegmentAlphaVariance);

            head.pos = pos;
            head.dir = dir;
            head.alpha = alpha;
            head.creationTime = now;
            head.life = 1f;
            if (split)
            {
                var q = Add();
                q.pos = pos;
                q.dir = dir;
                q.alpha = alpha;
            }
        }

        // 2. ageing, and faded points off the tail
        if (mPoints.Count >= 3)
        {
            float step = segmentLifetime > 0f ? dt / segmentLifetime : 1f;
            for (int i = 0; i < mPoints.Count - 1; i++)
            {
                var p = mPoints[i];
                p.life -= step;
                p.alpha -= step;
                if (p.life < 0f || p.alpha < 0f) p.alpha = 0f;
            }
            while (mPoints.Count > 2 && mPoints[0].alpha == 0f && mPoints[1].alpha == 0f) Discard(mPoints[0]);
        }

        // 3. nothing to show
        if (mPoints.Count < 3)
        {
            mMesh?.Clear();
            if (destroyWhenInvisible) Destroy(SceneObject);
            return;
        }

        // 4. colour, drift and side vectors
        var rot = mTrans.Rotation;
        bool flat = planeNormal.X + planeNormal.Y + planeNormal.Z == 1f;
        var camPos = mCamera is not null && mCamera.SceneObject.IsAlive() ? mCamera.Position : pos + Vector3.UnitY;
        bool falloff = velocityFalloffPower != 1f;
        int last = mPoints.Count - 1;
        for (int i = 0; i <= last; i++)
        {
            var p = mPoints[i];
            p.col = GetColor(p.life);
            if (i != last && p.vel != Vector3.Zero)
            {
                float f = 1f;
                if (falloff)
                {
                    // the age fraction is held to [0, 1]: a point may outlive its lifetime before it is discarded
                    float age = segmentLifetime > 0f ? Numbers.Clamp01((now - p.creationTime) / segmentLifetime) : 1f;
                    f = MathF.Pow(1f - age, velocityFalloffPower);
                }
                p.pos += Vector3.Transform(p.vel, rot) * (dt * f);
            }
            var normal = flat ? planeNormal : VectorMath.SafeNormalize(camPos - p.pos);
            p.cross = VectorMath.SafeNormalize(Vector3.Cross(p.dir, normal));
        }

        // 5.
        UpdateMesh();
    }

    /// <summary>Rebuilds the ribbon: two vertices per point across its side vector, two triangles per segment.</summary>
    public void UpdateMesh()
    {
        var mesh = mMesh;
        if (mesh is null) return;
        int n = mPoints.Count;
        Grow(ref mVertices, 2 * n);
        Grow(ref mUVs, 2 * n);
        Grow(ref mColors, 2 * n);
        Grow(ref mTriangles, Math.Max(0, 6 * (n - 1)));

        for (int i = 0; i < n; i++)
        {
            var p = mPoints[i];
            var c = p.cross;
            if (i + 1 < n) c = (c + mPoints[i + 1].cross) * 0.5f;
            float a = 1f - p.life;
            float w = sizeCurve?.Evaluate(a) ?? 0f;
            var half = c * (w * 0.5f);
            mVertices[2 * i] = p.pos + half;
            mVertices[2 * i + 1] = p.pos - half;
            mUVs[2 * i] = new Vector2(0f, a);
            mUVs[2 * i + 1] = new Vector2(1f, a);
            var col = new Color(p.col.R, p.col.G, p.col.B, p.col.A * p.alpha * (alphaCurve?.Evaluate(a) ?? 0f));
            mColors[2 * i] = col;
            mColors[2 * i + 1] = col;
        }
        for (int k = 0; k < n - 1; k++)
        {
            int v = 2 * k, t = 6 * k;
            mTriangles[t] = v;
            mTriangles[t + 1] = v + 2;
            mTriangles[t + 2] = v + 1;
            mTriangles[t + 3] = v + 1;
            mTriangles[t + 4] = v + 2;
            mTriangles[t + 5] = v + 3;
        }

        mesh.Clear();
        mesh.SetVertices(mVertices.AsSpan(0, 2 * n));
        mesh.SetUVs(mUVs.AsSpan(0, 2 * n));
        mesh.SetColors(mColors.AsSpan(0, 2 * n));
        mesh.SetTriangles(mTriangles.AsSpan(0, Math.Max(0, 6 * (n - 1))));
        mesh.RecalculateBounds();
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
    }
}

/// <summary>Sets the wake's opacity to the helm's speed, so a stopped ship leaves no wake.</summary>
public sealed class ShipTrail : Component
{
    public ShipController? control;
    public ImprovedTrail? mTrail;

    protected override void OnFirstFrame() => mTrail = GetComponent<ImprovedTrail>();

    protected override void OnFrame()
    {
        if (control is not null && mTrail is not null) mTrail.alpha = control.speed;
    }
}
