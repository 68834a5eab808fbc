using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Platform;

/// <summary>
/// raylib's own lines go through the game's log at their level (its information lines to the file only); its trace
/// level follows the log's.
/// </summary>
internal static unsafe class RaylibLog
{
    private static LogLevel sMinLevel = LogLevel.Info;

    public static void Attach(LogLevel minLevel)
    {
        sMinLevel = minLevel;
        RL.Raylib.SetTraceLogLevel(minLevel switch
        {
            LogLevel.Info => RL.TraceLogLevel.Info,
            LogLevel.Warning => RL.TraceLogLevel.Warning,
            LogLevel.Error => RL.TraceLogLevel.Error,
            _ => RL.TraceLogLevel.None,
        });
        RL.Raylib.SetTraceLogCallback(&OnLine);
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int size = 512;
            byte* buf = stackalloc byte[size];
            string text;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                int n = VsnPrintf(buf, size, format, args);
                text = n < 0 ? new string(format) : System.Text.Encoding.UTF8.GetString(buf, Math.Min(n, size - 1));
            }
            else text = new string(format);
            var ours = level switch
            {
                >= (int)RL.TraceLogLevel.Error => LogLevel.Error,
                (int)RL.TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            };
            // its information lines (every texture, shader and extension) are kept for the file
            if (GameEngine.HasCurrent) GameEngine.Current.Logger.Write(ours, "raylib: " + text, toConsole: ours != LogLevel.Info);
            else if (ours >= LogLevel.Warning && ours >= sMinLevel) Console.Error.WriteLine("raylib: " + text); // the window closes after the engine
        }
        catch (Exception)
        {
            // never unwind into native code
        }
    }
}
