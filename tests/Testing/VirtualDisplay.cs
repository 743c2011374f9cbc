using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Testing;

/// <summary>
/// A virtual X display of its own on a free number, for one test; stopped on dispose. The program under
/// test is pointed at <see cref="Name"/>; a test that opens the window in this process asks for
/// <c>thisProcess</c>, which makes it this process's DISPLAY until dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>Servers started before giving up: a server that cannot run at all fails every time.</summary>
    public const int Tries = 8;

    private const int FirstNumber = 90;
    private const int Numbers = 400;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);

    private readonly Process _server;
    private readonly bool _thisProcess;
    private readonly string? _previous;

    public VirtualDisplay(int width = 1280, int height = 720, bool thisProcess = false)
        : this("Xvfb", width, height, thisProcess)
    {
    }

    /// <summary>Starts <paramref name="server"/> (an X server taking Xvfb's arguments).</summary>
    public VirtualDisplay(string server, int width, int height, bool thisProcess)
    {
        var tries = 0;
        var said = "";
        var start = FirstNumber + Random.Shared.Next(Numbers);
        for (var i = 0; i < Numbers && tries < Tries; i++)
        {
            var n = FirstNumber + (start - FirstNumber + i) % Numbers;
            if (!IsFree(n)) continue;
            tries++;
            var (p, output) = Start(server, n, width, height);
            var socket = $"/tmp/.X11-unix/X{n}";
            var until = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * StartTimeout.TotalSeconds);
            while (!File.Exists(socket) && !p.HasExited && Stopwatch.GetTimestamp() < until) Thread.Sleep(20);
            if (p.HasExited || !File.Exists(socket))
            {
                // Lost a race for the number, or the server cannot run here; the next number tells which.
                if (p.HasExited) p.WaitForExit();
                else Stop(p);
                said = LastLine(output);
                p.Dispose();
                continue;
            }
            _server = p;
            Name = $":{n}";
            _thisProcess = thisProcess;
            if (thisProcess)
            {
                _previous = Environment.GetEnvironmentVariable("DISPLAY");
                SetDisplay(Name);
            }
            return;
        }
        throw new InvalidOperationException(
            $"No virtual display: {server} did not come up on any of {tries} display numbers tried" +
            (said.Length > 0 ? $" (it said: {said})" : "") + $". Check that {server} is installed and runs on this machine.");
    }

    public string Name { get; } = "";

    private static (Process, StringBuilder) Start(string server, int n, int width, int height)
    {
        var psi = new ProcessStartInfo(server) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException($"{server} did not start.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"No virtual display: {server} could not be started ({ex.Message}). Is it installed?", ex);
        }
        var output = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } d) lock (output) output.AppendLine(d); };
        p.OutputDataReceived += (_, e) => { if (e.Data is { } d) lock (output) output.AppendLine(d); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return (p, output);
    }

    private static string LastLine(StringBuilder output)
    {
        lock (output)
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
    }

    /// <summary>
    /// True when display <paramref name="n"/> is free. A lock left by a server that no longer runs is
    /// removed with its socket, so killed test runs do not use up the numbers.
    /// </summary>
    private static bool IsFree(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            if (!int.TryParse(text, out var pid) || pid <= 0 || kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != 3) return false; // 3: no such process
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Asks a server to end (so it removes its lock and socket); kills it when it does not.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) kill(server.Id, 15);
            if (!server.WaitForExit(5000)) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>Runs xdotool on this display and returns its output.</summary>
    public string XDoTool(string args, int timeoutMs = 15000)
    {
        // Focusing a window that the server has not mapped yet fails with BadMatch; it is mapped moments later.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return RunXDoTool(args, timeoutMs);
            }
            catch (InvalidOperationException ex) when (attempt < 5 && ex.Message.Contains("BadMatch", StringComparison.Ordinal))
            {
                Thread.Sleep(200);
            }
        }
    }

    private string RunXDoTool(string args, int timeoutMs)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start (is it installed?).");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {args} did not finish.");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {args} failed: {error.Result}");
        return output.Result;
    }

    /// <summary>Asks a window to close, as a window manager's close button does (there is no window manager here).</summary>
    public void RequestClose(string window)
    {
        var display = XOpenDisplay(Name);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open display {Name}.");
        try
        {
            var id = ulong.Parse(window.Trim(), CultureInfo.InvariantCulture);
            // An XClientMessageEvent in a 192-byte XEvent: type, serial, send_event, display, window, message_type, format, data.
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), 33); // ClientMessage
            BitConverter.TryWriteBytes(ev.AsSpan(32), id);
            BitConverter.TryWriteBytes(ev.AsSpan(40), XInternAtom(display, "WM_PROTOCOLS", 0));
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
            BitConverter.TryWriteBytes(ev.AsSpan(56), XInternAtom(display, "WM_DELETE_WINDOW", 0));
            if (XSendEvent(display, id, 0, 0, ev) == 0) throw new InvalidOperationException("The close request was not sent.");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    public void Dispose()
    {
        if (_thisProcess) SetDisplay(_previous);
        Stop(_server);
        _server.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
