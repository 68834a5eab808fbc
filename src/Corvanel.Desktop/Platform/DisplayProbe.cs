/*
 * Tests on Linux whether a GL window can open by going through a trial connection and context
 * creation. Check rules out a missing display name or library first, then runs Probe inside
 * WithStderrCaught, which points file descriptor 2 at a pipe for that time. Probe's reason for
 * failing is joined with the line FirstMeaningfulLine picks from the caught text. On success the
 * open connection moves into static fields, so the order of calls is Check, open the window,
 * Release.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Corvanel.Desktop.Platform;

/// <summary>
/// Finds out before the window opens whether an X display and an OpenGL 3.3 core context can be had. raylib carries
/// on after GLFW fails to open either and then crashes in its first GL call, so the game asks first. The probe
/// makes the same context request GLFW will make; what the GL library prints meanwhile is caught and named as the
/// cause. The probe's connection stays open until <see cref="Release"/>: an X server with no client left resets,
/// and a window opened during the reset fails (Xvfb does this between the probe and raylib).
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window with OpenGL 3.3 can be opened; else the reason, one line.</summary>
    public static string? Check()
    {
        // On other systems null means only that nothing was tested.
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : "no X display (DISPLAY is not set; only a Wayland display is, and the window needs X11 or XWayland)";
        }
        // Loading by hand turns a missing library into a reason instead of an exception. The
        // handles are not freed: sCloseDisplay points into libX11 and is called later, from
        // Release.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL library (libGL.so.1) is installed";
        try
        {
            string? why = WithStderrCaught(() => Probe(x11, gl, display), out var said);
            if (why is null) return null;
            // Text caught from a successful probe is dropped above; only a failure is explained
            // with it. With nothing caught, Probe's reason stands alone; a driver-load line
            // replaces that reason, and other text follows it in brackets.
            var first = FirstMeaningfulLine(said);
            if (first is null) return why;
            return first.Contains("failed to load driver", StringComparison.OrdinalIgnoreCase)
                ? $"no OpenGL driver could be loaded ({first})"
                : $"{why} ({first})";
        }
        catch (EntryPointNotFoundException e)
        {
            // NativeLibrary.GetExport throws this when a library has no such symbol; Probe looks
            // up its exports before it connects, so no display is open then.
            return "the X11 or OpenGL library lacks a function: " + e.Message;
        }
    }

    /// <summary>
    /// These go to GLX as raw integers and must equal the values in its headers. The two bits can
    /// share 0x1 because they belong to different attributes.
    /// </summary>
    private const int GlxWindowBit = 0x1, GlxRgbaBit = 0x1;
    private const int GlxDoublebuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10;
    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxXRenderable = 0x8012;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfile = 0x1;

    /// <summary>
    /// Static because the native callback that counts here can capture nothing.
    /// </summary>
    private static int sXErrors;
    /// <summary>
    /// Non-zero only between a successful Probe and Release; Probe sets it together with
    /// sCloseDisplay, so the pointer is valid whenever this is.
    /// </summary>
    private static nint sHeldDisplay;
    private static delegate* unmanaged[Cdecl]<nint, int> sCloseDisplay;

    /// <summary>Closes the probe's display connection; call once the window is open (or failed to).</summary>
    public static void Release()
    {
        // Zeroing the handle afterwards makes a second call, or one after a failed check, do
        // nothing.
        if (sHeldDisplay != 0) sCloseDisplay(sHeldDisplay);
        sHeldDisplay = 0;
    }

    /// <summary>
    /// Xlib's default error handler ends the process; this one counts the error and lets Probe go
    /// on to report it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        sXErrors++;
        return 0;
    }

    private static string? Probe(nint x11, nint gl, string displayName)
    {
        // Nothing checks these signatures against the C ones, so a wrong type here corrupts the
        // call instead of failing to compile.
        var initThreads = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(x11, "XInitThreads");
        var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var defaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var setErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var queryExtension = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        var chooseConfig = (delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var destroyContext = (delegate* unmanaged[Cdecl]<nint, nint, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

        initThreads(); // GLFW does this before anything else; Xlib wants it first
        nint dpy;
        fixed (byte* name = NulTerminated(displayName)) dpy = open(name);
        if (dpy == 0) return $"cannot connect to the X display '{displayName}' (no X server there)";
        try
        {
            int errBase, evBase;
            if (queryExtension(dpy, &errBase, &evBase) == 0) return $"the X display '{displayName}' has no OpenGL (GLX)";
            // Name and value pairs, closed by a 0. The colour sizes are minimums: at least 8 bits
            // each of red, green and blue.
            int* attribs = stackalloc int[]
            {
                GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoublebuffer, 1,
                GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, 0,
            };
            int count = 0;
            nint* configs = chooseConfig(dpy, defaultScreen(dpy), attribs, &count);
            if (configs == null || count == 0)
            {
                if (configs != null) free(configs);
                return "no OpenGL driver offers a window (no GLX framebuffer configuration)";
            }
            nint createAttribs;
            fixed (byte* n = "glXCreateContextAttribsARB\0"u8) createAttribs = getProc(n);
            if (createAttribs == 0)
            {
                free(configs);
                return "the OpenGL driver cannot create OpenGL 3.3 contexts (no glXCreateContextAttribsARB)";
            }
            var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)createAttribs;
            int* ctxAttribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfile, 0 };
            // Cleared so that only errors raised by the context request count.
            sXErrors = 0;
            var old = setErrorHandler(&OnXError);
            nint ctx = create(dpy, configs[0], 0, 1, ctxAttribs);
            // X errors arrive asynchronously: the sync waits until the server has handled the
            // request, so its error reaches OnXError before the old handler, which is
            // process-wide, goes back.
            sync(dpy, 0);
            setErrorHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)old);
            free(configs);
            // Both are tested because a handle can come back even though the server reported an
            // error.
            if (ctx == 0 || sXErrors > 0)
            {
                if (ctx != 0) destroyContext(dpy, ctx);
                return "OpenGL 3.3 is not available (the driver could not create a 3.3 core context)";
            }
            destroyContext(dpy, ctx);
            sHeldDisplay = dpy;
            sCloseDisplay = close;
            // Ownership has passed to sHeldDisplay; with 0 here the finally block leaves the
            // connection open, while each failing return has it closed.
            dpy = 0;
            return null;
        }
        finally
        {
            if (dpy != 0) close(dpy);
        }
    }

    private static byte[] NulTerminated(string s)
    {
        // The extra byte stays 0 and ends the C string: ":0" gives 3 bytes.
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    private static string? FirstMeaningfulLine(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string? last = null;
        foreach (var raw in text.Split('\n'))
        {
            var l = raw.Trim();
            if (l.Length == 0) continue;
            // Mesa says where it looked first, then what failed: the failure is the cause
            if (l.Contains("failed to load driver", StringComparison.OrdinalIgnoreCase)) return l;
            // Keeps the first non-empty line, despite the variable's name: "a", "b" gives "a",
            // unless a later line tells of a driver that failed to load.
            last ??= l;
        }
        return last;
    }

    // ---- the native stderr, caught while the GL library probes ----

    [DllImport("libc", SetLastError = true)] private static extern int pipe(int* fds);
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte* buf, nint count);
    [DllImport("libc", SetLastError = true)] private static extern int fcntl(int fd, int cmd, int arg);
    [DllImport("libc")] private static extern int fflush(nint stream);

    /// <summary>
    /// Linux values; Check returns before this code on other systems.
    /// </summary>
    private const int FGetFl = 3, FSetFl = 4, ONonblock = 0x800;

    private static string? WithStderrCaught(Func<string?> probe, out string? said)
    {
        said = null;
        int* fds = stackalloc int[2];
        // Without a pipe or a saved descriptor the probe still runs, only uncaught, and said stays
        // null.
        if (pipe(fds) != 0) return probe();
        int saved = dup(2);
        if (saved < 0) { close(fds[0]); close(fds[1]); return probe(); }
        // a full pipe drops text instead of blocking the probe
        fcntl(fds[1], FSetFl, fcntl(fds[1], FGetFl, 0) | ONonblock);
        // With a non-blocking read end, the loop below stops at an empty pipe even if something
        // still holds a copy of the write end.
        fcntl(fds[0], FSetFl, fcntl(fds[0], FGetFl, 0) | ONonblock);
        dup2(fds[1], 2);
        // Descriptor 2 is now the write end, so this copy is not needed; restoring stderr then
        // closes the other.
        close(fds[1]);
        string? result;
        try { result = probe(); }
        finally
        {
            // Flushes all C output streams while descriptor 2 is still the pipe, so buffered text
            // is caught too. Being in finally, stderr comes back even when the probe throws.
            fflush(0);
            dup2(saved, 2);
            close(saved);
        }
        var text = new StringBuilder();
        byte* buf = stackalloc byte[4096];
        // The text waited in the pipe until now. 5000 bytes come as 4096 and 904; then 0 (end) or
        // -1 (empty) ends the loop.
        nint n;
        while ((n = read(fds[0], buf, 4096)) > 0) text.Append(Encoding.UTF8.GetString(buf, (int)n));
        close(fds[0]);
        said = text.ToString();
        return result;
    }
}
