using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Keeps the latest log entries and draws them over the scene while the developer console is switched on.</summary>
internal sealed class DevConsole : IDisposable
{
    private const int Keep = 200;
    private const int Shown = 14;
    private readonly Queue<(string Text, LogType Type)> _entries = new();
    private readonly Fonts _fonts;

    public DevConsole(Fonts fonts)
    {
        _fonts = fonts;
        EngineLog.MessageReceived += OnMessage;
    }

    // Entries can come from any thread.
    private void OnMessage(string text, string stack, LogType type)
    {
        lock (_entries)
        {
            _entries.Enqueue((text.Replace('\n', ' '), type));
            while (_entries.Count > Keep) _entries.Dequeue();
        }
    }

    public void Draw()
    {
        if (!EngineLog.DeveloperConsoleVisible) return;
        (string Text, LogType Type)[] lines;
        lock (_entries) lines = _entries.TakeLast(Shown).ToArray();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var size = Math.Clamp(h / 45f, 12f, 22f);
        var line = size * 1.3f;
        var height = line * Shown + size;
        Raylib.DrawRectangleRec(new Rectangle(0, h - height, w, height), new Raylib_cs.Color(0, 0, 0, 200));
        var font = _fonts.Get(FontFace.Mono, size);
        // Newest entry at the bottom, as in a terminal.
        var y = h - size / 2 - line * lines.Length;
        foreach (var (text, type) in lines)
        {
            var color = type switch
            {
                LogType.Error or LogType.Exception or LogType.Assert => new Raylib_cs.Color(255, 110, 110, 255),
                LogType.Warning => new Raylib_cs.Color(255, 210, 110, 255),
                _ => new Raylib_cs.Color(220, 225, 235, 255),
            };
            Raylib.DrawTextEx(font, text, new Vector2(size / 2, y), size, 0, color);
            y += line;
        }
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
