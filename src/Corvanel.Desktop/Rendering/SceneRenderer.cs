using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Rendering;

/// <summary>
/// Draws the running scene through the main camera in the engine's render phase: sky, opaque and cut-out renderers
/// (grouped by shader, material and mesh), transparent renderers back to front, texture projectors on the water,
/// then particles. Neighbouring draws of one mesh with one material (and the same shadow receiving) go out as one
/// instanced draw, in the shadow pass too.
/// </summary>
internal sealed class SceneRenderer : EngineModule
{
    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public GpuMesh Mesh;
        public ShaderProgram Program;
        public Corvanel.Engine.Rendering.Material Material;
        public float Depth;
        public int Order;
        /// <summary>Materials of one look (same shader and values) share this number and batch together.</summary>
        public int Look;
    }

    /// <summary>What a material shows: the values the shaders read.</summary>
    private readonly record struct MaterialLook(Corvanel.Engine.Rendering.Shader Shader, Color Color, Corvanel.Engine.Rendering.Texture2D? Texture,
        Vector2 Scale, float Cutoff, float Ripple);

    private readonly GpuResources mGpu;
    private readonly ShaderPrograms mPrograms;
    private readonly ShadowMap mShadow;
    private readonly SceneTarget mTarget;
    private GraphicsQuality? mQualityState;
    private GraphicsQuality mQuality => mQualityState ??= Engine.State<GraphicsQuality>();
    private readonly SceneLight[] mLamps = new SceneLight[RenderWorld.MaxPointLights];
    private readonly PointLightSet mPoints = new();
    private readonly Dictionary<MaterialLook, int> mLooks = [];
    private readonly Dictionary<Corvanel.Engine.Rendering.Material, (int Version, int Look, int Frame)> mMaterialLooks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Corvanel.Engine.Rendering.Material> mUnseen = [];
    private int mFrame, mNextOwnLook;
    private bool mLooksHooked;
    private DrawItem[] mOpaque = new DrawItem[256];
    private DrawItem[] mSorted = new DrawItem[256];
    private int[] mOrder = new int[256];
    private MeshRenderer[] mOrderRenderers = new MeshRenderer[256];
    private ulong[] mSortKeys = new ulong[256];
    private int mOrderCount = -1;
    private ulong[] mOpaqueKeys = new ulong[256];
    private DrawItem[] mTransparent = new DrawItem[64];
    private int mOpaqueCount, mTransparentCount;
    private readonly Dictionary<TextureProjector, Corvanel.Engine.Rendering.Mesh> mProjectorMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ParticleEffect, ParticleBuffer> mParticleBuffers = new(ReferenceEqualityComparer.Instance);
    private readonly List<(ParticleEffect Effect, float Depth)> mEffects = [];
    private readonly List<object> mGone = [];
    private readonly Corvanel.Engine.Rendering.Texture2D mSoftSpot = ProceduralTextures.SoftSpot(64, "Particle");
    private Matrix4x4 mView, mProjection;
    private Matrix4x4[] mInstances = new Matrix4x4[256];
    // per renderer of the render world's list, this frame: its bounds, and whether it can be drawn at all
    private Bounds[] mBounds = new Bounds[256];
    private bool[] mUsable = new bool[256];
    private (GpuMesh Mesh, Matrix4x4 Model)[] mCasters = new (GpuMesh, Matrix4x4)[256];
    private (GpuMesh Mesh, Matrix4x4 Model)[] mKeptCasters = new (GpuMesh, Matrix4x4)[256];
    private int mKeptCasterCount, mKeptShadowSize;
    private Matrix4x4 mKeptLight;
    private bool mShadowKept;
    private float mFloorY;

    public SceneRenderer(GpuResources gpu, ShaderPrograms programs, ShadowMap shadow, SceneTarget target)
    {
        mGpu = gpu;
        mPrograms = programs;
        mShadow = shadow;
        mTarget = target;
    }


    /// <summary>Shadow casters whose shadow could fall into the last frame's view.</summary>
    public int ShadowCasters { get; private set; }

    /// <summary>Whether the last frame drew the shadow map (else it kept the one before).</summary>
    public bool ShadowMapRedrawn { get; private set; }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Time the last frame's opaque and cut-out draws took to submit (with a software rasteriser this
    /// includes its vertex work).</summary>
    public double OpaquePassMilliseconds { get; private set; }

    /// <summary>Time the last frame's shadow pass took to submit.</summary>
    public double ShadowPassMilliseconds { get; private set; }

    /// <summary>Draw calls of renderers in the last frame, both passes (an instanced draw counts once).</summary>
    public int DrawCalls { get; private set; }

    protected override void Render()
    {
        var world = RenderWorld.For(Engine);
        var cam = world.MainCamera;
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        if (cam is null)
        {
            RL.Raylib.ClearBackground(new RL.Color(20, 28, 36, 255));
            DrawnRenderers = DrawCalls = ShadowCasters = 0;
            ShadowPassMilliseconds = 0;
            return;
        }
        var preset = mQuality.Preset;
        var settings = world.Settings;

        // the engine's matrices are row-vector; raylib takes them transposed
        mView = cam.GlViewMatrix;
        mProjection = Matrix4x4.Transpose(Camera.PerspectiveGl(cam.FieldOfView, (float)w / h, cam.NearClip, cam.FarClip));

        var sun = world.Sun;
        var sunDir = sun is null ? Vector3.Normalize(new Vector3(0.3f, -0.77f, 0.55f)) : sun.Direction;
        var sunColor = sun is null ? new Vector3(1f, 0.95f, 0.85f) : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var fogRange = settings.Fog ? new Vector2(settings.FogStart, MathF.Min(settings.FogEnd, cam.FarClip)) : Vector2.Zero;
        if (preset.ShadowMapSize > 0) mShadow.Resize(preset.ShadowMapSize);
        bool shadows = settings.Shadows && preset.ShadowMapSize > 0 && mShadow.Ready && sun is not null && settings.ShadowStrength > 0f;
        float shadowHalf = MathF.Max(1f, settings.ShadowDistance * preset.ShadowDistanceScale);
        if (shadows) mShadow.Place(cam, sunDir, shadowHalf);
        int lamps = world.PickPointLights(cam, preset.DecorativeLights, mLamps);
        mPoints.Set(mLamps.AsSpan(0, lamps));
        var lighting = new FrameLighting(sunDir, sunColor, Rgb(settings.AmbientColor), cam.Transform.Position, Rgb(settings.FogColor), fogRange, GameTime.Now,
            shadows ? Math.Clamp(settings.ShadowStrength, 0f, 1f) : 0f, mShadow.LightViewProjection, shadows ? mShadow.DepthTexture : default, mPoints);
        // the map's texel in the world against High's (2048 texels over the scene's whole distance)
        int texelTenths = (int)MathF.Round(Math.Clamp(preset.ShadowDistanceScale * 2048f / Math.Max(preset.ShadowMapSize, 1), 0.1f, 9.9f) * 10f);
        mPrograms.Detail = new ShaderDetail(Math.Clamp(preset.ShadowSamples, 1, 9), Math.Clamp(preset.WaterWaves, 1, 8), preset.WaterRippleLayers ? 2 : 1, ShaderDetail.LampSlots(lamps), texelTenths);
        foreach (var p in mPrograms.All) p.SetFrame(lighting);

        Collect(world, cam);

        ShadowCasters = 0;
        DrawCalls = 0;
        long shadowStart = Stopwatch.GetTimestamp();
        ShadowMapRedrawn = false;
        if (shadows)
        {
            int casters = ShadowCasters = GatherCasters(world, shadowHalf, cam, sunDir);
            // the map is redrawn only when the light's box or a caster moved
            if (!SameShadowAsLastFrame(casters))
            {
                RL.Rlgl.DrawRenderBatchActive();
                RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
                mShadow.Begin();
                DrawCasters(casters);
                mShadow.End(RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
                RL.Raylib.EndMode3D();
                ShadowMapRedrawn = true;
            }
        }
        else mShadowKept = false;
        ShadowPassMilliseconds = Stopwatch.GetElapsedTime(shadowStart).TotalMilliseconds;

        // the scene's own picture at the render scale (or the window itself)
        mTarget.Begin(w, h, mQuality.RenderScale, preset.Multisamples, preset.EdgeFilter);
        DrawSky(cam, settings, mTarget.Width, mTarget.Height);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(mProjection);
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(mView));

        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        long opaque = Stopwatch.GetTimestamp();
        DrawList(mSorted.AsSpan(0, mOpaqueCount));
        OpaquePassMilliseconds = Stopwatch.GetElapsedTime(opaque).TotalMilliseconds;

        RL.Rlgl.DisableDepthMask();
        DrawList(mTransparent.AsSpan(0, mTransparentCount));
        DrawProjectors(world);
        DrawParticles(world, cam, preset.ParticleShare);
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();

        RL.Raylib.EndMode3D();
        mTarget.End(w, h);
        mGpu.EndFrame();
    }

    protected override void EndOfFrame()
    {
        DropUnused();
        // materials not drawn for a while (a destroyed shell's copy) are forgotten
        if (++mFrame % 600 != 0) return;
        foreach (var (m, known) in mMaterialLooks) if (mFrame - known.Frame > 600) mUnseen.Add(m);
        foreach (var m in mUnseen) mMaterialLooks.Remove(m);
        mUnseen.Clear();
    }

    protected override void Shutdown()
    {
        foreach (var b in mParticleBuffers.Values) b.Dispose();
        mParticleBuffers.Clear();
    }

    // ---- building the draw lists ----

    private void Collect(RenderWorld world, Camera cam)
    {
        mOpaqueCount = mTransparentCount = 0;
        var camPos = cam.Transform.Position;
        // the camera's culling values, worked out once (the same test as Camera.MayBeVisible)
        var toCamera = Quaternion.Inverse(cam.Transform.Rotation);
        float th = MathF.Tan(cam.FieldOfView * 0.5f * Numbers.Deg2Rad), ta = th * cam.Aspect;
        float kx = 1f / MathF.Sqrt(1f + ta * ta), ky = 1f / MathF.Sqrt(1f + th * th);
        float near = cam.NearClip, far = cam.FarClip;
        var rs = world.Renderers.Items;
        Ensure(ref mBounds, rs.Length);
        Ensure(ref mUsable, rs.Length);
        int drawn = 0;
        float floor = float.MaxValue;
        for (int i = 0; i < rs.Length; i++)
        {
            var r = rs[i];
            var mat = r.SharedMaterial;
            var mesh = r.Mesh;
            mUsable[i] = false;
            if (mat is null || mesh is null || !mesh.IsDrawable) continue;
            var bounds = mBounds[i] = r.WorldBounds;
            mUsable[i] = true;
            var c = Vector3.Transform(bounds.Center - camPos, toCamera);
            float radius = bounds.Extents.Length();
            if (c.Z + radius < near || c.Z - radius > far) continue;
            if ((MathF.Abs(c.X) - c.Z * ta) * kx > radius || (MathF.Abs(c.Y) - c.Z * th) * ky > radius) continue;
            var gpu = mGpu.Mesh(mesh);
            if (!gpu.Drawable) continue;
            var item = new DrawItem { Renderer = r, Mesh = gpu, Program = mPrograms.For(mat.Shader), Material = mat, Order = mat.RenderQueue, Look = LookOf(mat) };
            drawn++;
            if (r.ReceiveShadows) floor = MathF.Min(floor, bounds.Center.Y - bounds.Extents.Y);
            if (mat.Shader.IsTransparent)
            {
                item.Depth = Vector3.DistanceSquared(bounds.Center, camPos);
                Push(ref mTransparent, ref mTransparentCount, item);
            }
            else
            {
                // opaque: by queue, then shader, then material, then mesh, to keep state changes few and draws of one
                // mesh together (a key collision only splits a batch)
                if (mOpaqueCount == mOpaqueKeys.Length) Array.Resize(ref mOpaqueKeys, mOpaqueKeys.Length * 2);
                mOpaqueKeys[mOpaqueCount] = ((ulong)(ushort)(item.Order + 32768) << 48) | ((ulong)(item.Program.Shader.Id & 0xF) << 44)
                    | ((ulong)(item.Look & 0xFFFFFF) << 20) | ((ulong)(gpu.Id & 0x7FFFF) << 1) | (r.ReceiveShadows ? 1ul : 0ul);
                Push(ref mOpaque, ref mOpaqueCount, item);
            }
        }
        DrawnRenderers = drawn;
        mFloorY = floor == float.MaxValue ? 0f : floor;
        SortOpaque();
        // transparent: by queue, then farthest first
        mTransparent.AsSpan(0, mTransparentCount).Sort(static (a, b) =>
        {
            int c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : b.Depth.CompareTo(a.Depth);
        });
    }

    /// <summary>The number of a material's look: materials with the same shader and values when first drawn get the
    /// same one, so parts that each have their own copy of one material still batch. Forgotten at every scene load.</summary>
    private int LookOf(Corvanel.Engine.Rendering.Material m)
    {
        // the material asked for last: parts of one material come in runs
        if (ReferenceEquals(m, mLastLookMaterial) && m.Version == mLastLookVersion && mFrame == mLastLookFrame) return mLastLook;
        int look = FindLook(m);
        (mLastLookMaterial, mLastLookVersion, mLastLookFrame, mLastLook) = (m, m.Version, mFrame, look);
        return look;
    }

    private Corvanel.Engine.Rendering.Material? mLastLookMaterial;
    private int mLastLookVersion, mLastLookFrame = -1, mLastLook;

    private int FindLook(Corvanel.Engine.Rendering.Material m)
    {
        if (!mLooksHooked)
        {
            Engine.SceneList.Building += _ => { mLooks.Clear(); mMaterialLooks.Clear(); mLastLookMaterial = null; };
            mLooksHooked = true;
        }
        ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(mMaterialLooks, m, out bool exists);
        if (exists && known.Version == m.Version)
        {
            known.Frame = mFrame;
            return known.Look;
        }
        if (exists)
        {
            // a material that changes (a highlight fading) keeps a number of its own, new with each change
            known = (m.Version, --mNextOwnLook, mFrame);
            return known.Look;
        }
        var look = new MaterialLook(m.Shader, m.Color, m.MainTexture, m.TextureScale,
            m.GetFloat(Corvanel.Engine.Rendering.Material.CutoffProperty), m.GetFloat(Corvanel.Engine.Rendering.Material.RippleProperty));
        ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(mLooks, look, out bool had);
        if (!had) id = mLooks.Count;
        known = (m.Version, id, mFrame);
        return id;
    }

    /// <summary>
    /// The casters whose shadow can fall into the view this frame: inside the light's box, and with the bounding
    /// sphere swept along the sun down to the lowest receiver in view touching the view's frustum. Sorted so casters of
    /// one mesh are neighbours; returns how many.
    /// </summary>
    private int GatherCasters(RenderWorld world, float halfSize, Camera cam, Vector3 sunDir)
    {
        var view = mShadow.View;
        var camPos = cam.Transform.Position;
        var toCamera = Quaternion.Inverse(cam.Transform.Rotation);
        float th = MathF.Tan(cam.FieldOfView * 0.5f * Numbers.Deg2Rad), ta = th * cam.Aspect;
        float kx = 1f / MathF.Sqrt(1f + ta * ta), ky = 1f / MathF.Sqrt(1f + th * th);
        float near = cam.NearClip, far = cam.FarClip;
        float down = MathF.Max(-sunDir.Y, 0.05f), longest = halfSize * 4f;
        int n = 0;
        var rs = world.Renderers.Items;
        for (int i = 0; i < rs.Length; i++)
        {
            var r = rs[i];
            // Collect has looked at every renderer this frame: its bounds are known
            if (!mUsable[i] || !r.CastShadows) continue;
            var mat = r.SharedMaterial!;
            var mesh = r.Mesh!;
            if (mat.Shader.IsTransparent || mat.Shader == Corvanel.Engine.Rendering.Shader.Water) continue;
            var b = mBounds[i];
            var c = Vector3.Transform(b.Center, view);
            float radius = b.Extents.Length();
            if (MathF.Abs(c.X) > halfSize + radius || MathF.Abs(c.Y) > halfSize + radius) continue;
            // the shadow's reach: from the caster along the sun until below the lowest receiver
            float reach = MathF.Min(MathF.Max(0f, b.Center.Y + radius - mFloorY) / down, longest);
            var a0 = Vector3.Transform(b.Center - camPos, toCamera);
            var a1 = Vector3.Transform(b.Center + sunDir * reach - camPos, toCamera);
            if (Outside(near - a0.Z, near - a1.Z, radius) || Outside(a0.Z - far, a1.Z - far, radius)
                || Outside((a0.X - a0.Z * ta) * kx, (a1.X - a1.Z * ta) * kx, radius) || Outside((-a0.X - a0.Z * ta) * kx, (-a1.X - a1.Z * ta) * kx, radius)
                || Outside((a0.Y - a0.Z * th) * ky, (a1.Y - a1.Z * th) * ky, radius) || Outside((-a0.Y - a0.Z * th) * ky, (-a1.Y - a1.Z * th) * ky, radius))
                continue;
            var gpu = mGpu.Mesh(mesh);
            if (!gpu.Drawable) continue;
            if (n == mCasters.Length) Array.Resize(ref mCasters, n * 2);
            mCasters[n++] = (gpu, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }
        // casters of one mesh go out together
        mCasters.AsSpan(0, n).Sort(static (a, b) => a.Mesh.Id.CompareTo(b.Mesh.Id));
        return n;
    }

    /// <summary>Whether both ends of a swept sphere lie beyond one plane (signed distances d0, d1 outside positive).</summary>
    private static bool Outside(float d0, float d1, float radius) => d0 > radius && d1 > radius;

    /// <summary>Whether this frame's casters and light are those the map already holds.</summary>
    private bool SameShadowAsLastFrame(int n)
    {
        bool same = mShadowKept && n == mKeptCasterCount && mShadow.Size == mKeptShadowSize && mShadow.LightViewProjection == mKeptLight;
        for (int i = 0; same && i < n; i++)
            same = mCasters[i].Mesh == mKeptCasters[i].Mesh && mCasters[i].Model == mKeptCasters[i].Model;
        if (same) return true;
        Ensure(ref mKeptCasters, n);
        mCasters.AsSpan(0, n).CopyTo(mKeptCasters);
        mKeptCasterCount = n;
        mKeptShadowSize = mShadow.Size;
        mKeptLight = mShadow.LightViewProjection;
        mShadowKept = true;
        return false;
    }

    private void DrawCasters(int n)
    {
        var casters = mCasters.AsSpan(0, n);
        for (int i = 0; i < n;)
        {
            int j = i + 1;
            while (j < n && casters[j].Mesh == casters[i].Mesh) j++;
            if (j - i == 1) mShadow.DrawCaster(casters[i].Mesh, casters[i].Model);
            else
            {
                Ensure(ref mInstances, j - i);
                for (int k = i; k < j; k++) mInstances[k - i] = casters[k].Model;
                mShadow.DrawCasters(casters[i].Mesh, mInstances.AsSpan(0, j - i));
            }
            DrawCalls++;
            i = j;
        }
    }

    /// <summary>
    /// Puts the opaque draws in key order into <see cref="mSorted"/>. The order is kept from the last frame when the
    /// same renderers came in the same places and it still runs by key (nothing changed shader, material or mesh);
    /// else their indices are sorted by key (the draws themselves are moved once).
    /// </summary>
    private void SortOpaque()
    {
        int n = mOpaqueCount;
        bool same = n == mOrderCount;
        for (int i = 0; same && i < n; i++) same = ReferenceEquals(mOpaque[i].Renderer, mOrderRenderers[i]);
        for (int k = 1; same && k < n; k++) same = mOpaqueKeys[mOrder[k - 1]] <= mOpaqueKeys[mOrder[k]];
        if (!same)
        {
            Ensure(ref mOrder, n);
            Ensure(ref mOrderRenderers, n);
            Ensure(ref mSortKeys, n);
            for (int i = 0; i < n; i++)
            {
                mOrder[i] = i;
                mOrderRenderers[i] = mOpaque[i].Renderer;
            }
            mOpaqueKeys.AsSpan(0, n).CopyTo(mSortKeys);
            mSortKeys.AsSpan(0, n).Sort(mOrder.AsSpan(0, n));
            mOrderCount = n;
        }
        Ensure(ref mSorted, n);
        for (int k = 0; k < n; k++) mSorted[k] = mOpaque[mOrder[k]];
    }

    private static void Push(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private unsafe void DrawList(ReadOnlySpan<DrawItem> items)
    {
        bool? culling = null;
        RL.BlendMode blend = RL.BlendMode.Alpha;
        int lastLook = -1;
        ShaderProgram? lastProgram = null;
        for (int i = 0; i < items.Length;)
        {
            ref readonly var it = ref items[i];
            var mat = it.Material;
            // neighbours of the same mesh, material and shadow receiving are one instanced draw (in list order)
            int j = i + 1;
            while (j < items.Length && items[j].Mesh == it.Mesh && items[j].Look == it.Look
                   && items[j].Renderer.ReceiveShadows == it.Renderer.ReceiveShadows) j++;
            int count = j - i;
            var program = count == 1 ? it.Program : mPrograms.Instanced(mat.Shader);

            bool cull = mat.Shader.Blend == BlendMode.Opaque;
            if (culling != cull)
            {
                if (cull) RL.Rlgl.EnableBackfaceCulling(); else RL.Rlgl.DisableBackfaceCulling();
                culling = cull;
            }
            var b = mat.Shader.Blend == BlendMode.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha;
            if (b != blend) { RL.Rlgl.SetBlendMode(b); blend = b; }
            // consecutive draws of one look keep its uniforms and texture
            if (it.Look != lastLook || program != lastProgram)
            {
                SetMaterial(program, mat);
                lastLook = it.Look;
                lastProgram = program;
            }
            program.SetReceive(it.Renderer.ReceiveShadows);
            if (count == 1) RL.Raylib.DrawMesh(it.Mesh.Mesh, program.Material, Matrix4x4.Transpose(it.Renderer.Transform.LocalToWorld));
            else
            {
                Ensure(ref mInstances, count);
                for (int k = 0; k < count; k++) mInstances[k] = Matrix4x4.Transpose(items[i + k].Renderer.Transform.LocalToWorld);
                fixed (Matrix4x4* m = mInstances) RL.Raylib.DrawMeshInstanced(it.Mesh.Mesh, program.Material, m, count);
            }
            DrawCalls++;
            i = j;
        }
        if (blend != RL.BlendMode.Alpha) RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    private void SetMaterial(ShaderProgram program, Corvanel.Engine.Rendering.Material mat)
    {
        var c = mat.Color;
        program.SetDraw(new Vector4(c.R, c.G, c.B, c.A), mat.GetFloat(Corvanel.Engine.Rendering.Material.CutoffProperty), mat.TextureScale, mGpu.Texture(mat.MainTexture),
            mat.GetFloat(Corvanel.Engine.Rendering.Material.RippleProperty));
    }

    private void Draw(ShaderProgram program, GpuMesh mesh, Corvanel.Engine.Rendering.Material mat, in Matrix4x4 localToWorld)
    {
        SetMaterial(program, mat);
        program.SetReceive(false);
        RL.Raylib.DrawMesh(mesh.Mesh, program.Material, Matrix4x4.Transpose(localToWorld));
    }

    // ---- projectors ----

    private void DrawProjectors(RenderWorld world)
    {
        var ps = world.Projectors.Items;
        if (ps.Length == 0) return;
        Span<Vector3> corners = stackalloc Vector3[TextureProjector.MaxFootprintCorners];
        Span<Vector2> uvs = stackalloc Vector2[TextureProjector.MaxFootprintCorners];
        Span<int> tris = stackalloc int[(TextureProjector.MaxFootprintCorners - 2) * 3];
        RL.Rlgl.DisableBackfaceCulling();
        foreach (var p in ps)
        {
            var mat = p.Material;
            if (mat is null || mat.Color.A <= 0.001f) continue;
            int n = p.ComputeFootprint(corners, uvs);
            if (n < 3) continue;
            for (int i = 0; i < n; i++) corners[i].Y += 0.03f; // just above the water
            for (int i = 0; i < n - 2; i++) { tris[i * 3] = 0; tris[i * 3 + 1] = i + 1; tris[i * 3 + 2] = i + 2; }
            if (!mProjectorMeshes.TryGetValue(p, out var mesh))
                mProjectorMeshes[p] = mesh = new Corvanel.Engine.Rendering.Mesh("Projector " + p.Name) { Dynamic = true };
            mesh.SetVertices(corners[..n]);
            mesh.SetUVs(uvs[..n]);
            mesh.SetTriangles(tris[..((n - 2) * 3)]);
            var gpu = mGpu.Mesh(mesh);
            if (!gpu.Drawable) continue;
            var b = mat.Shader.Blend == BlendMode.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha;
            RL.Rlgl.SetBlendMode(b);
            Draw(mPrograms.For(mat.Shader), gpu, mat, Matrix4x4.Identity);
        }
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    // ---- particles ----

    private void DrawParticles(RenderWorld world, Camera cam, float share)
    {
        var fx = world.ParticleEffects.Items;
        if (fx.Length == 0) return;
        var camPos = cam.Transform.Position;
        mEffects.Clear();
        foreach (var e in fx)
            if (e.ParticleCount > 0) mEffects.Add((e, Vector3.DistanceSquared(e.Transform.Position, camPos)));
        if (mEffects.Count == 0) return;
        mEffects.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        RL.Rlgl.DisableBackfaceCulling();
        foreach (var (e, _) in mEffects)
        {
            var ps = e.Particles;
            if (!mParticleBuffers.TryGetValue(e, out var buffer)) mParticleBuffers[e] = buffer = new ParticleBuffer();
            buffer.Begin(ps.Length);
            int room = buffer.Quads, n = 0;
            var corners = buffer.Corners;
            var colors = buffer.Colors;
            // below full share a fixed subset is drawn (chosen by what each particle got at birth, so it holds for
            // its life), each larger so the effect covers about as much
            float grow = share >= 1f ? 1f : MathF.Min(1.6f, 1f / MathF.Sqrt(MathF.Max(share, 0.05f)));
            for (int i = 0; i < ps.Length && n < room; i++)
            {
                ref readonly var p = ref ps[i];
                if (share < 1f && Kept(p) >= share) continue;
                float half = e.SizeOf(p) * 0.5f * grow;
                float rad = p.Rotation * Numbers.Deg2Rad;
                float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
                var ax = right * cs + up * sn;
                var ay = up * cs - right * sn;
                var c = e.ColorOf(p).To32();
                uint col = c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
                int v = n++ * 4;
                corners[v] = p.Position - ax - ay;
                corners[v + 1] = p.Position + ax - ay;
                corners[v + 2] = p.Position + ax + ay;
                corners[v + 3] = p.Position - ax + ay;
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = col;
            }
            if (n == 0) continue;
            buffer.Upload(n);
            var shader = e.Additive ? Corvanel.Engine.Rendering.Shader.AdditiveVertexColor : Corvanel.Engine.Rendering.Shader.TransparentVertexColor;
            RL.Rlgl.SetBlendMode(e.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            var program = mPrograms.For(shader);
            program.SetDraw(Vector4.One, 0f, Vector2.One, mGpu.Texture(e.Texture ?? mSoftSpot));
            program.SetReceive(false);
            RL.Raylib.DrawMesh(buffer.Mesh, program.Material, Matrix4x4.Identity);
        }
    }

    /// <summary>A number in [0, 1) fixed for a particle's life: from what it got at birth.</summary>
    private static float Kept(in Particle p)
    {
        uint x = BitConverter.SingleToUInt32Bits(p.Lifetime) * 0x9E3779B1u ^ BitConverter.SingleToUInt32Bits(p.SizeScale) * 0x85EBCA77u;
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        return (x >> 8) * (1f / 16777216f);
    }

    private static void Ensure<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    private void DropUnused()
    {
        foreach (var p in mProjectorMeshes.Keys) if (!p.IsAlive()) mGone.Add(p);
        foreach (var e in mParticleBuffers.Keys) if (!e.IsAlive()) mGone.Add(e);
        foreach (var k in mGone)
        {
            if (k is TextureProjector p) mProjectorMeshes.Remove(p);
            else if (k is ParticleEffect e && mParticleBuffers.Remove(e, out var buffer)) buffer.Dispose();
        }
        mGone.Clear();
    }

    // ---- sky ----

    internal static void DrawSky(Camera cam, RenderSettings settings, int w, int h)
    {
        var horizon = cam.ClearColor;
        RL.Raylib.ClearBackground(ToRl(horizon));
        // screen height of the horizon: where a level ray in the camera's heading meets the picture
        var fwd = cam.Transform.Forward;
        var level = new Vector3(fwd.X, 0, fwd.Z);
        float yHorizon;
        if (level.LengthSquared() < 1e-6f) yHorizon = fwd.Y < 0 ? -1f : 2f;
        else yHorizon = cam.WorldToViewportPoint(cam.Transform.Position + Vector3.Normalize(level) * 1e4f).Y;
        int top = 0, bottom = (int)MathF.Round((1f - yHorizon) * h);
        if (bottom > top)
            RL.Raylib.DrawRectangleGradientV(0, top, w, Math.Min(bottom, h) - top, ToRl(settings.SkyTopColor), ToRl(horizon));
        if (bottom < h)
            RL.Raylib.DrawRectangle(0, Math.Max(bottom, 0), w, h - Math.Max(bottom, 0), ToRl(settings.FogColor));
    }

    // ---- helpers ----

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static RL.Color ToRl(Color c)
    {
        var p = c.To32();
        return new RL.Color(p.R, p.G, p.B, p.A);
    }
}
