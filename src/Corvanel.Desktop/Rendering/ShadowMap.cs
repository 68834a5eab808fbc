using System.Numerics;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: a depth picture of the shadow casters seen along the sun's direction through an orthographic
/// box centred where the camera looks at the water. Receivers compare their depth in it (3 × 3 samples) and lose
/// part of the sun's light, never the ambient light.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Side of the map in texels (the quality's).</summary>
    public int Size { get; private set; } = 2048;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private uint mFramebuffer, mDepth;
    private RL.Shader mShader, mInstancedShader;
    private RL.Material mMaterial, mInstancedMaterial;

    public bool Ready { get; private set; }
    public RL.Texture2D DepthTexture => new() { Id = mDepth, Width = Size, Height = Size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 };

    /// <summary>World → light clip space (row-vector convention) of the last rendered map.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public void Load()
    {
        if (!MakeMap(Size)) return;
        mShader = RL.Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        mMaterial = RL.Raylib.LoadMaterialDefault();
        mMaterial.Shader = mShader;
        mInstancedShader = RL.Raylib.LoadShaderFromMemory(DepthVertexInstanced, DepthFragment);
        mInstancedShader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(mInstancedShader, "instanceTransform");
        mInstancedMaterial = RL.Raylib.LoadMaterialDefault();
        mInstancedMaterial.Shader = mInstancedShader;
        Ready = RL.Raylib.IsShaderValid(mShader) && RL.Raylib.IsShaderValid(mInstancedShader);
    }

    private readonly Dictionary<int, (uint Framebuffer, uint Depth)> mMaps = [];

    /// <summary>Uses a map <paramref name="size"/> texels square (a new quality); maps of other sizes are kept for a switch back.</summary>
    public void Resize(int size)
    {
        if (size == Size || !Ready) return;
        if (!MakeMap(size)) Ready = false;
    }

    private bool MakeMap(int size)
    {
        Size = size;
        if (mMaps.TryGetValue(size, out var made))
        {
            (mFramebuffer, mDepth) = made;
            return true;
        }
        mFramebuffer = RL.Rlgl.LoadFramebuffer();
        if (mFramebuffer == 0) return false;
        mDepth = RL.Rlgl.LoadTextureDepth(size, size, false);
        RL.Rlgl.FramebufferAttach(mFramebuffer, mDepth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        mMaps[size] = (mFramebuffer, mDepth);
        if (!RL.Rlgl.FramebufferComplete(mFramebuffer))
        {
            Log.Warning("Shadows are off: the depth framebuffer is not complete");
            return false;
        }
        return true;
    }

    private void ReleaseMap()
    {
        foreach (var (fb, depth) in mMaps.Values)
        {
            if (depth != 0) RL.Rlgl.UnloadTexture(depth);
            if (fb != 0) RL.Rlgl.UnloadFramebuffer(fb);
        }
        mMaps.Clear();
        mDepth = mFramebuffer = 0;
    }

    /// <summary>Picks the light's box for this frame: centred on the water where the camera looks, snapped to whole texels.</summary>
    public void Place(Camera cam, Vector3 sunDirection, float halfSize)
    {
        var t = cam.Transform;
        var fwd = t.Forward;
        float along = fwd.Y < -0.05f ? MathF.Min(-t.Position.Y / fwd.Y, halfSize * 1.5f) : halfSize;
        var focus = t.Position + fwd * along;
        focus.Y = 0f;

        var rot = Corvanel.Engine.Core.Transform.LookRotation(sunDirection, MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inv = Quaternion.Inverse(rot);
        // snap the centre to texels in the light's plane so the shadows do not shimmer as the camera moves
        var local = Vector3.Transform(focus, inv);
        float texel = 2f * halfSize / Size;
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        focus = Vector3.Transform(local, rot);

        float depth = halfSize * 4f;
        var eye = focus - sunDirection * depth * 0.5f;
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(world, out var view);
        view *= Matrix4x4.CreateScale(1f, 1f, -1f);
        float n = 0.1f, f = depth;
        var ortho = new Matrix4x4(
            1f / halfSize, 0, 0, 0,
            0, 1f / halfSize, 0, 0,
            0, 0, -2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
        View = view;
        Projection = ortho;
        LightViewProjection = view * ortho;
    }

    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }

    /// <summary>Starts drawing casters into the map (inside 3D mode; the caller restores the camera's matrices).</summary>
    public void Begin()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(mFramebuffer);
        RL.Rlgl.Viewport(0, 0, Size, Size);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
    }

    /// <summary>One caster; <paramref name="model"/> is raylib's (transposed) model matrix.</summary>
    public void DrawCaster(GpuMesh mesh, in Matrix4x4 model) => RL.Raylib.DrawMesh(mesh.Mesh, mMaterial, model);

    /// <summary>Casters of one mesh in one instanced draw (raylib's model matrices).</summary>
    public void DrawCasters(GpuMesh mesh, ReadOnlySpan<Matrix4x4> models)
    {
        fixed (Matrix4x4* m = models) RL.Raylib.DrawMeshInstanced(mesh.Mesh, mInstancedMaterial, m, models.Length);
    }

    public void End(int screenWidth, int screenHeight)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        RL.Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (mShader.Id != 0) RL.Raylib.UnloadShader(mShader);
        if (mMaterial.Maps != null) RL.Raylib.MemFree(mMaterial.Maps);
        if (mInstancedShader.Id != 0) RL.Raylib.UnloadShader(mInstancedShader);
        if (mInstancedMaterial.Maps != null) RL.Raylib.MemFree(mInstancedMaterial.Maps);
        mInstancedShader = default; mInstancedMaterial = default;
        ReleaseMap();
        mShader = default; mMaterial = default;
        Ready = false;
    }
}
