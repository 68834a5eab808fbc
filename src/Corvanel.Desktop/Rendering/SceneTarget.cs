using RL = Raylib_cs;

namespace Corvanel.Desktop.Rendering;

/// <summary>
/// Where the 3D scene is drawn: straight into the window (full size, no multisampling, no filter), or into a picture
/// of its own at the render scale (multisampled or not) that is then resolved and laid over the window, scaled up
/// and edge-filtered where asked. The GUI is drawn after it, into the window at full size, so it stays sharp.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    private const string EdgeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;     // one texel of the scene's picture
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // A light edge filter for a picture drawn at the window's size: where a pixel's brightness stands out from its
        // four neighbours (read without filtering), it is blended with two filtered reads a pixel either way along
        // the edge, so stair steps soften while the edge stays where it is. Cheap on a software rasteriser: the two
        // filtered reads only on edges.
        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(1), size - 2);
            vec3 c = texelFetch(texture0, p, 0).rgb;
            float ln = luma(texelFetch(texture0, p + ivec2(0, 1), 0).rgb);
            float ls = luma(texelFetch(texture0, p - ivec2(0, 1), 0).rgb);
            float le = luma(texelFetch(texture0, p + ivec2(1, 0), 0).rgb);
            float lw = luma(texelFetch(texture0, p - ivec2(1, 0), 0).rgb);
            float lc = luma(c);
            float lo = min(lc, min(min(ln, ls), min(le, lw))), hi = max(lc, max(max(ln, ls), max(le, lw)));
            float range = hi - lo;
            if (range < max(0.05, hi * 0.125)) { finalColor = vec4(c, 1.0); return; }
            vec2 gradient = vec2(le - lw, ln - ls);
            float g = length(gradient);
            if (g < 1e-4) { finalColor = vec4(c, 1.0); return; }
            vec2 along = vec2(-gradient.y, gradient.x) / g;
            vec2 uv = (vec2(p) + 0.5) * texel;
            vec3 a = texture(texture0, uv + along * texel).rgb;
            vec3 b = texture(texture0, uv - along * texel).rgb;
            float amount = clamp(range * 2.0, 0.0, 1.0) * 0.66;
            finalColor = vec4(mix(c, (a + b) * 0.5, amount), 1.0);
        }
        """;

    private readonly GlCalls mGl;
    private uint mMsaaFbo, mMsaaColor, mMsaaDepth;
    private int mMsaaWidth, mMsaaHeight, mMsaaSamples;
    private RL.RenderTexture2D mPicture;
    private RL.Shader mEdge;
    private int mTexelLoc = -1;
    private readonly HashSet<int> mRefusedSamples = [];
    private bool mNoDirectResolve, mResolvePending;
    private int mWindowWidth, mWindowHeight;

    public SceneTarget(GlCalls gl) => mGl = gl;

    /// <summary>Pixels of the scene's picture this frame.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Samples per pixel in use this frame (0: none).</summary>
    public int Samples { get; private set; }
    /// <summary>Whether the edge filter runs this frame.</summary>
    public bool EdgeFilter { get; private set; }
    /// <summary>Whether the scene goes to a picture of its own this frame (else straight into the window).</summary>
    public bool Offscreen { get; private set; }

    public void Load()
    {
        mEdge = RL.Raylib.LoadShaderFromMemory(null, EdgeFragment);
        mTexelLoc = RL.Raylib.GetShaderLocation(mEdge, "texel");
        if (!RL.Raylib.IsShaderValid(mEdge) || mEdge.Id == RL.Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The edge filter did not compile; the scene is drawn without it");
            mEdge = default;
        }
    }

    /// <summary>Picks and binds this frame's target: the window's <paramref name="windowWidth"/> × <paramref name="windowHeight"/>
    /// scaled by <paramref name="scale"/>, with <paramref name="samples"/> per pixel or else the edge filter if asked.</summary>
    public void Begin(int windowWidth, int windowHeight, float scale, int samples, bool edgeFilter)
    {
        scale = Math.Clamp(scale, 0.25f, 1f);
        int w = Math.Max(1, (int)MathF.Round(windowWidth * scale)), h = Math.Max(1, (int)MathF.Round(windowHeight * scale));
        // a sample count the GL cannot give exactly (llvmpipe rounds 2 up to 4) would cost what the next preset costs
        if (samples > 0 && (!mGl.Available || mRefusedSamples.Contains(samples))) { samples = 0; edgeFilter = true; }
        if (samples > 0 && !EnsureMultisampled(w, h, samples)) { samples = 0; edgeFilter = true; }
        // below full size the scaling up softens the edges itself (and the filter would cost as much as at full size)
        edgeFilter &= samples == 0 && mEdge.Id != 0 && w == windowWidth && h == windowHeight;
        Width = w;
        Height = h;
        (mWindowWidth, mWindowHeight) = (windowWidth, windowHeight);
        Samples = samples;
        EdgeFilter = edgeFilter;
        Offscreen = samples > 0 || edgeFilter || w != windowWidth || h != windowHeight;
        if (!Offscreen) return;
        EnsurePicture(w, h);
        if (samples > 0)
            RL.Raylib.BeginTextureMode(new RL.RenderTexture2D { Id = mMsaaFbo, Texture = new RL.Texture2D { Width = w, Height = h } });
        else RL.Raylib.BeginTextureMode(mPicture);
    }

    /// <summary>Ends the scene: a plain picture is laid over the whole window, a multisampled one below the window's
    /// size is resolved and laid over it; one of the window's size waits for the GUI and <see cref="Resolve"/>.</summary>
    public void End(int windowWidth, int windowHeight)
    {
        if (!Offscreen) return;
        int w = Width, h = Height;
        bool fullSize = w == windowWidth && h == windowHeight;
        if (Samples > 0 && fullSize)
        {
            // the GUI is drawn into the multisampled picture too (it is the window's size), which is resolved once
            // with it: the rasteriser is waited for once a frame, not twice
            mResolvePending = true;
            return;
        }
        RL.Raylib.EndTextureMode();
        if (Samples > 0) ResolveInto(w, h, fullSize);
        else Compose(w, h, windowWidth, windowHeight);
    }

    /// <summary>Whether the scene's multisampled picture still takes the GUI and waits for <see cref="Resolve"/>.</summary>
    public bool ResolvePending => mResolvePending;

    /// <summary>Resolves a multisampled picture the GUI was drawn into into the window (after the GUI, before a
    /// screenshot or the present); nothing otherwise.</summary>
    public void Resolve()
    {
        if (!mResolvePending) return;
        mResolvePending = false;
        RL.Raylib.EndTextureMode();
        ResolveInto(Width, Height, fullSize: true);
    }

    private void ResolveInto(int w, int h, bool fullSize)
    {
        if (Samples > 0)
        {
            mGl.BindFramebuffer(GlCalls.ReadFramebuffer, mMsaaFbo);
            if (fullSize && !mNoDirectResolve)
            {
                // resolved straight into the window; a window whose format differs refuses it, then the picture
                // is the way between (once that is known)
                while (mGl.GetError() != 0) { }
                mGl.BindFramebuffer(GlCalls.DrawFramebuffer, 0);
                mGl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlCalls.ColorBufferBit, GlCalls.Nearest);
                if (mGl.GetError() == 0)
                {
                    mGl.BindFramebuffer(GlCalls.Framebuffer, 0);
                    return;
                }
                mNoDirectResolve = true;
                Log.Info("Renderer: the window takes no resolve of the multisampled picture; it goes through a plain one");
                mGl.BindFramebuffer(GlCalls.ReadFramebuffer, mMsaaFbo);
            }
            mGl.BindFramebuffer(GlCalls.DrawFramebuffer, mPicture.Id);
            mGl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlCalls.ColorBufferBit, GlCalls.Nearest);
            if (fullSize)
            {
                // same size: copied into the window as it is
                mGl.BindFramebuffer(GlCalls.ReadFramebuffer, mPicture.Id);
                mGl.BindFramebuffer(GlCalls.DrawFramebuffer, 0);
                mGl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlCalls.ColorBufferBit, GlCalls.Nearest);
                mGl.BindFramebuffer(GlCalls.Framebuffer, 0);
                return;
            }
            mGl.BindFramebuffer(GlCalls.Framebuffer, 0);
        }
        // scaled up into the window
        Compose(w, h, mWindowWidth, mWindowHeight);
    }

    private void Compose(int w, int h, int windowWidth, int windowHeight)
    {
        // raylib's pictures are upside down: the source rectangle flips them back
        var src = new RL.Rectangle(0, 0, w, -h);
        var dst = new RL.Rectangle(0, 0, windowWidth, windowHeight);
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD: the picture replaces what is there
        RL.Rlgl.SetBlendMode(RL.BlendMode.Custom);
        if (EdgeFilter)
        {
            var texel = new System.Numerics.Vector2(1f / w, 1f / h);
            RL.Raylib.SetShaderValue(mEdge, mTexelLoc, texel, RL.ShaderUniformDataType.Vec2);
            RL.Raylib.BeginShaderMode(mEdge);
            RL.Raylib.DrawTexturePro(mPicture.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, RL.Color.White);
            RL.Raylib.EndShaderMode();
        }
        else RL.Raylib.DrawTexturePro(mPicture.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    // pictures of the last few sizes, so switching between two qualities makes nothing new
    private readonly List<RL.RenderTexture2D> mPictures = [];

    private void EnsurePicture(int w, int h)
    {
        if (mPicture.Id != 0 && mPicture.Texture.Width == w && mPicture.Texture.Height == h) return;
        int found = -1;
        for (int i = 0; i < mPictures.Count; i++)
            if (mPictures[i].Texture.Width == w && mPictures[i].Texture.Height == h) found = i;
        if (found >= 0)
        {
            mPicture = mPictures[found];
            mPictures.RemoveAt(found);
        }
        else
        {
            mPicture = RL.Raylib.LoadRenderTexture(w, h);
            RL.Raylib.SetTextureFilter(mPicture.Texture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(mPicture.Texture, RL.TextureWrap.Clamp);
        }
        mPictures.Add(mPicture);
        while (mPictures.Count > 3)
        {
            RL.Raylib.UnloadRenderTexture(mPictures[0]);
            mPictures.RemoveAt(0);
        }
    }

    private bool EnsureMultisampled(int w, int h, int samples)
    {
        if (mMsaaFbo != 0 && mMsaaWidth == w && mMsaaHeight == h && mMsaaSamples == samples) return true;
        ReleaseMultisampled();
        if (mGl.GetInteger(GlCalls.MaxSamples) < samples) { Refuse(samples, "the GL offers fewer samples"); return false; }
        mMsaaColor = mGl.GenRenderbuffer();
        mGl.BindRenderbuffer(mMsaaColor);
        mGl.RenderbufferStorageMultisample(samples, GlCalls.Rgba8, w, h);
        int got = mGl.RenderbufferSamplesOfBound();
        mMsaaDepth = mGl.GenRenderbuffer();
        mGl.BindRenderbuffer(mMsaaDepth);
        mGl.RenderbufferStorageMultisample(samples, GlCalls.DepthComponent24, w, h);
        mGl.BindRenderbuffer(0);
        mMsaaFbo = mGl.GenFramebuffer();
        mGl.BindFramebuffer(GlCalls.Framebuffer, mMsaaFbo);
        mGl.FramebufferRenderbuffer(GlCalls.ColorAttachment0, mMsaaColor);
        mGl.FramebufferRenderbuffer(GlCalls.DepthAttachment, mMsaaDepth);
        bool complete = mGl.FramebufferIsComplete();
        mGl.BindFramebuffer(GlCalls.Framebuffer, 0);
        (mMsaaWidth, mMsaaHeight, mMsaaSamples) = (w, h, samples);
        if (!complete) { Refuse(samples, "its framebuffer is not complete"); ReleaseMultisampled(); return false; }
        if (got != samples) { Refuse(samples, $"the GL gives {got}"); ReleaseMultisampled(); return false; }
        return true;
    }

    private void Refuse(int samples, string why)
    {
        if (mRefusedSamples.Add(samples))
            Log.Info($"Renderer: {samples}× multisampling is not used ({why}); the edge filter stands in");
    }

    private void ReleaseMultisampled()
    {
        if (mMsaaFbo != 0) mGl.DeleteFramebuffer(mMsaaFbo);
        if (mMsaaColor != 0) mGl.DeleteRenderbuffer(mMsaaColor);
        if (mMsaaDepth != 0) mGl.DeleteRenderbuffer(mMsaaDepth);
        mMsaaFbo = mMsaaColor = mMsaaDepth = 0;
        mMsaaWidth = mMsaaHeight = mMsaaSamples = 0;
    }

    private void ReleasePictures()
    {
        foreach (var p in mPictures) RL.Raylib.UnloadRenderTexture(p);
        mPictures.Clear();
        mPicture = default;
    }

    public void Dispose()
    {
        ReleaseMultisampled();
        ReleasePictures();
        if (mEdge.Id != 0) RL.Raylib.UnloadShader(mEdge);
        mEdge = default;
    }
}
