using System.Runtime.InteropServices;

namespace Corvanel.Desktop.Rendering;

/// <summary>What the current OpenGL context reports about itself, and the few GL calls raylib does not wrap.</summary>
internal static partial class GlInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.7, 256 bits)", a GPU's name …), or "" without a context.</summary>
    public static string Renderer() => Read(GlRenderer);

    public static string Vendor() => Read(GlVendor);

    public static string Version() => Read(GlVersion);

    /// <summary>Waits until the GL has finished every command given so far.</summary>
    public static void WaitForGl()
    {
        try { Finish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static string Read(uint name)
    {
        try
        {
            nint p = GetString(name);
            return p == 0 ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }
}
