/*
 * Measures three pieces of per-frame rendering work on the CPU: rewriting a ribbon mesh, culling a
 * field of crates and advancing a particle effect. Setup builds one headless scene that the
 * benchmarks share, and brings the mesh and the particles to their working size first, so that
 * growth is not measured. The arrays are allocated once and overwritten in place by RefillWake.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Benchmarks.Rendering;

/// <summary>
/// The engine-side work the renderer does each frame, without a window: refilling a 200-vertex wake mesh, the
/// frustum test and world bounds of 2,000 renderers, and the simulation of a 500-particle effect. Steady state
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RenderingEngineSide
{
    private HeadlessHost mHost = null!;
    private Mesh mWake = null!;
    private Vector3[] mV = null!;
    private Color[] mC = null!;
    private Vector2[] mUV = null!;
    private int[] mT = null!;
    private Camera mCamera = null!;
    private MeshRenderer[] mRenderers = null!;
    private ParticleEffect mEffect = null!;

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mHost.Start();
        mWake = new Mesh("wake") { Dynamic = true };
        mV = new Vector3[200]; mC = new Color[200]; mUV = new Vector2[200];
        // The 200 vertices form 100 pairs, and the 99 gaps between them take two triangles each.
        // For k = 1 the indices are 2, 4, 3 and 3, 4, 5.
        mT = new int[99 * 6];
        for (int k = 0; k < 99; k++)
        {
            int v = k * 2, t = k * 6;
            mT[t] = v; mT[t + 1] = v + 2; mT[t + 2] = v + 1; mT[t + 3] = v + 1; mT[t + 4] = v + 2; mT[t + 5] = v + 3;
        }

        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 20, -30);
        cam.Transform.LookAt(Vector3.Zero);
        mCamera = cam.AddComponent<Camera>();
        var box = MeshBuilder.CreateBox(Vector3.One);
        var mat = new Material(Shader.Diffuse);
        mRenderers = new MeshRenderer[2000];
        for (int i = 0; i < mRenderers.Length; i++)
        {
            var o = new SceneObject("Crate");
            // A grid of 50 columns and 40 rows, one unit apart, using integer division: crate 1234
            // stands at x = 9, z = 4.
            o.Transform.Position = new Vector3(i % 50 - 25, 0, i / 50 - 20);
            o.AddComponent<MeshHolder>().Mesh = box;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = mat;
            mRenderers[i] = r;
        }

        mEffect = new SceneObject("Smoke").AddComponent<ParticleEffect>();
        ParticlePresets.Smoke(mEffect);
        // Set after the preset so that these values win. 200 particles a second living 3 seconds
        // would make 600, so the cap of 500 is what limits the count.
        mEffect.Rate = 200f; mEffect.MaxParticles = 500; mEffect.LifetimeMin = mEffect.LifetimeMax = 3f;
        mEffect.Play();
        // 240 steps are 4 seconds, longer than one lifetime, so particles are already expiring and
        // being replaced when measuring starts.
        for (int i = 0; i < 240; i++) mEffect.Simulate(1f / 60f);
        RefillWake();
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark]
    public int RefillWake()
    {
        for (int i = 0; i < 200; i++)
        {
            // Even vertices lie at z = 0 and odd ones at z = 0.5, the two edges that the triangle
            // indices join; vertex 3 is at (0.3, 0, 0.5).
            mV[i] = new Vector3(i * 0.1f, 0, (i & 1) * 0.5f);
            mC[i] = new Color(1, 1, 1, i / 200f);
            mUV[i] = new Vector2(i & 1, i / 200f);
        }
        mWake.Clear();
        mWake.SetVertices(mV);
        mWake.SetUVs(mUV);
        mWake.SetColors(mC);
        mWake.SetTriangles(mT);
        return mWake.Version;
    }

    [Benchmark]
    public int CullRenderers()
    {
        int visible = 0;
        // The mesh test comes first, so bounds are computed only for renderers with something to
        // draw.
        foreach (var r in mRenderers)
            if (r.Mesh is { IsDrawable: true } && mCamera.MayBeVisible(r.WorldBounds)) visible++;
        return visible;
    }

    [Benchmark]
    public int SimulateParticles()
    {
        mEffect.Simulate(1f / 60f);
        return mEffect.ParticleCount;
    }
}
