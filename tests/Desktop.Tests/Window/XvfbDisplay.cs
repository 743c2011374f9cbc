/*
 * Starts an Xvfb server for a test and drives windows on it, through the xdotool program and
 * through direct libX11 calls. The constructor returns once the server's socket file exists, and
 * Name then holds the display that XDoTool and RequestClose connect to. XDoTool adds retries
 * around RunXDoTool, while RequestClose opens and closes a connection of its own per call. Dispose
 * stops the server, so work on the display has to come before it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests.Window;

/// <summary>A virtual X display of its own on a free number, for one test; stopped on dispose.</summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly Process _process;

    public XvfbDisplay(int width = 1280, int height = 720)
    {
        // The start is random, from 90 to 389, so that tests running side by side seldom try the
        // same number; from there n goes up by one.
        for (var n = 90 + Random.Shared.Next(300); ; n++)
        {
            if (!Testing.XDisplays.IsFree(n)) continue;
            var p = Start("Xvfb", $":{n} -screen 0 {width}x{height}x24 -nolisten tcp -noreset");
            var socket = $"/tmp/.X11-unix/X{n}";
            // The wait ends when the socket appears, the server exits or ten seconds pass, and the
            // checks below tell these apart.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(socket) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            // Exit is checked before the socket, because after a lost race the file at that path
            // can belong to the server that won.
            if (p.HasExited)
            {
                p.Dispose();
                continue; // lost a race for the number
            }
            if (!File.Exists(socket)) throw new InvalidOperationException("Xvfb did not come up.");
            _process = p;
            Name = $":{n}";
            return;
        }
    }

    public string Name { get; }

    private static Process Start(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start (is it installed?).");
        // Redirected streams have to be drained, or the server would block once a pipe is full.
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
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
                // RunXDoTool puts xdotool's error text into its message, which is what the filter
                // searches. The fifth BadMatch and other failures go to the caller; a timeout is a
                // different exception type and is not retried.
                Thread.Sleep(200);
            }
        }
    }

    private string RunXDoTool(string args, int timeoutMs)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start (is it installed?).");
        // Both reads start before the wait, so xdotool cannot stall on a full pipe while this
        // thread waits for its exit.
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

    /// <summary>Asks a window to close, as a window manager's close button does (there is no window manager here).</summary>
    public void RequestClose(string window)
    {
        var display = XOpenDisplay(Name);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open display {Name}.");
        try
        {
            var id = ulong.Parse(window.Trim(), System.Globalization.CultureInfo.InvariantCulture);
            // An XClientMessageEvent in a 192-byte XEvent: type, serial, send_event, display, window, message_type, format, data.
            var ev = new byte[192];
            // The offsets follow the 64-bit layout, where a long or pointer takes 8 bytes: window
            // at 32, message_type at 40, format at 48, data from 56. The bytes not written stay
            // zero.
            BitConverter.TryWriteBytes(ev.AsSpan(0), 33); // ClientMessage
            BitConverter.TryWriteBytes(ev.AsSpan(32), id);
            BitConverter.TryWriteBytes(ev.AsSpan(40), XInternAtom(display, "WM_PROTOCOLS", 0));
            // Format 32 makes the data a row of longs in Xlib, so the atom below fills the first
            // 8-byte slot.
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
            BitConverter.TryWriteBytes(ev.AsSpan(56), XInternAtom(display, "WM_DELETE_WINDOW", 0));
            // With an empty event mask the X server delivers the event to the client that created
            // the window. The call only queues it, hence the flush after it.
            if (XSendEvent(display, id, 0, 0, ev) == 0) throw new InvalidOperationException("The close request was not sent.");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        Testing.XDisplays.Stop(_process);
        _process.Dispose();
    }
}
