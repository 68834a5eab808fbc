/*
 * Gives a test scene its motion, wake, splashes and caption through four components that never
 * call one another. They meet only in the scene: when a sailing object also carries the wake,
 * DemoWake reads in its late frame the Transform that DemoCircleSail writes in its frame step. The
 * wake keeps a short, oldest-first history of stern positions and turns it into a strip mesh.
 * Splashes run on a timer, and the caption is drawn in the GUI pass.
 */
using System.Numerics;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Demos;

/// <summary>Sails its object in a circle on the water (demo).</summary>
internal sealed class DemoCircleSail : Component
{
    public Vector3 Centre = new(1f, 0f, -2.5f);
    public float Radius = 4.2f;
    public float DegreesPerSecond = 16f;
    private float mAngle = 200f;

    /// <summary>
    /// Puts the object on the circle at the starting angle before any time has been added.
    /// </summary>
    protected override void OnFirstFrame() => Place();

    protected override void OnFrame()
    {
        mAngle += DegreesPerSecond * GameTime.FrameTime;
        Place();
    }

    /// <summary>
    /// The position uses (sin a, cos a), whose derivative is (cos a, -sin a), the direction of yaw
    /// a + 90°. That keeps the bow along the tangent: at angle 0 the object is at Centre + (0, 0,
    /// Radius) with yaw 90. A negative DegreesPerSecond would make it sail backwards.
    /// </summary>
    private void Place()
    {
        float a = mAngle * Numbers.Deg2Rad;
        Transform.Position = Centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * Radius;
        Transform.EulerAngles = new Vector3(0, mAngle + 90f, 0);
    }
}

/// <summary>A wake ribbon behind its object: points every few tenths of a unit, fading with age; its mesh is refilled each late frame.</summary>
internal sealed class DemoWake : Component
{
    private const int MaxPoints = 48;
    public Material? Material;
    public float Lifetime = 4f;
    public float Spacing = 0.3f;
    private readonly Vector3[] mPos = new Vector3[MaxPoints];
    /// <summary>
    /// Runs parallel to mPos: both are filled up to mCount with the oldest point at index 0, so
    /// every shift must move both.
    /// </summary>
    private readonly float[] mBorn = new float[MaxPoints];
    private int mCount;
    private Mesh? mMesh;
    private readonly Vector3[] mV = new Vector3[MaxPoints * 2];
    private readonly Vector2[] mUV = new Vector2[MaxPoints * 2];
    private readonly Color[] mC = new Color[MaxPoints * 2];
    private readonly int[] mT = new int[(MaxPoints - 1) * 6];

    protected override void OnFirstFrame()
    {
        // No parent is set here because the vertices are world positions; under the moving object
        // they would be transformed a second time.
        var child = new SceneObject("Wake for " + SceneObject.Name);
        mMesh = new Mesh("Wake") { Dynamic = true };
        child.AddComponent<MeshHolder>().Mesh = mMesh;
        child.AddComponent<MeshRenderer>().SharedMaterial = Material;
    }

