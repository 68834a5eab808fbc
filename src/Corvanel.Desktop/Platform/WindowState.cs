using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Platform;

/// <summary>
/// Tells the engine when the window leaves the foreground (unfocused or minimised) or comes back, and keeps the
/// screen awake while <see cref="App.KeepScreenAwake"/> is set. The state the window opens in is the starting point:
/// only changes from it are reported (a window that starts unfocused, as under a bare X server, reports nothing).
/// </summary>
internal sealed class WindowState : EngineModule
{
    private bool? mForeground;
    private readonly ScreenAwake mScreenAwake = new();

    protected override void EndOfFrame()
    {
        bool foreground = RL.Raylib.IsWindowFocused() && !RL.Raylib.IsWindowMinimized();
        if (mForeground is null) mForeground = foreground;
        else if (foreground != mForeground)
        {
            mForeground = foreground;
            Engine.QueueFocusChange(foreground);
        }
        mScreenAwake.Update(Engine.KeepScreenAwake);
    }

    protected override void Shutdown() => mScreenAwake.Dispose();
}

/// <summary>
/// Suspends the X server's screen saver (and its power saving) through the MIT-SCREEN-SAVER extension while wanted.
/// The server lifts a suspension by itself when our connection closes, so a crash cannot leave the screen awake.
/// Without X11 or the extension (Wayland without XWayland, other systems) it logs one line and does nothing.
/// </summary>
internal sealed partial class ScreenAwake : IDisposable
{
    private nint mDisplay;
    private bool mSuspended;
    private bool mUnavailable;

    public bool Suspended => mSuspended;

    public void Update(bool wanted)
    {
        if (wanted == mSuspended || mUnavailable) return;
        if (!OperatingSystem.IsLinux()) { Unavailable("not supported on this system"); return; }
        try
        {
            if (mDisplay == 0)
            {
                mDisplay = XOpenDisplay(null);
                if (mDisplay == 0) { Unavailable("no X display"); return; }
                if (XScreenSaverQueryExtension(mDisplay, out _, out _) == 0
                    || XScreenSaverQueryVersion(mDisplay, out int major, out int minor) == 0
                    || major < 1 || (major == 1 && minor < 1))
                {
                    Unavailable("the X server has no screen-saver suspension");
                    return;
                }
            }
            XScreenSaverSuspend(mDisplay, wanted ? 1 : 0);
            XFlush(mDisplay);
            mSuspended = wanted;
            Log.Info(wanted ? "Screen: the screen saver is suspended while the game keeps the screen awake" : "Screen: the screen saver may run again");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Unavailable(e.Message);
        }
    }

    private void Unavailable(string why)
    {
        mUnavailable = true;
        Log.Info($"Screen: keeping the screen awake is not available ({why}); ignored");
        Dispose();
    }

    public void Dispose()
    {
        if (mDisplay == 0) return;
        if (mSuspended) XScreenSaverSuspend(mDisplay, 0);
        XCloseDisplay(mDisplay);
        mDisplay = 0;
        mSuspended = false;
    }

    private const string X11 = "libX11.so.6";
    private const string Xss = "libXss.so.1";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(Xss)]
    private static partial int XScreenSaverQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(Xss)]
    private static partial int XScreenSaverQueryVersion(nint display, out int major, out int minor);

    [LibraryImport(Xss)]
    private static partial void XScreenSaverSuspend(nint display, int suspend);
}
