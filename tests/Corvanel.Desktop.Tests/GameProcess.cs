using System.Diagnostics;

namespace Corvanel.Desktop.Tests;

/// <summary>Runs the built game executable as a separate process and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    private static readonly Lazy<string> sExecutable = new(FindExecutable);

    /// <summary>The game's build output next to this test's configuration (Debug or Release).</summary>
    public static string Executable => sExecutable.Value;

    private static string FindExecutable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // .../tests/Corvanel.Desktop.Tests/bin/<Configuration>/<tfm>/
        string tfm = dir.Name, config = dir.Parent!.Name;
        var root = dir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Corvanel.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException("The repository root (Corvanel.slnx) was not found above " + AppContext.BaseDirectory);
        var output = Path.Combine(root.FullName, "src", "Corvanel.Desktop", "bin", config, tfm);
        var dll = Path.Combine(output, "corvanel.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("The game is not built: " + dll);
        return dll;
    }

    /// <summary>Runs the game with the given arguments and environment changes (a null value removes a variable).</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var psi = GameStartInfo();
        foreach (var a in args) psi.ArgumentList.Add(a);
        ShareTheCores(psi);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A game started in the background: stop it with <see cref="Running.Stop"/> (SIGTERM) and read what it printed.</summary>
    public sealed class Running(Process process, Task<string> stdout, Task<string> stderr) : IDisposable
    {
        public int Id => process.Id;

        public bool HasExited => process.HasExited;

        /// <summary>Asks the game to quit as a desktop session would (SIGTERM) and waits for it.</summary>
        public Result Stop(int timeoutSeconds = 60)
        {
            if (!process.HasExited) _ = SendSignal(process.Id, 15); // SIGTERM
            if (!process.WaitForExit(timeoutSeconds * 1000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The game did not quit within {timeoutSeconds} s of SIGTERM");
            }
            process.WaitForExit();
            return new Result(process.ExitCode, stdout.Result, stderr.Result);
        }

        /// <summary>Sends a signal (1 SIGHUP, 2 SIGINT, 9 SIGKILL, 15 SIGTERM …) without waiting.</summary>
        public void Signal(int signal)
        {
            if (!process.HasExited) _ = SendSignal(process.Id, signal);
        }

        /// <summary>Waits for the game to end by itself and reads what it printed.</summary>
        public Result Wait(int timeoutSeconds = 60)
        {
            if (!process.WaitForExit(timeoutSeconds * 1000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The game did not quit within {timeoutSeconds} s");
            }
            process.WaitForExit();
            return new Result(process.ExitCode, stdout.Result, stderr.Result);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
        private static extern int SendSignal(int pid, int signal);
    }

    /// <summary>Starts the game without waiting for it.</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var psi = GameStartInfo();
        foreach (var a in args) psi.ArgumentList.Add(a);
        ShareTheCores(psi);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            }
        var p = Process.Start(psi)!;
        return new Running(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    /// <summary>Runs a tool (xdotool) to its end; returns its exit code and output.</summary>
    public static (int ExitCode, string Stdout) Tool(string name, IDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish"); }
        p.WaitForExit();
        _ = stderr.Result;
        return (p.ExitCode, stdout.Result);
    }

    /// <summary>Games run side by side in the tests: each renders with a few of Mesa's threads, not all cores (a
    /// test's own environment may set another count).</summary>
    private static void ShareTheCores(ProcessStartInfo psi)
    {
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null) psi.Environment["LP_NUM_THREADS"] = "4";
    }

    /// <summary>
    /// The game under the dotnet host, with the default handling of SIGHUP, SIGINT and SIGTERM: a test run started in
    /// the background (nohup, a script's job) hands its ignored SIGHUP and SIGINT down to every child, and a game
    /// that inherits them rightly ignores them, which is not what the signal tests ask of it.
    /// </summary>
    private static ProcessStartInfo GameStartInfo()
    {
        bool reset = sEnvResetsSignals.Value;
        var psi = new ProcessStartInfo(reset ? Env : DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (reset)
        {
            psi.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            psi.ArgumentList.Add(DotnetHost());
        }
        psi.ArgumentList.Add(Executable);
        return psi;
    }

    private const string Env = "/usr/bin/env";

    // whether this machine's env can reset a signal's handling (coreutils 8.31 and later)
    private static readonly Lazy<bool> sEnvResetsSignals = new(() =>
    {
        if (!File.Exists(Env)) return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(Env, ["--default-signal=HUP,INT,TERM", "true"]) { RedirectStandardError = true, UseShellExecute = false });
            if (p is null) return false;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        return Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

/// <summary>
/// An Xvfb server for a test class (started on first use, stopped when the class's tests end). It is checked to be
/// up and listening before it is handed out, and started again if it has died, so a server lost to the machine's
/// load costs a restart, not a failed test.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Lock mLock = new();
    private Process? mServer;
    private string? mDisplay;

    public VirtualDisplay()
    {
        if (FindOnPath("Xvfb") is null) Problem = "Xvfb is not installed (apt-get install -y xvfb xauth libgl1-mesa-dri)";
    }

    /// <summary>The DISPLAY value of a running server, or null when none could be started (see <see cref="Problem"/>).</summary>
    public string? Display
    {
        get
        {
            lock (mLock)
            {
                if (mDisplay is not null && mServer is { HasExited: false }) return mDisplay;
                if (FindOnPath("Xvfb") is not { } xvfb) return null;
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    Stop();
                    if (TryStart(xvfb)) return mDisplay;
                }
                Problem = "Xvfb did not start";
                return null;
            }
        }
    }

    public string? Problem { get; private set; }

    private bool TryStart(string xvfb)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -noreset: without it the server resets when its last client leaves, and a game connecting meanwhile finds no server
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        mServer = Process.Start(psi)!;
        mServer.ErrorDataReceived += (_, _) => { };
        mServer.BeginErrorReadLine();
        var line = mServer.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is null || !int.TryParse(line.Result.Trim(), out var n)) return false;
        // the server names its display when it listens; make sure it is still there and its socket exists
        var socket = $"/tmp/.X11-unix/X{n}";
        for (int i = 0; i < 50 && !File.Exists(socket) && !mServer.HasExited; i++) Thread.Sleep(20);
        if (mServer.HasExited || !File.Exists(socket)) return false;
        mDisplay = ":" + n;
        return true;
    }

    private void Stop()
    {
        mDisplay = null;
        if (mServer is null) return;
        try { if (!mServer.HasExited) mServer.Kill(); mServer.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        mServer.Dispose();
        mServer = null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        lock (mLock) Stop();
    }
}
