/*
 * Reaches OpenGL directly for what raylib does not offer. GlInfo asks the driver for its
 * identifying strings and judges from the name whether drawing happens on the processor; without
 * the library it answers with empty strings. GlCalls looks up its entry points once in the
 * constructor and wraps them in small methods that work on whatever is bound at the time. Both
 * need the window's context to be current on the calling thread. The wrappers call their pointers
 * unchecked, so Available must be true before any of them is used.
 */
using System.Runtime.InteropServices;

namespace Corvanel.Desktop.Rendering;

/// <summary>What the current OpenGL context reports about itself.</summary>
internal static partial class GlInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    /// <summary>
    /// The library is loaded at the first call, not at start-up, so its absence shows as an
    /// exception that Read catches.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.7, 256 bits)", a GPU's name …), or "" without a context.</summary>
    public static string Renderer() => Read(GlRenderer);

    public static string Vendor() => Read(GlVendor);

    public static string Version() => Read(GlVersion);

    /// <summary>Whether the renderer draws on the processor (Mesa's llvmpipe, softpipe or swrast).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>The threads the software rasteriser draws with: LP_NUM_THREADS when set, else one per core.</summary>
    public static int RasterThreads()
    {
        var v = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        // A value of 4 gives 4, and 0 gives 1 because drawing still takes one thread; an unset,
        // negative or unreadable value gives the processor count.
        return int.TryParse(v, out int n) && n >= 0 ? Math.Max(1, n) : Environment.ProcessorCount;
    }

    private static string Read(uint name)
    {
        try
        {
            nint p = GetString(name);
            // The text belongs to the driver: it is copied into a managed string and must not be
            // freed.
            return p == 0 ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }
}

