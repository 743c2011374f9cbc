using System.Runtime.CompilerServices;
using PackageTool.Build;
using Testing;

namespace Desktop.Tests.Window;

/// <summary>The whole update in the real window: the size question, a real click on OK, the moving bar and texts, the entry.</summary>
public sealed class UpdateDownloadWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly VirtualDisplay _display = new();
    private readonly SlowFileServer _server;
    private readonly BuildResult _build;
    private readonly DesktopProgram _program;

    public UpdateDownloadWindowTests()
    {
        var content = _folder.Combine("content");
        for (var i = 0; i < 6; i++)
        {
            var file = Path.Combine(content, "Assets", $"Part{i}", "data.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, string.Concat(Enumerable.Range(0, 4000).Select(n => $"line {n} of part {i}\n")));
        }
        var served = _folder.Combine("served");
        _build = PackageBuilder.Build(new BuildOptions { ContentFolder = content, OutputFolder = served, Platform = "PC", BundleKey = new LauncherConfig().BundleKey });
        // A few seconds for the whole download: long enough to watch it move on a busy machine, short enough for a test.
        _server = new SlowFileServer(served, piece: 2048, pause: TimeSpan.FromMilliseconds(60));
        Directory.CreateDirectory(_folder.Combine("data"));
        // The package holds no game code; the key is only there because a configured server needs one.
        File.WriteAllText(_folder.Combine("data", "launcher.json"), $$"""{ "codePublicKey": "{{PackageTool.Signing.CodeSigner.Create().PublicKeyText}}" }""");
        _program = new DesktopProgram(_display, _folder.Combine("data"), "--server", _server.BaseUrl);
    }

    public void Dispose()
    {
        _program.Dispose();
        _server.Dispose();
        _display.Dispose();
        _folder.Dispose();
    }

    private static string SizeText(double bytes)
    {
        var screen = (NewUIUpdate)RuntimeHelpers.GetUninitializedObject(typeof(NewUIUpdate));
        return screen.ByteConversion(bytes);
    }

    private static ShownText? Find(List<ShownText> texts, string prefix) => texts.FirstOrDefault(t => t.Kind == "label" && t.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>How much of the progress bar's row, 30 pixels above the progress text, has the bar's fill colour.</summary>
    private static double BarFill(string png, ShownText percent)
    {
        var image = Png.Read(png);
        var y = percent.Center.Y - 30;
        var filled = 0;
        for (var x = 320; x < 960; x++)
        {
            var (r, g, b) = image[x, y];
            if (Math.Abs(r - 0x3B) < 24 && Math.Abs(g - 0x82) < 24 && Math.Abs(b - 0xF6) < 24) filled++;
        }
        return filled / 640.0;
    }

    [Fact]
    public void TheSizeIsConfirmedWithARealClickAndTheDownloadMovesTheBarAndTheTextsUntilTheGameIsEntered()
    {
        var question = "Updated resources need to be downloaded: ";
        var (png, texts) = _program.ScreenshotUntil(t => Find(t, question) is not null, TimeSpan.FromSeconds(60));
        var dialog = Find(texts, question);
        Assert.NotNull(dialog);
        Assert.Equal(question + SizeText(_build.Manifest.Files.Sum(f => f.Size)), dialog!.Text);
        var image = Png.Read(png);
        var bright = 0;
        for (var y = dialog.Y; y < dialog.Y + dialog.Height; y++)
            for (var x = dialog.X; x < dialog.X + dialog.Width; x++)
                if (image[x, y].R + image[x, y].G + image[x, y].B > 540) bright++;
        Assert.True(bright > 300, $"only {bright} bright pixels where the question is drawn");

        var ok = texts.Single(t => t.Kind == "label" && t.Text == "OK");
        _program.Click(ok.Center);

        var seen = new List<(string Text, double Fill)>();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            (png, texts) = _program.Screenshot();
            var percent = Find(texts, "Downloading: ");
            if (percent is null)
            {
                if (seen.Count > 0) break; // the progress texts are gone: the game was entered
                continue;
            }
            seen.Add((percent.Text, BarFill(png, percent)));
        }

        Assert.Null(Find(texts, question));
        Assert.True(seen.Select(s => s.Text).Distinct().Count() >= 2, "the progress text never moved: " + string.Join(" | ", seen.Select(s => s.Text)));
        Assert.All(seen, s => Assert.Matches(@"^Downloading: \d{1,3}\.\d\d% \(\d/6\)$", s.Text));
        Assert.True(seen[^1].Fill > seen[0].Fill, $"the bar never grew: {string.Join(", ", seen.Select(s => s.Fill.ToString("0.00")))}");
        Assert.DoesNotContain(texts, t => t.Kind == "label" && t.Text.StartsWith("Downloading", StringComparison.Ordinal));
        Assert.All(_build.Manifest.Files, f => Assert.True(File.Exists(Path.Combine(_program.DataFolder, "GamePackages", "DefaultPackage", f.Name)), f.Name));
        Assert.False(_program.HasExited);
    }
}
