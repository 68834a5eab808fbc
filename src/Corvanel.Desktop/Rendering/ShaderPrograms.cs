using System.Numerics;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Rendering;

/// <summary>One compiled scene shader with its uniform locations and the raylib material that draws with it.</summary>
internal sealed unsafe class ShaderProgram
{
    public RL.Shader Shader;
    public RL.Material Material;
    private readonly int mTint, mCutoff, mTexScale, mSunDir, mSunColor, mAmbient, mCamPos, mFogColor, mFogRange, mTime;
    private readonly int mLightVP, mShadowStrength, mReceive, mRipple;
    private readonly int mPointPos, mPointColor;
    private int mSentPoints = -1;
    private float mLastRipple = float.NaN;
    private float mLastReceive = float.NaN;
    private Vector4 mLastTint = new(float.NaN);
    private float mLastCutoff = float.NaN;
    private Vector2 mLastTexScale = new(float.NaN);
    private uint mLastTexture = uint.MaxValue;

    public ShaderProgram(Corvanel.Engine.Rendering.Shader kind, bool instanced = false, ShaderDetail detail = default)
    {
        Kind = kind;
        Instanced = instanced;
        Detail = detail;
        var defines = detail.Defines();
        if (kind.Lit) defines += "#define LIT\n";
        if (kind.UsesVertexColors) defines += "#define VERTEX_COLORS\n";
        if (kind.Blend == BlendMode.Cutout) defines += "#define CUTOUT\n";
        if (kind.Blend == BlendMode.Additive) defines += "#define ADDITIVE\n";
        if (kind.IsTransparent) defines += "#define TRANSPARENT\n";
        if (kind == Corvanel.Engine.Rendering.Shader.Water) defines += "#define WATER\n";
        string fs = ShaderSources.Fragment.Replace("#version 330\n", "#version 330\n" + defines);
        string vs = instanced ? ShaderSources.Vertex.Replace("#version 330\n", "#version 330\n#define INSTANCED\n") : ShaderSources.Vertex;
        Shader = RL.Raylib.LoadShaderFromMemory(vs, fs);
        // raylib's instanced draw feeds the per-instance matrices to the attribute at the model-matrix location
        if (instanced) Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        mTint = Loc("tint"); mCutoff = Loc("cutoff"); mTexScale = Loc("texScale");
        mSunDir = Loc("sunDir"); mSunColor = Loc("sunColor"); mAmbient = Loc("ambient");
        mCamPos = Loc("camPos"); mFogColor = Loc("fogColor"); mFogRange = Loc("fogRange"); mTime = Loc("time");
        mLightVP = Loc("lightVP"); mShadowStrength = Loc("shadowStrength"); mReceive = Loc("receive"); mRipple = Loc("ripple");
        mPointPos = Loc("pointPos"); mPointColor = Loc("pointColor");
        // raylib binds material map 1 to texture slot 1 and tells the shader through this location
        Shader.Locs[(int)RL.ShaderLocationIndex.MapMetalness] = Loc("shadowMap");
        Valid = RL.Raylib.IsShaderValid(Shader) && Shader.Id != RL.Rlgl.GetShaderIdDefault();
    }

    public Corvanel.Engine.Rendering.Shader Kind { get; }
    public ShaderDetail Detail { get; }
    /// <summary>Draws many instances of one mesh in one call, each with its own model matrix.</summary>
    public bool Instanced { get; }
    public bool Valid { get; }

    private int Loc(string name) => RL.Raylib.GetShaderLocation(Shader, name);

    private FrameLighting mFrame, mSentFrame;
    private bool mFrameDirty, mFrameSent;

    /// <summary>Per-frame values: the sun, ambient light, fog, camera and time. They are sent before this program's
    /// first draw of the frame, and only those that changed, so programs a frame does not use cost nothing.</summary>
    public void SetFrame(in FrameLighting f)
    {
        mFrame = f;
        mFrameDirty = true;
    }

