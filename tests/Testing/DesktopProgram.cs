/*
 * Starts Desktop.dll under dotnet and lets a test work it as a user would, with xdotool commands
 * sent through a VirtualDisplay. An instance keeps one program running: its output gathers in a
 * shared buffer, its window is looked up on first use, and Dispose kills it. Screenshots are the
 * way to see its state: a key press makes the program write a picture and a text list into its
 * data folder, which are then read from there. The static Run instead waits for a short run to
 * finish.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Testing;

/// <summary>A text the program drew, as listed beside a screenshot.</summary>
public sealed record ShownText(string Kind, string Name, int X, int Y, int Width, int Height, string Text)
{
    /// <summary>
    /// Integer division rounds down: X 10 and Width 5 give 12. The result can be passed to Click if
    /// X and Y are relative to the window.
    /// </summary>
    public (int X, int Y) Center => (X + Width / 2, Y + Height / 2);
}

/// <summary>The real program, started on a virtual display with its own data folder.</summary>
public sealed class DesktopProgram : IDisposable
{
    private readonly Process _process;
    private readonly VirtualDisplay _display;
    /// <summary>
    /// Filled by the handlers of both output streams, which run on other threads, so every access
    /// takes a lock on it.
    /// </summary>
    private readonly StringBuilder _output = new();
    private string? _window;

    public DesktopProgram(VirtualDisplay display, string dataFolder, params string[] extraArgs)
    {
        _display = display;
        DataFolder = dataFolder;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(dataFolder);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        _process = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
        // Both streams are drained all the time, since a full pipe would block the program. Data
        // is null when a stream ends, which adds an empty line.
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataFolder { get; }

    /// <summary>
    /// Runs the program to its end with <paramref name="args"/> on <paramref name="display"/> (none: no
    /// DISPLAY at all), for the runs that stop before a window: gives the exit code and both outputs.
    /// </summary>
    public static (int ExitCode, string Out, string Error) Run(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child would otherwise inherit the display variables of the test process, and a run
        // meant to have no display could find one.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
        // Both reads start before the wait: a program that fills a pipe nobody reads would never
        // exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Killing the whole tree closes the pipes, which lets the two reads finish so that
            // their text can go into the exception.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not end:\n" + output.Result + error.Result);
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Valid only once the program has ended; Process throws InvalidOperationException before that.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>
    /// With --sync the search blocks until a visible window titled exactly Game exists. The first
    /// id found is kept for the life of this object, so a window created later is not picked up.
    /// </summary>
    public string Window => _window ??= _display.XDoTool("search --sync --onlyvisible --name ^Game$", 60000).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>Presses the screenshot key and waits for the picture and its list of texts.</summary>
    public (string Png, List<ShownText> Texts) Screenshot()
    {
        var folder = Path.Combine(DataFolder, "Screenshots");
        // Remembers the pictures already there, so that the new one is recognised by its absence
        // from this set. The folder may not exist before the first screenshot.
        var before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").ToHashSet() : new HashSet<string>();
        _display.XDoTool($"windowfocus --sync {Window} key F11");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            // Checked on each round, so a crash is reported at once with the program's output
            // rather than as a timeout after 20 seconds.
            if (_process.HasExited) throw new InvalidOperationException("The program ended:\n" + Output);
            var fresh = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Where(f => !before.Contains(f)).ToList() : [];
            if (fresh.Count > 0)
            {
                var png = fresh[0];
                // The list has the picture's name with .txt and is read as soon as the picture is
                // seen, so it must be complete by then.
                return (png, ReadTexts(Path.ChangeExtension(png, ".txt")));
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException("No screenshot appeared:\n" + Output);
    }

    /// <summary>Screenshots until one shows what <paramref name="done"/> looks for.</summary>
    public (string Png, List<ShownText> Texts) ScreenshotUntil(Func<List<ShownText>, bool> done, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var shot = Screenshot();
            // At least one screenshot is taken, even with a zero timeout. When time runs out the
            // last one is returned without an exception, so the caller has to check it.
            if (done(shot.Texts) || DateTime.UtcNow > until) return shot;
        }
    }

    /// <summary>
    /// Each line holds seven fields split by tabs: kind, name, x, y, width, height and text. A line
    /// break within the text is written as a backslash and an n, and is turned back here. A line
    /// with fewer fields throws.
    /// </summary>
    private static List<ShownText> ReadTexts(string path) => File.ReadAllLines(path)
        .Select(l => l.Split('\t'))
        .Select(p => new ShownText(p[0], p[1], Int(p[2]), Int(p[3]), Int(p[4]), Int(p[5]), p[6].Replace("\\n", "\n")))
        .ToList();

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>Clicks at a point of the window, holding the button about 120 ms; several points make one quick series.</summary>
    public void Click(params (int X, int Y)[] points)
    {
        var sb = new StringBuilder();
        foreach (var (x, y) in points)
            sb.Append(CultureInfo.InvariantCulture, $" mousemove --window {Window} {x} {y} mousedown 1 sleep 0.12 mouseup 1 sleep 0.12");
        // All points go into one xdotool command, so no process start falls between clicks: each
        // takes about 0.24 s, half of it with the button down.
        _display.XDoTool(sb.ToString().Trim());
    }

    public void Type(string text) => _display.XDoTool($"windowfocus --sync {Window} type --delay 40 {text}");

    public void Keys(string keys) => _display.XDoTool($"windowfocus --sync {Window} key {keys}");

    public void Dispose()
    {
        // An InvalidOperationException from the process calls is ignored so that the Process
        // object is still released. The wait is limited to five seconds.
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
