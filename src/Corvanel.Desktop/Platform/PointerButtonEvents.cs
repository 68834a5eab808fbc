using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvanel.Desktop.Platform;

/// <summary>
/// Every mouse button press and release of the window, in order, with where it happened. raylib keeps only the
/// button state at the end of each poll, so a click shorter than a frame (a tap, xdotool) never shows in it. Under
/// X11 the event converters of the window's display connection are wrapped (Xlib's extension hook, which sees each
/// event as it is read from the server), so no event is missed however the events are batched.
/// </summary>
internal static unsafe class PointerButtonEvents
{
    public readonly record struct ButtonEvent(int Button, bool Down, int X, int Y);

    private const int ButtonPress = 4, ButtonRelease = 5;
    private const int Capacity = 256;
    private static readonly ButtonEvent[] sRing = new ButtonEvent[Capacity];
    private static int sHead, sCount;
    private static bool sOverflow;
    private static nint sOldPress, sOldRelease;

    /// <summary>Whether button events are caught (X11 with a current GLX context); else the caller polls states.</summary>
    public static bool Attached { get; private set; }

    /// <summary>Hooks the display of the current GL context: call once, after the window opened, on its thread.</summary>
    public static bool Attach()
    {
        if (Attached || !OperatingSystem.IsLinux()) return Attached;
        nint dpy = CurrentGlxDisplay();
        if (dpy == 0 || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XESetWireToEvent", out var setWire)) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, int, nint, nint>)setWire;
        sOldPress = set(dpy, ButtonPress, (nint)(delegate* unmanaged[Cdecl]<nint, byte*, void*, int>)&OnPress);
        sOldRelease = set(dpy, ButtonRelease, (nint)(delegate* unmanaged[Cdecl]<nint, byte*, void*, int>)&OnRelease);
        Attached = sOldPress != 0 && sOldRelease != 0;
        return Attached;
    }

    private static nint CurrentGlxDisplay()
    {
        foreach (var lib in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glXGetCurrentDisplay", out var f))
            {
                nint d = ((delegate* unmanaged[Cdecl]<nint>)f)();
                if (d != 0) return d;
            }
        }
        return 0;
    }

    /// <summary>Takes the next caught event; false when none is left.</summary>
    public static bool TryTake(out ButtonEvent e)
    {
        if (sCount == 0) { e = default; return false; }
        e = sRing[sHead];
        sHead = (sHead + 1) % Capacity;
        sCount--;
        return true;
    }

    /// <summary>True (once) if events were dropped because nobody took them; the caller then trusts the polled state.</summary>
    public static bool TakeOverflow()
    {
        bool o = sOverflow;
        sOverflow = false;
        return o;
    }

    // Xlib calls these while it reads events from the connection (inside raylib's poll, on the window's thread).
    // XButtonEvent on 64-bit: x at 64, y at 68, button at 84.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnPress(nint dpy, byte* xevent, void* wire) => Convert(sOldPress, dpy, xevent, wire, true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnRelease(nint dpy, byte* xevent, void* wire) => Convert(sOldRelease, dpy, xevent, wire, false);

    private static int Convert(nint old, nint dpy, byte* xevent, void* wire, bool down)
    {
        int kept = ((delegate* unmanaged[Cdecl]<nint, byte*, void*, int>)old)(dpy, xevent, wire);
        if (kept == 0) return 0;
        uint xButton = *(uint*)(xevent + 84);
        // X buttons 1, 2, 3 are left, middle, right; 4 and up are the wheel
        int button = xButton switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (button < 0) return kept;
        if (sCount == Capacity) { sOverflow = true; return kept; }
        sRing[(sHead + sCount) % Capacity] = new ButtonEvent(button, down, *(int*)(xevent + 64), *(int*)(xevent + 68));
        sCount++;
        return kept;
    }
}
