using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// How the program opens the window library's window and sound device, and how much of the library's
/// own console output the player sees: warnings and errors by default, everything with --verbose.
/// </summary>
internal static unsafe class WindowLibrary
{
    /// <summary>Set from --verbose before the window opens.</summary>
    public static bool Verbose { get; set; }

    private static TraceLogLevel Everyday => Verbose ? TraceLogLevel.All : TraceLogLevel.Warning;

    /// <summary>
    /// A reason the window cannot open, found before the library is asked (which crashes the process
    /// when it finds no display): on Linux the window needs an X display (a Wayland desktop offers one
    /// too), which a session over SSH or a service does not have.
    /// </summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display to open the game window on (DISPLAY is not set): start the program in a desktop session, or under a virtual display such as xvfb-run.";
        if (!DisplayAnswers(display))
            return $"The display '{display}' cannot be reached: check that it is running and that this user may use it, or start the program under a virtual display such as xvfb-run.";
        return null;
    }

    /// <summary>
    /// Whether an X server listens where <paramref name="display"/> points ("[host]:number[.screen]"). Not
    /// through the X library: opening the display with it before the window library does leaves that
    /// library to crash now and then. Nor by connecting, where the system's socket list can tell: a
    /// server whose only client leaves resets, and the window's own connection must not meet that.
    /// A form this does not know is left to the window library.
    /// </summary>
    private static bool DisplayAnswers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return true;
        var host = display[..colon];
        var digits = new string(display[(colon + 1)..].TakeWhile(char.IsAsciiDigit).ToArray());
        if (digits.Length == 0 || !int.TryParse(digits, out var number) || number > 59535) return true;
        try
        {
            if (host is "" or "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                // The server listens on the socket file and, on Linux, under the same name in the abstract namespace.
                if (File.Exists("/proc/net/unix")
                    && File.ReadLines("/proc/net/unix").Any(l => l.EndsWith(" " + path, StringComparison.Ordinal) || l.EndsWith(" @" + path, StringComparison.Ordinal)))
                    return true;
                // A server in another network namespace (a container given the host's socket folder) is not listed.
                return File.Exists(path) && TryConnect(new UnixDomainSocketEndPoint(path), AddressFamily.Unix, ProtocolType.Unspecified);
            }
            if (host.StartsWith('/')) return true;
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryConnect(EndPoint endPoint, AddressFamily family, ProtocolType protocol)
    {
        using var socket = new Socket(family, SocketType.Stream, protocol);
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens the window or fails with one line; the library's own failure messages show only with --verbose.
    /// The caller has asked <see cref="MissingDisplay"/> first, at the start, before any work for the window.
    /// </summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(Verbose ? TraceLogLevel.All : TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        Raylib.SetTraceLogLevel(Everyday);
        if (!Raylib.IsWindowReady())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            throw new StartupException(ExitCodes.Window,
                $"The game window cannot be opened on display '{display}': check that the display is running and that this user may use it (--verbose shows the window library's messages).");
        }
    }

    /// <summary>
    /// Opens the sound device; false when the machine has none, and the game runs silent. The sound
    /// library's own complaints about a missing device stay out of the console, and one line says it.
    /// </summary>
    public static bool OpenAudio()
    {
        if (!Verbose) QuietAlsa();
        Raylib.SetTraceLogLevel(Verbose ? TraceLogLevel.All : TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(Everyday);
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready) Console.Error.WriteLine("No sound device: the game runs without sound.");
        return ready;
    }

    /// <summary>Runs a step whose library warnings are of no use to the player (font glyphs at tiny sizes).</summary>
    public static T Hushed<T>(Func<T> step)
    {
        if (Verbose) return step();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return step();
        }
        finally
        {
            Raylib.SetTraceLogLevel(Everyday);
        }
    }

    // The ALSA library writes every failed device probe straight to stderr unless an error handler is set.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (DllNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
