using System.Numerics;
using Engine;

namespace Testing;

/// <summary>
/// A fresh engine world per test, and the platform it runs on: a manual clock, a fixed text measure, no
/// drawing and no input of its own (tests post input to the interface), a surface size and a sound output
/// that tests set. A temporary persistent data folder, and helpers that drive the real frame loop.
/// Dispose deletes the folder.
/// </summary>
public sealed class HeadlessWorld : IPlatform, IDisposable
{
    public HeadlessWorld(double frameStep = 1.0 / 60.0)
    {
        Clock = new ManualClock(frameStep);
        Folder = new TempFolder();
        World.Reset(this);
        App.PersistentDataPath = Folder.Combine("persistent");
        App.PackagedAssetsPath = Folder.Combine("packaged");
        App.DataPath = Folder.Combine("data");
        Directory.CreateDirectory(App.PersistentDataPath);
        Log = new LogRecorder();
    }

    public ManualClock Clock { get; }

    IClock IPlatform.Clock => Clock;

    /// <summary>Where the default log handler writes; nowhere unless a test sets it.</summary>
    public TextWriter? LogOutput { get; set; }

    /// <summary>The sound output; none (silent) unless a test sets one.</summary>
    public ISoundBackend? Sound { get; set; }

    /// <summary>The surface size the render phase applies; see <see cref="SetPixelSize"/>.</summary>
    public Vector2 PixelSize { get; private set; } = UiScreen.DefaultPixelSize;

    /// <summary>Resizes the surface now, as a window resize followed by its next frame would.</summary>
    public void SetPixelSize(float width, float height)
    {
        PixelSize = new Vector2(width, height);
        UiScreen.SetPixelSize(width, height);
    }

    public float MeasureText(string text, float size) => TextMeasure.Fixed(text, size);

    void IPlatform.PollInput()
    {
    }

    void IPlatform.Render()
    {
    }

    public TempFolder Folder { get; }

    /// <summary>Every entry that reached the default log handler.</summary>
    public LogRecorder Log { get; }

    public void Frame() => FrameLoop.Step();

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++) FrameLoop.Step();
    }

    /// <summary>Steps frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            FrameLoop.Step();
        }
        return condition();
    }

    /// <summary>Steps frames until the condition holds or real time runs out: for work done by other threads or processes.</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            FrameLoop.Step();
            if (MainThread.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        Log.Dispose();
        World.Reset(new ManualClock());
        Folder.Dispose();
    }
}

/// <summary>A temporary folder removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Collects the log entries of the engine's default handler.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<(string Message, string Stack, LogType Type)> _entries = new();

    public LogRecorder() => EngineLog.MessageReceived += OnMessage;

    public IReadOnlyList<(string Message, string Stack, LogType Type)> Entries => _entries;

    public IEnumerable<string> Messages(LogType type) => _entries.Where(e => e.Type == type).Select(e => e.Message);

    public void Clear() => _entries.Clear();

    private void OnMessage(string message, string stack, LogType type)
    {
        lock (_entries) _entries.Add((message, stack, type));
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
