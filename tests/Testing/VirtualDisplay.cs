using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Testing;

/// <summary>
/// A private X display (Xvfb) for tests that open the real window in this process: started on a free
/// display number, made this process's DISPLAY, stopped on dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string? _previous;

    public VirtualDisplay(int width = 1280, int height = 720)
    {
        for (var n = 91; n < 140; n++)
        {
            if (!XDisplays.IsFree(n)) continue;
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started.");
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
            while (!File.Exists(socket) && !p.HasExited && Stopwatch.GetTimestamp() < until) Thread.Sleep(20);
            if (!File.Exists(socket))
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            _server = p;
            Name = $":{n}";
            _previous = Environment.GetEnvironmentVariable("DISPLAY");
            SetDisplay(Name);
            return;
        }
        throw new InvalidOperationException("No free X display could be started with Xvfb (is it installed?).");
    }

    public string Name { get; } = "";

    // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    public void Dispose()
    {
        SetDisplay(_previous);
        XDisplays.Stop(_server);
        _server.Dispose();
    }
}
