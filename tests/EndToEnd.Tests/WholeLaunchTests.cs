using System.Diagnostics;
using System.Runtime.InteropServices;
using Testing;

namespace EndToEnd.Tests;

/// <summary>
/// The whole launch as a player has it: the real program with no server set (so it builds and serves the
/// sample game's package itself), an empty data folder, the confirm dialog, a real click on OK, the
/// download and the game's own first screen; then a second start straight into the game.
/// </summary>
public sealed class WholeLaunchTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly VirtualDisplay _display = new();
    private readonly string? _savedDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public WholeLaunchTests()
    {
        // The development signing key of these runs stays in the test's folder, not the user's.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder.Combine("user-data"));
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _savedDataHome);
        _display.Dispose();
        _folder.Dispose();
    }

    private static bool Question(List<ShownText> t) => t.Any(x => x.Text.StartsWith("Updated resources need to be downloaded: ", StringComparison.Ordinal));

    private static readonly string[] LauncherTexts =
        ["The game is loading. Please hold on.", "Loading resource manifest...", "Updating resource manifest...", "Downloading...", "Getting ready to play..."];

    private static bool TitleShown(List<ShownText> t) => t.Any(x => x.Name == "Title" && x.Text == "Light Catcher");

    // In the frame the game's screen first draws, the update screen is still below it; it hides right after.
    private static bool GameUp(List<ShownText> t) => TitleShown(t) && !t.Any(x => LauncherTexts.Contains(x.Text));

    /// <summary>Screenshots until <paramref name="done"/>; a window that is still being mapped may refuse the focus once.</summary>
    private static (string Png, List<ShownText> Texts) ShotUntil(DesktopProgram program, Func<List<ShownText>, bool> done, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                return program.ScreenshotUntil(done, until - DateTime.UtcNow);
            }
            catch (InvalidOperationException ex) when (ex.Message.Contains("BadMatch", StringComparison.Ordinal) && DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>Clicks OK on the size question; a frame starved longer than the click can swallow it, and then the dialog is still there to click again.</summary>
    private static void ConfirmTheDownload(DesktopProgram program, List<ShownText> asked)
    {
        var ok = asked.Single(x => x.Text == "OK");
        for (var attempt = 0; attempt < 3 && Question(asked); attempt++)
        {
            program.Click(ok.Center);
            (_, asked) = ShotUntil(program, t => !Question(t), TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>From an empty data folder: the size question, OK, the download, then the game's own screen.</summary>
    private static List<ShownText> IntoTheGame(DesktopProgram program)
    {
        var (_, asked) = ShotUntil(program, Question, TimeSpan.FromSeconds(90));
        ConfirmTheDownload(program, asked);
        var (_, game) = ShotUntil(program, GameUp, TimeSpan.FromSeconds(60));
        Assert.True(GameUp(game), "the game's screen did not come:\n" + program.Output);
        return game;
    }

    [Fact]
    public void FromTheFirstSceneThroughTheDownloadIntoTheGameThenStraightIntoItAgain()
    {
        var data = _folder.Combine("data");
        using (var first = new DesktopProgram(_display, data))
        {
            var (_, asked) = ShotUntil(first, Question, TimeSpan.FromSeconds(90));
            Assert.True(Question(asked), "no confirm dialog:\n" + first.Output);
            Assert.Matches(@"^Updated resources need to be downloaded: \d+(\.\d+)?(KB|MB)$", asked.Single(x => x.Text.StartsWith("Updated", StringComparison.Ordinal)).Text);
            ConfirmTheDownload(first, asked);

            var (png, shown) = ShotUntil(first, GameUp, TimeSpan.FromSeconds(60));
            Assert.True(GameUp(shown), "the game's screen did not come:\n" + first.Output);
            CheckGameScreen(png, shown);
        }

        // Screenshots are named by frame number; the second run starts counting again.
        Directory.Delete(Path.Combine(data, "Screenshots"), recursive: true);
        using var second = new DesktopProgram(_display, data);
        var seen = new List<List<ShownText>>();
        var (png2, shown2) = ShotUntil(second, t =>
        {
            seen.Add(t);
            return GameUp(t);
        }, TimeSpan.FromSeconds(60));
        Assert.True(GameUp(shown2), "the second start did not reach the game:\n" + second.Output);
        Assert.DoesNotContain(seen, Question);
        CheckGameScreen(png2, shown2);
    }

    [Fact]
    public void TheGamesReinstallButtonRunsTheFirstInstallPathOnTheLaunchersScreen()
    {
        using var program = new DesktopProgram(_display, _folder.Combine("data"));
        var game = IntoTheGame(program);

        var reinstall = game.Single(t => t.Text == "Reinstall resources");
        static bool ArchiveQuestion(List<ShownText> t) => t.Any(x => x.Text.StartsWith("Need to download the first resource update package", StringComparison.Ordinal));
        var shown = game;
        for (var attempt = 0; attempt < 3 && !ArchiveQuestion(shown); attempt++)
        {
            program.Click(reinstall.Center);
            (_, shown) = ShotUntil(program, ArchiveQuestion, TimeSpan.FromSeconds(10));
        }
        // The launcher's dialog is in front of the game, which has stepped aside for it.
        Assert.True(ArchiveQuestion(shown), "no first-install question:\n" + program.Output);
        Assert.DoesNotContain(shown, t => t.Name == "Title");
        var confirm = shown.Single(x => x.Text == "OK");
        static bool Done(List<ShownText> t) => t.Any(x => x.Text == "Resources reinstalled.");
        for (var attempt = 0; attempt < 3 && !Done(shown); attempt++)
        {
            if (ArchiveQuestion(shown)) program.Click(confirm.Center);
            (_, shown) = ShotUntil(program, Done, TimeSpan.FromSeconds(20));
        }
        Assert.True(Done(shown), "the reinstall did not report back: " + string.Join(" | ", shown.Select(t => t.Name + "=" + t.Text)) + "\n" + program.Output);
        Assert.Contains(shown, t => t.Name == "Title");
        Assert.False(File.Exists(Path.Combine(_folder.Combine("data"), "Game.zip")));
    }

    [Fact]
    public void ATerminationSignalEndsTheProgramThatServesItsOwnPackage()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(_folder.Combine("data"));
        psi.Environment["DISPLAY"] = _display.Name;
        using var p = Process.Start(psi)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            _display.XDoTool("search --sync --name ^Game$", 60000);
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(15000), "the program ignored the termination signal");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void TheGamesTitleStaysAbovePanelsAtAnyWindowSize()
    {
        using var program = new DesktopProgram(_display, _folder.Combine("data"));
        var game = IntoTheGame(program);

        // Narrower and wider than the screen's own shape, then back: the canvas re-lays every element each time.
        foreach (var (width, height) in new[] { (640, 720), (1280, 480), (1280, 720) })
        {
            _display.XDoTool($"windowsize --sync {program.Window} {width} {height}");
            var (png, texts) = ShotUntil(program, GameUp, TimeSpan.FromSeconds(20));
            var image = Png.Read(png);
            Assert.Equal((width, height), (image.Width, image.Height));
            var title = texts.Single(t => t.Name == "Title");
            var panelsTop = TopOf(image, (18, 28, 46));
            Assert.True(title.Y + title.Height <= panelsTop, $"at {width}x{height} the title ({title.Y}..{title.Y + title.Height}) reaches into the panels (from {panelsTop})");
            Assert.InRange(title.Center.X, width / 2 - 3, width / 2 + 3);

            // Drawn and in front: the title's gold fills its box, and no gold of it lies below the panels' top edge.
            int gold = 0, lowest = -1;
            for (var y = title.Y; y < title.Y + title.Height; y++)
                for (var x = title.X; x < title.X + title.Width; x++)
                    if (IsGold(image[x, y]))
                    {
                        gold++;
                        lowest = y;
                    }
            Assert.True(gold > 150, $"at {width}x{height} only {gold} gold pixels where the title is");
            Assert.True(lowest < panelsTop, $"at {width}x{height} the title's gold reaches row {lowest}, the panels begin at {panelsTop}");
        }
    }

    private static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 150 and < 220 && p.B < 120;

    /// <summary>The first row from the top with a run of pixels of <paramref name="colour"/> (the panels' fill).</summary>
    private static int TopOf(Png image, (int R, int G, int B) colour)
    {
        for (var y = 0; y < image.Height; y++)
        {
            var run = 0;
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                run = Math.Abs(r - colour.R) <= 3 && Math.Abs(g - colour.G) <= 3 && Math.Abs(b - colour.B) <= 3 ? run + 1 : 0;
                if (run >= 40) return y;
            }
        }
        return image.Height;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>The game's screen is what the player sees: its texts, its lit colours, and no trace of the update screen.</summary>
    private static void CheckGameScreen(string pngPath, List<ShownText> texts)
    {
        Assert.Contains(texts, t => t.Text == "Start");
        Assert.Contains(texts, t => t.Text == "Reinstall resources");
        // The update screen's root is hidden once the game has broadcast that its screen is up.
        Assert.DoesNotContain(texts, t => LauncherTexts.Contains(t.Text));
        Assert.DoesNotContain(texts, t => t.Text == "OK" || t.Text == "Quit");

        var png = Png.Read(pngPath);
        var title = texts.Single(t => t.Name == "Title");
        var gold = 0;
        for (var y = title.Y; y < title.Y + title.Height; y++)
            for (var x = title.X; x < title.X + title.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 200 && g is > 150 and < 220 && b < 120) gold++;
            }
        Assert.True(gold > 300, $"only {gold} gold pixels where the title is drawn");
        // The board's nine tiles: their colour at the centre of the top-left tile, left of the side panel.
        var (tr, tg, tb) = png[286, 246];
        Assert.True(tb > tr && tb > 60 && tr < 80, $"no tile at the board's top-left: ({tr}, {tg}, {tb})");
    }
}