    private void ApplyFrame()
    {
        if (!mFrameDirty) return;
        mFrameDirty = false;
        ref readonly var f = ref mFrame;
        bool all = !mFrameSent;
        ref readonly var last = ref mSentFrame;
        if (all || f.SunDirection != last.SunDirection) Set(mSunDir, f.SunDirection);
        if (all || f.SunColor != last.SunColor) Set(mSunColor, f.SunColor);
        if (all || f.Ambient != last.Ambient) Set(mAmbient, f.Ambient);
        if (all || f.CameraPosition != last.CameraPosition) Set(mCamPos, f.CameraPosition);
        if (all || f.FogColor != last.FogColor) Set(mFogColor, f.FogColor);
        if (all || f.FogRange != last.FogRange) SetV2(mFogRange, f.FogRange);
        if (mTime >= 0 && (all || f.Time != last.Time)) RL.Raylib.SetShaderValue(Shader, mTime, f.Time, RL.ShaderUniformDataType.Float);
        if (mShadowStrength >= 0 && (all || f.ShadowStrength != last.ShadowStrength))
            RL.Raylib.SetShaderValue(Shader, mShadowStrength, f.ShadowStrength, RL.ShaderUniformDataType.Float);
        if (mLightVP >= 0 && (all || f.LightViewProjection != last.LightViewProjection))
            RL.Raylib.SetShaderValueMatrix(Shader, mLightVP, Matrix4x4.Transpose(f.LightViewProjection));
        if (f.Points is { } points && points.Version != mSentPoints)
        {
            // all eight slots: those past the frame's lamps are dark
            if (mPointPos >= 0) RL.Raylib.SetShaderValueV(Shader, mPointPos, points.Positions, RL.ShaderUniformDataType.Vec4, RenderWorld.MaxPointLights);
            if (mPointColor >= 0) RL.Raylib.SetShaderValueV(Shader, mPointColor, points.Colors, RL.ShaderUniformDataType.Vec3, RenderWorld.MaxPointLights);
            mSentPoints = points.Version;
        }
        Material.Maps[(int)RL.MaterialMapIndex.Metalness].Texture = f.ShadowTexture;
        mSentFrame = f;
        mFrameSent = true;
    }

    /// <summary>Whether the next draws receive shadows (sent only when it changes).</summary>
    public void SetReceive(bool receive)
    {
        ApplyFrame();
        float v = receive ? 1f : 0f;
        if (v == mLastReceive || mReceive < 0) return;
        RL.Raylib.SetShaderValue(Shader, mReceive, v, RL.ShaderUniformDataType.Float);
        mLastReceive = v;
    }

    /// <summary>Per-draw values, sent only when they differ from the previous draw with this shader.</summary>
    public void SetDraw(Vector4 tint, float cutoff, Vector2 texScale, RL.Texture2D texture, float ripple = 0f)
    {
        ApplyFrame();
        if (ripple != mLastRipple && mRipple >= 0) { RL.Raylib.SetShaderValue(Shader, mRipple, ripple, RL.ShaderUniformDataType.Float); mLastRipple = ripple; }
        if (tint != mLastTint && mTint >= 0) { RL.Raylib.SetShaderValue(Shader, mTint, tint, RL.ShaderUniformDataType.Vec4); mLastTint = tint; }
        if (cutoff != mLastCutoff && mCutoff >= 0) { RL.Raylib.SetShaderValue(Shader, mCutoff, cutoff, RL.ShaderUniformDataType.Float); mLastCutoff = cutoff; }
        if (texScale != mLastTexScale && mTexScale >= 0) { SetV2(mTexScale, texScale); mLastTexScale = texScale; }
        if (texture.Id != mLastTexture)
        {
            Material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = texture;
            mLastTexture = texture.Id;
        }
    }

    private void Set(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3); }
    private void SetV2(int loc, Vector2 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec2); }

    public void Unload()
    {
        if (Shader.Id != 0) RL.Raylib.UnloadShader(Shader);
        if (Material.Maps != null) RL.Raylib.MemFree(Material.Maps);
        Shader = default;
        Material = default;
    }
}

/// <summary>Light, fog and camera values shared by every draw of a frame, and the quality's shading detail.</summary>
internal readonly record struct FrameLighting(Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient, Vector3 CameraPosition,
    Vector3 FogColor, Vector2 FogRange, float Time, float ShadowStrength, Matrix4x4 LightViewProjection, RL.Texture2D ShadowTexture,
    PointLightSet? Points);

/// <summary>
/// The quality's shading detail, compiled into a program rather than read from uniforms: a software rasteriser
/// unrolls loops of fixed length, while counts read per pixel made every lit pixel a quarter dearer.
/// </summary>
internal readonly record struct ShaderDetail(int ShadowSamples, int Waves, int RippleLayers, int Lamps, int ShadowTexelTenths = 10)
{
    public static readonly ShaderDetail High = new(9, 8, 2, 0);

    /// <summary>The lamps a program takes for a frame with <paramref name="count"/> of them: 0, 2, 4 or 8.</summary>
    public static int LampSlots(int count) => count <= 0 ? 0 : count <= 2 ? 2 : count <= 4 ? 4 : 8;

    /// <summary>The detail a shader kind can tell apart (the rest would only make equal programs twice).</summary>
    public ShaderDetail For(Corvanel.Engine.Rendering.Shader kind)
    {
        bool water = kind == Corvanel.Engine.Rendering.Shader.Water;
        return kind.Lit ? new(ShadowSamples, water ? Waves : 0, water ? RippleLayers : 0, Lamps, ShadowTexelTenths) : default;
    }

    public string Defines() =>
        (ShadowSamples > 0 ? $"#define SHADOW_SAMPLES {ShadowSamples}\n" : "") + (Waves > 0 ? $"#define WAVES {Waves}\n" : "")
        + (RippleLayers > 0 ? $"#define RIPPLE_LAYERS {RippleLayers}\n" : "") + (Lamps > 0 ? $"#define LAMPS {Lamps}\n" : "")
        + (ShadowTexelTenths > 0 ? $"#define SHADOW_TEXEL {ShadowTexelTenths / 10}.{ShadowTexelTenths % 10}\n" : "");
}

