using System.Diagnostics;

namespace Corvanel.Engine.Application;

/// <summary>Opens web addresses on the platform. The engine calls it from <see cref="App.OpenWebAddress"/> on its own
/// thread, with an absolute http or https address only; an implementation must not block for long.</summary>
public interface IWebOpener
{
    /// <summary>Hands the address to the platform; false when it could not be handed over (no opener, no browser).</summary>
    bool Open(Uri address);
}

/// <summary>
/// Hands an address to xdg-open (or the platform's opener) as one argument, never through a shell. The opener and
/// the browser it starts share the game's console: pipes of our own would close with the game (or at once) and
/// their writes would fail. It does not wait for the opener to finish, so true means "started", not "shown".
/// </summary>
public sealed class PlatformWebOpener(string? opener = null) : IWebOpener
{
    /// <summary>The opener program, looked up on PATH: the one given, else xdg-open (open on macOS).</summary>
    public string Opener { get; } = opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    /// <summary>Starts <see cref="Opener"/> with the address's absolute form as its only argument; false (with a warning
    /// in the calling thread's log) when the program cannot be started.</summary>
    public bool Open(Uri address)
    {
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(address.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {address.AbsoluteUri} with {Opener}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Opens nothing: a run without a window has no browser to show a page in. Each address is logged.</summary>
public sealed class NoWebOpener : IWebOpener
{
    /// <summary>Logs the address as not opened; always false.</summary>
    public bool Open(Uri address)
    {
        Log.Info($"Not opening {address.AbsoluteUri}: this run has no browser");
        return false;
    }
}

/// <summary>The application: game loop state, data folder, quitting, web addresses and device facts. Members that
/// read the engine use the one running on the calling thread (<see cref="GameEngine.Current"/>); those marked so throw
/// <see cref="InvalidOperationException"/> on a thread that runs none.</summary>
public static class App
{
    /// <summary>Whether the game loop is running (false at edit time, outside a running engine).</summary>
    public static bool IsRunning => GameEngine.CurrentOrNull?.IsRunning ?? false;

    /// <summary>Whether the game runs inside an editor; always false here.</summary>
    public static bool IsEditor => false;

    /// <summary>Folder for stored preferences, logs and screenshots, as a full path (<see cref="GameEngine.DataFolder"/>).
    /// Throws without an engine.</summary>
    public static string DataFolder => GameEngine.Current.DataFolder;

    /// <summary>Asks the game loop to stop after this frame (the host sees <see cref="GameEngine.QuitRequested"/> and shuts
    /// the engine down). Throws without an engine.</summary>
    public static void Quit() => GameEngine.Current.RequestQuit();

    /// <summary>Whether the internet counts as reachable (off with --offline); nothing is probed. Throws without an engine.</summary>
    public static bool InternetReachable => GameEngine.Current.InternetReachable;

    /// <summary>Keeps the screen from dimming while the game runs. The desktop on Linux/X11 suspends the screen saver
    /// through the X server while this is set; elsewhere it is a no-op. Throws without an engine.</summary>
    public static bool KeepScreenAwake { get => GameEngine.Current.KeepScreenAwake; set => GameEngine.Current.KeepScreenAwake = value; }

    /// <summary>Whether the application is in the foreground (focused, not minimised), as of this frame; true outside
    /// a running engine.</summary>
    public static bool InForeground => GameEngine.CurrentOrNull?.InForeground ?? true;

    /// <summary>
    /// Raised in the frame loop of the calling thread's engine (at the start of a frame, after the components'
    /// background hooks) when the window loses the foreground (false: unfocused or minimised) or gets it back (true).
    /// Subscribe on enable and unsubscribe on disable; the list dies with the engine. A handler that throws is logged.
    /// Subscribing throws without an engine.
    /// </summary>
    public static event Action<bool>? FocusChanged
    {
        add => GameEngine.Current.FocusChanged += value;
        remove => GameEngine.Current.FocusChanged -= value;
    }

    /// <summary>Opens an http or https address with the platform opener; anything else is refused with a log line.
    /// False when the address was refused (null, relative, another scheme) or could not be handed to the platform; a
    /// headless run opens nothing. The address goes to the engine's <see cref="GameEngine.WebOpener"/> as one argument,
    /// never through a shell. Throws without an engine when the address is acceptable.</summary>
    public static bool OpenWebAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        return GameEngine.Current.WebOpener.Open(uri);
    }

    // facts of the machine, read once
    private static readonly Lazy<string> sDeviceModel = new(ReadDeviceModel);
    private static readonly Lazy<int> sMemoryMb = new(ReadMemoryMb);

    /// <summary>Device model as the operating system reports it (the DMI product name or the device tree's model, else
    /// the machine name). Read once per process, from any thread.</summary>
    public static string DeviceModel => sDeviceModel.Value;

    /// <summary>System memory in megabytes as the operating system reports it (MemTotal of /proc/meminfo, else what the
    /// runtime sees). Read once per process, from any thread.</summary>
    public static int SystemMemoryMB => sMemoryMb.Value;

    private static string ReadDeviceModel()
    {
        foreach (var path in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var s = File.ReadAllText(path).Trim('\0', '\n', ' ');
                    if (s.Length > 0) return s;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Environment.MachineName;
    }

    private static int ReadMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return (int)(kb / 1024);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}

/// <summary>Size of the game's screen (the window's drawing area) in pixels, of the engine running on the calling
/// thread (throws <see cref="InvalidOperationException"/> on a thread that runs none). The host updates it when the
/// window is resized (<see cref="GameEngine.SetScreenSize"/>).</summary>
public static class GameScreen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => GameEngine.Current.ScreenWidth;
    /// <summary>Height in pixels.</summary>
    public static int Height => GameEngine.Current.ScreenHeight;
}

/// <summary>The 32 layers of scene objects and their names; the engine names its own few, the game registers the rest
/// with <see cref="SetName"/>. A layer is an index 0–31; masks have bit (1 &lt;&lt; layer) set for each layer they take.
/// Names live in the engine running on the calling thread (see <see cref="LayerNames"/>).</summary>
public static class Layers
{
    /// <summary>Layer of new objects ("Default").</summary>
    public const int Default = 0;
    /// <summary>Objects on this layer are ignored by the default ray-cast mask.</summary>
    public const int IgnoreRays = 2;
    /// <summary>Layer of water surfaces ("Water").</summary>
    public const int Water = 4;
    /// <summary>Layer of GUI objects ("Gui").</summary>
    public const int Gui = 5;

    /// <summary>Every layer but <see cref="IgnoreRays"/>.</summary>
    public const int DefaultRayMask = ~(1 << IgnoreRays);

    /// <summary>Layer index of a name in the calling thread's engine, or −1 (also for "" and null).</summary>
    public static int NameToLayer(string name) => GameEngine.Current.Layers.NameToLayer(name);

    /// <summary>The name of a layer in the calling thread's engine ("" for an unnamed or out-of-range layer).</summary>
    public static string LayerToName(int layer) => GameEngine.Current.Layers.LayerToName(layer);

    /// <summary>Names a layer 0–31 in the calling thread's engine (null clears it; another index throws
    /// <see cref="ArgumentOutOfRangeException"/>). Names last as long as the engine.</summary>
    public static void SetName(int layer, string name) => GameEngine.Current.Layers.SetName(layer, name);

    /// <summary>Mask with the bits of the named layers; names no layer has are skipped (none named gives 0).</summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}

/// <summary>One engine's names of its 32 layers (<see cref="GameEngine.Layers"/>): the engine names its own few
/// ("Default", "IgnoreRays", "Water", "Gui"), the game the rest. Names are compared exactly; unnamed layers are "".</summary>
public sealed class LayerNames
{
    private readonly string[] mNames = new string[32];

    internal LayerNames()
    {
        Array.Fill(mNames, "");
        mNames[Layers.Default] = "Default";
        mNames[Layers.IgnoreRays] = "IgnoreRays";
        mNames[Layers.Water] = "Water";
        mNames[Layers.Gui] = "Gui";
    }

    /// <summary>Layer index of a name (the lowest, if two layers share it), or −1 (also for "" and null).</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (mNames[i].Length > 0 && mNames[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer ("" for an unnamed or out-of-range layer).</summary>
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? mNames[layer] : "";

    /// <summary>Names a layer 0–31, replacing its name (null clears it); another index throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public void SetName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layer must be 0–31");
        mNames[layer] = name ?? "";
    }
}
