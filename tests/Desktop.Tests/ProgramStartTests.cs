using System.Net;
using Desktop;
using Engine;
using Testing;

namespace Desktop.Tests;

/// <summary>The real program started the ways a new user starts it: each start that cannot go on ends with one line and its exit code.</summary>
public sealed class ProgramStartTests : IDisposable
{
    // A public key no package here is signed with: a configured server needs one.
    private const string CodeKey = "MCowBQYDK2VwAyEA4Zo/Xr98FKVUCO5kdYXVGX97F3GKsBuaYD/2Va8wRaY=";

    private readonly TempFolder _folder = new();

    public ProgramStartTests() => Directory.CreateDirectory(_folder.Path);

    public void Dispose() => _folder.Dispose();

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A start that failed: one line on the error output, no stack trace, nothing on the normal output.</summary>
    private static string OneLine((int ExitCode, string Out, string Error) run)
    {
        var line = Assert.Single(Lines(run.Error));
        Assert.DoesNotContain("   at ", run.Error);
        Assert.DoesNotContain("Exception", run.Error);
        Assert.Equal("", run.Out);
        return line;
    }

    [Fact]
    public void WithNoDisplayTheProgramStopsBeforeBuildingAnythingWithOneLine()
    {
        var data = _folder.Combine("data");
        var run = DesktopProgram.Run(null, "--data", data);
        Assert.Equal(ExitCodes.Window, run.ExitCode);
        Assert.Contains("DISPLAY is not set", OneLine(run));
        Assert.False(Directory.Exists(Path.Combine(data, "EmbeddedServer")), "the package was built for a window that cannot open");
    }

    [Fact]
    public void ADisplayThatIsNotThereIsNamedInsteadOfCrashing()
    {
        var n = Enumerable.Range(5900, 100).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
        var run = DesktopProgram.Run($":{n}", "--data", _folder.Combine("data"));
        Assert.Equal(ExitCodes.Window, run.ExitCode);
        Assert.Contains($"The display ':{n}' cannot be reached", OneLine(run));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    public void ADataFolderThatCannotBeUsedIsOneLineAndItsExitCode(string data)
    {
        File.WriteAllText(_folder.Combine("file"), "not a folder");
        var folder = _folder.Combine(data);
        var run = DesktopProgram.Run(null, "--data", folder);
        Assert.Equal(ExitCodes.DataFolder, run.ExitCode);
        var line = OneLine(run);
        Assert.StartsWith($"The data folder '{folder}' cannot be used", line);
        Assert.Contains("--data DIR", line);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpListsEveryOptionTheDefaultDataFolderAndTheExitCodes(string option)
    {
        var run = DesktopProgram.Run(null, option);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Error);
        Assert.StartsWith("usage: dotnet run --project src/Desktop -- ", run.Out);
        foreach (var o in new[] { "--server URL", "--data DIR", "--config FILE", "--platform NAME", "--verbose", "-h, --help", "--version" })
            Assert.Contains("\n  " + o, run.Out);
        Assert.Contains("(default: " + Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "GameShell") + ")", run.Out);
        foreach (var code in new[] { ExitCodes.Ok, ExitCodes.Unexpected, ExitCodes.Configuration, ExitCodes.DataFolder, ExitCodes.Server, ExitCodes.Window })
            Assert.Contains($"\n  {code}  ", run.Out);
    }

    [Fact]
    public void VersionPrintsOneLine()
    {
        var run = DesktopProgram.Run(null, "--version");
        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"^Game shell \d+\.\d+\.\d+\S*$", Assert.Single(Lines(run.Out)));
    }

    [Fact]
    public void AServerWithATrailingSlashIsTakenAsItsOrigin()
    {
        var data = _folder.Combine("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "launcher.json"), $$"""{ "codePublicKey": "{{CodeKey}}" }""");
        // Past the command line and launcher.json: the start ends only for want of a display.
        var run = DesktopProgram.Run(null, "--data", data, "--server", "https://cdn.example.test/");
        Assert.Equal(ExitCodes.Window, run.ExitCode);
        Assert.Contains("DISPLAY is not set", OneLine(run));
    }

    [Theory]
    [InlineData(new[] { "--textKey=Secret99" }, "unknown option '--textKey'", "Secret99")]
    [InlineData(new[] { "-k=hunter22" }, "unknown option '-k'", "hunter22")]
    [InlineData(new[] { "hunter22" }, "an argument that is no option", "hunter22")]
    [InlineData(new[] { "--server", "http://cdn.example.test" }, "option '--server'", null)]
    [InlineData(new[] { "--server", "https://player:hunter22@cdn.example.test/files?sig=abc#frag" }, "option '--server'", "hunter22")]
    [InlineData(new[] { "--platform", "Mac" }, "option '--platform'", "Mac")]
    [InlineData(new[] { "--data" }, "option '--data' needs a value", null)]
    [InlineData(new[] { "--help=yes" }, "option '--help' takes no value", "yes")]
    public void ACommandLineErrorSaysCommandLineNamesTheOptionAndShowsNoValue(string[] args, string expected, string? secret)
    {
        var run = DesktopProgram.Run(null, args);
        Assert.Equal(ExitCodes.Configuration, run.ExitCode);
        var line = OneLine(run);
        Assert.StartsWith("Error on the command line: ", line);
        Assert.Contains(expected, line);
        if (secret is not null) Assert.DoesNotContain(secret, line);
        Assert.DoesNotContain("sig=", line);
        Assert.DoesNotContain("frag", line);
    }

    [Fact]
    public void ABuiltInServerPortThatIsTakenEndsTheStartWithItsExitCode()
    {
        using var world = new HeadlessWorld();
        LauncherConfig.Current = new LauncherConfig();
        var taken = FreePorts.Occupied();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var ex = Assert.Throws<StartupException>(() => EmbeddedServer.StartIfNeeded(port));
            Assert.Equal(ExitCodes.Server, ex.ExitCode);
            Assert.StartsWith("The built-in download server cannot start: ", ex.Message);
            Assert.Contains($"127.0.0.1:{port}", ex.Message);
            Assert.DoesNotContain('\n', ex.Message);
            Assert.Equal("", LauncherConfig.Current.Server);
        }
        finally
        {
            taken.Stop();
            LauncherConfig.Current = new LauncherConfig();
        }
    }
}