/// <summary>The lamps a frame draws, as the shaders take them; <see cref="Version"/> moves when they change.</summary>
internal sealed class PointLightSet
{
    public readonly Vector4[] Positions = new Vector4[RenderWorld.MaxPointLights];
    public readonly Vector3[] Colors = new Vector3[RenderWorld.MaxPointLights];
    public int Count { get; private set; }
    public int Version { get; private set; }

    /// <summary>Takes the picked lights; the version moves only when something differs from last frame.</summary>
    public void Set(ReadOnlySpan<SceneLight> lights)
    {
        bool changed = lights.Length != Count;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            var p = l.Transform.Position;
            var pos = new Vector4(p, 1f / (l.Range * l.Range));
            var c = l.Color;
            var col = new Vector3(c.R, c.G, c.B) * l.Intensity;
            if (pos != Positions[i] || col != Colors[i]) changed = true;
            Positions[i] = pos;
            Colors[i] = col;
        }
        // the slots past them give no light: nowhere in reach, no colour
        for (int i = lights.Length; i < Count; i++)
        {
            Positions[i] = default;
            Colors[i] = default;
        }
        Count = lights.Length;
        if (changed) Version++;
    }
}

/// <summary>The compiled programs: per engine shader kind and shading detail, one for single draws and one for
/// instanced draws. The detail in use is set once a frame; programs of a new detail are compiled when first asked for.</summary>
internal sealed class ShaderPrograms
{
    private readonly Dictionary<(Corvanel.Engine.Rendering.Shader Kind, ShaderDetail Detail, bool Instanced), ShaderProgram> mPrograms = [];
    private readonly List<ShaderProgram> mAll = [];
    private ShaderDetail mDetail = ShaderDetail.High;
    private bool mLoaded;

    public void Load()
    {
        mLoaded = true;
        foreach (var kind in Corvanel.Engine.Rendering.Shader.All)
        {
            For(kind);
            Instanced(kind);
        }
    }

    /// <summary>Every program compiled so far (each is told the frame's values; it sends them on its first draw).</summary>
    public ReadOnlySpan<ShaderProgram> All => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mAll);

    /// <summary>The shading detail of the programs <see cref="For"/> and <see cref="Instanced"/> hand out from now.</summary>
    public ShaderDetail Detail
    {
        get => mDetail;
        set
        {
            if (value == mDetail) return;
            mDetail = value;
            Array.Clear(mLastKind);
            // every kind at once, so each is told the frame's values before its first draw
            if (mLoaded)
                foreach (var kind in Corvanel.Engine.Rendering.Shader.All)
                {
                    For(kind);
                    Instanced(kind);
                }
        }
    }

    public ShaderProgram For(Corvanel.Engine.Rendering.Shader kind) => Get(kind, false);

    /// <summary>The instanced program of a kind (same look as <see cref="For"/>).</summary>
    public ShaderProgram Instanced(Corvanel.Engine.Rendering.Shader kind) => Get(kind, true);

    // the program given last, per instancing: draws of one shader come in runs
    private readonly Corvanel.Engine.Rendering.Shader?[] mLastKind = new Corvanel.Engine.Rendering.Shader?[2];
    private readonly ShaderProgram?[] mLastProgram = new ShaderProgram?[2];

    private ShaderProgram Get(Corvanel.Engine.Rendering.Shader kind, bool instanced)
    {
        int slot = instanced ? 1 : 0;
        if (ReferenceEquals(kind, mLastKind[slot])) return mLastProgram[slot]!;
        var p = Find(kind, instanced);
        mLastKind[slot] = kind;
        mLastProgram[slot] = p;
        return p;
    }

    private ShaderProgram Find(Corvanel.Engine.Rendering.Shader kind, bool instanced)
    {
        var key = (kind, mDetail.For(kind), instanced);
        if (mPrograms.TryGetValue(key, out var p)) return p;
        p = new ShaderProgram(kind, instanced, key.Item2);
        if (!p.Valid && mLoaded && mAll.Count > 0) Log.Error($"The {kind.Name} shader did not compile with {key.Item2}; it draws with raylib's default shader");
        mPrograms[key] = p;
        mAll.Add(p);
        return p;
    }

    public bool AllValid => mAll.All(p => p.Valid);

    public void Unload()
    {
        foreach (var p in mAll) p.Unload();
        mPrograms.Clear();
        mAll.Clear();
        Array.Clear(mLastKind);
        mLoaded = false;
    }
}