/// <summary>
/// The few OpenGL 3.3 calls raylib does not wrap (multisampled render buffers, finishing), looked up once per window
/// through GLX. Missing entry points leave <see cref="Available"/> false and the callers fall back.
/// </summary>
internal sealed unsafe partial class GlCalls
{
    /// <summary>
    /// The values are fixed by OpenGL and go to the driver as they are.
    /// </summary>
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    public const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0, DepthComponent24 = 0x81A6;
    public const uint FramebufferComplete = 0x8CD5, MaxSamples = 0x8D57, RenderbufferSamples = 0x8CAB;
    public const uint ColorBufferBit = 0x4000, Nearest = 0x2600, Linear = 0x2601;

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);

    /// <summary>
    /// The casts in the constructor are not checked against the C prototypes, so a wrong parameter
    /// type or order here corrupts the call instead of failing to compile.
    /// </summary>
    private readonly delegate* unmanaged<int, uint*, void> mGenFramebuffers;
    private readonly delegate* unmanaged<int, uint*, void> mDeleteFramebuffers;
    private readonly delegate* unmanaged<uint, uint, void> mBindFramebuffer;
    private readonly delegate* unmanaged<int, uint*, void> mGenRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> mDeleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> mBindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> mRenderbufferStorageMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> mFramebufferRenderbuffer;
    private readonly delegate* unmanaged<uint, uint> mCheckFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> mBlitFramebuffer;
    private readonly delegate* unmanaged<uint, int*, void> mGetIntegerv;
    private readonly delegate* unmanaged<uint, uint, int*, void> mGetRenderbufferParameteriv;
    private readonly delegate* unmanaged<void> mFinish;
    private readonly delegate* unmanaged<uint> mGetError;

    /// <summary>
    /// Create it only after the window, since the lookup belongs to the window's context. If the
    /// library is missing, the first Find throws and the pointers stay null.
    /// </summary>
    public GlCalls()
    {
        try
        {
            mGenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers"u8);
            mDeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers"u8);
            mBindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer"u8);
            mGenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers"u8);
            mDeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers"u8);
            mBindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer"u8);
            mRenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample"u8);
            mFramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer"u8);
            mCheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus"u8);
            mBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer"u8);
            mGetIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv"u8);
            mGetRenderbufferParameteriv = (delegate* unmanaged<uint, uint, int*, void>)Find("glGetRenderbufferParameteriv"u8);
            mFinish = (delegate* unmanaged<void>)Find("glFinish"u8);
            mGetError = (delegate* unmanaged<uint>)Find("glGetError"u8);
            // All or nothing: one missing entry point makes the whole set unavailable, so callers
            // need a single check. A pointer added above belongs in this test too.
            Available = mGenFramebuffers != null && mDeleteFramebuffers != null && mBindFramebuffer != null && mGenRenderbuffers != null
                && mDeleteRenderbuffers != null && mBindRenderbuffer != null && mRenderbufferStorageMultisample != null
                && mFramebufferRenderbuffer != null && mCheckFramebufferStatus != null && mBlitFramebuffer != null && mGetIntegerv != null
                && mGetRenderbufferParameteriv != null && mFinish != null && mGetError != null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Available = false;
        }
    }

    /// <summary>Whether every call was found.</summary>
    public bool Available { get; }

    private static nint Find(ReadOnlySpan<byte> name)
    {
        // GLX expects a C string, and the length of a span does not count a terminator, so a zero
        // is appended: the 8 bytes of glFinish take a buffer of 9.
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[^1] = 0;
        fixed (byte* p = z) return GetProcAddress(p);
    }

    /// <summary>
    /// The caller owns the returned id and gives it back through DeleteFramebuffer.
    /// </summary>
    public uint GenFramebuffer() { uint id; mGenFramebuffers(1, &id); return id; }
    /// <summary>
    /// An id of 0 means nothing was created, so it is skipped and a half-built set can be deleted
    /// without further checks.
    /// </summary>
    public void DeleteFramebuffer(uint id) { if (id != 0) mDeleteFramebuffers(1, &id); }
    /// <summary>
    /// Framebuffer as target binds for both reading and drawing; ReadFramebuffer and
    /// DrawFramebuffer bind one side only, as a blit between two needs. An id of 0 is the window's
    /// own framebuffer.
    /// </summary>
    public void BindFramebuffer(uint target, uint id) => mBindFramebuffer(target, id);
    public uint GenRenderbuffer() { uint id; mGenRenderbuffers(1, &id); return id; }
    public void DeleteRenderbuffer(uint id) { if (id != 0) mDeleteRenderbuffers(1, &id); }
    public void BindRenderbuffer(uint id) => mBindRenderbuffer(Renderbuffer, id);
    /// <summary>
    /// Gives storage to the renderbuffer bound last, so BindRenderbuffer comes first. The driver
    /// may grant more samples than asked; RenderbufferSamplesOfBound tells the real count.
    /// </summary>
    public void RenderbufferStorageMultisample(int samples, uint format, int width, int height) => mRenderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
    /// <summary>
    /// Attaches to the framebuffer bound for drawing, not to one passed in.
    /// </summary>
    public void FramebufferRenderbuffer(uint attachment, uint renderbuffer) => mFramebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);
    /// <summary>
    /// Ask after the attachments are made and while that framebuffer is still bound.
    /// </summary>
    public bool FramebufferIsComplete() => mCheckFramebufferStatus(Framebuffer) == FramebufferComplete;
    /// <summary>
    /// Copies from the framebuffer bound for reading to the one bound for drawing. The rectangles
    /// are given as two corners, not as a size: a full 1280 by 720 picture is 0, 0, 1280, 720.
    /// </summary>
    public void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter)
        => mBlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask, filter);
    /// <summary>
    /// There is room for one integer, so only names with a single value may be asked. If the driver
    /// rejects the name it writes nothing and the result stays 0.
    /// </summary>
    public int GetInteger(uint name) { int v = 0; mGetIntegerv(name, &v); return v; }
    public int RenderbufferSamplesOfBound() { int v = 0; mGetRenderbufferParameteriv(Renderbuffer, RenderbufferSamples, &v); return v; }
    /// <summary>
    /// Blocks until the driver has completed all commands issued so far, so calling it costs the
    /// time of the outstanding drawing.
    /// </summary>
    public void Finish() => mFinish();
    /// <summary>The oldest error the GL recorded since the last call (0: none), cleared.</summary>
    public uint GetError() => mGetError();
}
