using Raylib_cs;

/// <summary>
/// The reference point of the start-up measurement: a bare window that draws one frame, prints the
/// moment that frame ended (Unix milliseconds) and quits.
/// </summary>
internal static class BareWindow
{
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Raylib.CloseWindow();
        Console.WriteLine($"first-frame-at {at}");
        return 0;
    }
}
