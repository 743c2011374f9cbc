using Engine;
using Testing;

namespace Desktop.Tests.Window;

/// <summary>The real program in a real window on a virtual display: what the player sees and does.</summary>
public sealed class UpdateScreenWindowTests : IDisposable
{
    private const int Code = 31415926;
    private static readonly string[] StatusTexts =
        ["The game is loading. Please hold on.", "Loading resource manifest...", "Updating resource manifest..."];

    private readonly TempFolder _folder = new();
    private readonly VirtualDisplay _display = new();
    private readonly DesktopProgram _program;

    public UpdateScreenWindowTests()
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllText(_folder.Combine("launcher.json"), $$"""{ "lineAccessCode": {{Code}}, "codePublicKey": "{{PackageTool.Signing.CodeSigner.Create().PublicKeyText}}" }""");
        // A closed loopback port: the update flow stops at its first request and the screen stays as it is.
        _program = new DesktopProgram(_display, _folder.Path, "--server", "http://127.0.0.1:9");
    }

    public void Dispose()
    {
        _program.Dispose();
        _display.Dispose();
        _folder.Dispose();
    }

    private static bool IsInput(ShownText t) => t.Kind == "input" && t.Name == "Input";

    private static ShownText? Status(List<ShownText> texts) => texts.FirstOrDefault(t => t.Kind == "label" && t.Name == "Status");

    [Fact]
    public void TheWindowShowsTheUpdateScreenWithItsStatusLine()
    {
        var (png, texts) = _program.ScreenshotUntil(t => Status(t) is not null, TimeSpan.FromSeconds(30));
        var status = Status(texts);
        Assert.NotNull(status);
        Assert.Contains(status!.Text, StatusTexts);

        var image = Png.Read(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < image.Height; y += 4)
            for (var x = 0; x < image.Width; x += 4) colours.Add(image[x, y]);
        Assert.True(colours.Count > 20, $"the picture looks blank ({colours.Count} colours)");

        // The status line is light text on the dark screen: bright pixels inside its box, none just above it.
        static bool Bright((byte R, byte G, byte B) p) => p.R + p.G + p.B > 540;
        var inside = 0;
        for (var y = status.Y; y < status.Y + status.Height; y++)
            for (var x = status.X; x < status.X + status.Width; x++)
                if (Bright(image[x, y])) inside++;
        Assert.True(inside > 200, $"only {inside} bright pixels where the status line is drawn");
        var above = 0;
        for (var y = Math.Max(0, status.Y - 30); y < status.Y - 5; y++)
            for (var x = status.X; x < status.X + status.Width; x++)
                if (Bright(image[x, y])) above++;
        Assert.Equal(0, above);
    }

    [Fact]
    public void TapsOpenTheServerLinePanelWhereTheCodeIsTypedAndALineChosen()
    {
        _program.ScreenshotUntil(t => Status(t) is not null, TimeSpan.FromSeconds(30));
        // The hidden gesture: nine real clicks on the screen's tap target. The window reads the mouse once per
        // frame, so on a starved machine a frame longer than a click can swallow one; then the gesture
        // expires (3 s) and one more series is allowed.
        List<ShownText> texts = [];
        for (var attempt = 0; attempt < 2 && !texts.Any(IsInput); attempt++)
        {
            if (attempt > 0) Thread.Sleep(3500);
            _program.Click(Enumerable.Repeat((200, 200), 9).ToArray());
            (_, texts) = _program.Screenshot();
        }
        var input = Assert.Single(texts, IsInput);
        var line1 = texts.Single(t => t.Text == "Line 1");

        _program.Click(input.Center);
        _program.Type("11111111");
        _program.Click(line1.Center);
        (_, texts) = _program.Screenshot();
        // The code field shows dots, and so does the list beside the screenshot.
        Assert.Equal(new string('\u2022', 8), texts.Single(t => t.Name == "Input").Text);
        Assert.Contains(texts, t => t.Name == "Message" && t.Text == "passwd wrong");
        Assert.False(_program.HasExited);

        _program.Click(input.Center);
        _program.Keys("ctrl+a BackSpace");
        _program.Type(Code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        (_, texts) = _program.Screenshot();
        Assert.Equal(new string('\u2022', 8), texts.Single(t => t.Name == "Input").Text);
        _program.Click(line1.Center);
        Assert.True(_program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not quit:\n" + _program.Output);
        Assert.Equal(0, _program.ExitCode);
        Assert.Equal(1, new SettingsStore(_folder.Path).GetInt("Xianlu", -1));
    }

    [Fact]
    public void ClosingTheWindowQuitsAndKeepsTheSettings()
    {
        _program.ScreenshotUntil(t => Status(t) is not null, TimeSpan.FromSeconds(30));
        _display.RequestClose(_program.Window);
        Assert.True(_program.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not quit:\n" + _program.Output);
        Assert.Equal(0, _program.ExitCode);
        Assert.Equal("tcn", new SettingsStore(_folder.Path).GetString("Language"));
    }

    [Fact]
    public void TheConsoleCarriesNoSoundOrWindowLibraryChatter()
    {
        _program.ScreenshotUntil(t => Status(t) is not null, TimeSpan.FromSeconds(30));
        var lines = _program.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.StartsWith("INFO:", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        // A machine without a sound device gets one line that says so; one with a device gets none.
        Assert.InRange(lines.Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)), 0, 1);
    }

    [Fact]
    public void VerboseLetsTheWindowLibrarysMessagesThrough()
    {
        using var folder = new TempFolder();
        using var verbose = new DesktopProgram(_display, folder.Path, "--config", _folder.Combine("launcher.json"), "--server", "http://127.0.0.1:9", "--verbose");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!verbose.Output.Contains("INFO: ", StringComparison.Ordinal) && !verbose.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Contains("INFO: ", verbose.Output);
    }

    [Fact]
    public void TheInterfaceScalesWithTheWindow()
    {
        _program.ScreenshotUntil(t => Status(t) is not null, TimeSpan.FromSeconds(30));
        _display.XDoTool($"windowsize --sync {_program.Window} 960 540");
        var (png, texts) = _program.Screenshot();
        var image = Png.Read(png);
        Assert.Equal((960, 540), (image.Width, image.Height));
        var status = Status(texts)!;
        Assert.InRange(status.X + status.Width / 2, 478, 482);
        Assert.InRange(status.Height, 32, 34); // 44 units at three quarters
    }
}