    protected override void OnLateFrame()
    {
        float now = GameTime.Now;
        var stern = Transform.Position - Transform.Forward * 1.1f;
        stern.Y = 0.04f;
        // the last point follows the stern; once it is a spacing away from the one before, it stays and a new one follows
        if (mCount < 2 || Vector3.Distance(mPos[mCount - 2], stern) > Spacing)
        {
            // When the history is full, the oldest point is dropped to make room, so a small
            // Spacing shortens the wake before Lifetime does.
            if (mCount == MaxPoints) { Array.Copy(mPos, 1, mPos, 0, MaxPoints - 1); Array.Copy(mBorn, 1, mBorn, 0, MaxPoints - 1); mCount--; }
            mPos[mCount] = stern; mBorn[mCount] = now; mCount++;
        }
        else { mPos[mCount - 1] = stern; mBorn[mCount - 1] = now; }
        // Birth times never decrease along the array, so testing index 0 is enough to find the
        // expired points.
        while (mCount > 0 && now - mBorn[0] > Lifetime) { Array.Copy(mPos, 1, mPos, 0, mCount - 1); Array.Copy(mBorn, 1, mBorn, 0, mCount - 1); mCount--; }

        var mesh = mMesh!;
        // Cleared before the early return, so a ribbon that has run out of points disappears.
        mesh.Clear();
        if (mCount < 2) return;
        for (int i = 0; i < mCount; i++)
        {
            // Direction from the previous to the next point, one-sided at the ends. Coinciding
            // points fall back to UnitZ, since normalising a zero vector gives NaN.
            var d = mPos[Math.Min(i + 1, mCount - 1)] - mPos[Math.Max(i - 1, 0)];
            d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
            float age = Math.Clamp((now - mBorn[i]) / Lifetime, 0f, 1f);
            float w = 0.25f + 1.1f * age;
            var side = new Vector3(d.Z, 0, -d.X) * w;
            mV[i * 2] = mPos[i] - side; mV[i * 2 + 1] = mPos[i] + side;
            mUV[i * 2] = new Vector2(0, age); mUV[i * 2 + 1] = new Vector2(1, age);
            // Besides fading with age, the tail is softened by index: factor 0 at the oldest
            // point, 0.5 at the next, 1 from the third on.
            var c = new Color(0.92f, 0.97f, 1f, 0.75f * (1f - age) * MathF.Min(1f, i * 0.5f));
            mC[i * 2] = c; mC[i * 2 + 1] = c;
        }
        for (int k = 0; k < mCount - 1; k++)
        {
            int v = k * 2, t = k * 6;
            // Each pair of points forms a quad of two triangles with the same winding: for k = 0,
            // (0, 2, 1) and (1, 2, 3).
            mT[t] = v; mT[t + 1] = v + 2; mT[t + 2] = v + 1;
            mT[t + 3] = v + 1; mT[t + 4] = v + 2; mT[t + 5] = v + 3;
        }
        mesh.SetVertices(mV.AsSpan(0, mCount * 2));
        mesh.SetUVs(mUV.AsSpan(0, mCount * 2));
        mesh.SetColors(mC.AsSpan(0, mCount * 2));
        mesh.SetTriangles(mT.AsSpan(0, (mCount - 1) * 6));
    }
}

/// <summary>Throws up a splash every 1.5 seconds somewhere in the bay, with its sound (demo).</summary>
internal sealed class DemoSplashes : Component
{
    private float mNext = 0.3f;
    private AudioSource? mSound;

    protected override void OnFirstFrame()
    {
        mSound = AddComponent<AudioSource>();
        mSound.Clip = SoundPresets.Splash();
        mSound.Volume = 0.4f;
    }

    protected override void OnFrame()
    {
        if (GameTime.Now < mNext) return;
        // Counted from now rather than from the previous due time, so a long frame delays the next
        // splash instead of causing a burst.
        mNext = GameTime.Now + 1.5f;
        var at = new Vector3(Randomness.Range(-6f, 8f), 0f, Randomness.Range(-3f, 3f));
        ParticlePresets.Spawn(at, ParticlePresets.Splash, "Splash");
        mSound?.Play();
    }
}

/// <summary>The scene's title line (GUI text).</summary>
internal sealed class DemoCaption : Component
{
    private GuiStyle? mStyle;

    protected override void OnGuiPass()
    {
        if (!Gui.IsRepaint) return;
        mStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = 18 };
        // The style is shared by both draws, so its colour is set before each; the dark copy goes
        // first to lie under the white one.
        mStyle.Normal.TextColor = new Color(0, 0, 0, 0.6f);
        Gui.Label(new Rect(21, 15, 700, 28), "Corvanel renderer test: lit, cut-out, transparent, vertex-coloured, unlit, projected, particles", mStyle);
        mStyle.Normal.TextColor = Color.White;
        Gui.Label(new Rect(20, 14, 700, 28), "Corvanel renderer test: lit, cut-out, transparent, vertex-coloured, unlit, projected, particles", mStyle);
    }
}
