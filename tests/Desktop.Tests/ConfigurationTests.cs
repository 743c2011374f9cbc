using System.Diagnostics;
using Desktop;
using Engine;
using Testing;

namespace Desktop.Tests;

public sealed class ConfigurationTests : IDisposable
{
    private static readonly string AnyKey = PackageTool.Signing.CodeSigner.Create().PublicKeyText;

    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(new[] { "--server", "https://cdn.example", "--data", "d" }, "https://cdn.example", "d", null, null)]
    [InlineData(new[] { "--config=/x/launcher.json", "--platform=Android" }, null, null, "/x/launcher.json", "Android")]
    [InlineData(new string[0], null, null, null, null)]
    public void OptionsAreReadWithASpaceOrAnEqualsSign(string[] args, string? server, string? data, string? config, string? platform)
    {
        Assert.Equal(new CommandLine(server, data, config, platform), CommandLine.Parse(args));
    }

    [Theory]
    [InlineData(new[] { "--serve", "x" }, "unknown option '--serve'")]
    [InlineData(new[] { "--data" }, "option '--data' needs a value")]
    [InlineData(new[] { "--server", "ftp://x" }, "option '--server': the server 'ftp://x' must use https")]
    [InlineData(new[] { "--server=https://cdn.example/files/" }, "must be an origin only")]
    public void ABadCommandLineSaysWhatIsWrong(string[] args, string expected)
    {
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.StartsWith("Error on the command line: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData("https://cdn.example/", "https://cdn.example")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080")]
    [InlineData("https://cdn.example", "https://cdn.example")]
    public void AServerOriginLosesItsTrailingSlashBeforeTheCheck(string given, string taken)
    {
        Assert.Equal(taken, CommandLine.Parse(["--server", given]).Server);
        Assert.Equal(taken, LauncherConfig.Parse($$"""{ "server": "{{given}}", "codePublicKey": "{{PackageTool.Signing.CodeSigner.Create().PublicKeyText}}" }""").Server);
    }

    [Fact]
    public void TheSwitchesAreRead()
    {
        var options = CommandLine.Parse(["--verbose", "-h", "--version"]);
        Assert.True(options.Verbose && options.Help && options.Version);
        Assert.False(CommandLine.Parse([]).Verbose);
    }

    [Fact]
    public void TheDataFolderHoldsTheSettingsAndItsLauncherJson()
    {
        var data = _world.Folder.Combine("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "launcher.json"), """{ "lineAccessCode": 12345678, "platform": "Android" }""");
        var config = Startup.Configure(new CommandLine(null, data, null, null));
        Assert.Equal(Path.GetFullPath(data), App.PersistentDataPath);
        Assert.Equal(12345678, config.LineAccessCode);
        Assert.Same(config, LauncherConfig.Current);
        Assert.Equal(AppPlatform.Android, App.Platform);
    }

    [Fact]
    public void CommandLineValuesOverrideTheFile()
    {
        var file = _world.Folder.Combine("other.json");
        File.WriteAllText(file, $$"""{ "server": "https://a.example", "codePublicKey": "{{AnyKey}}", "platform": "Android", "lineAccessCode": 12345678 }""");
        var config = Startup.Configure(new CommandLine("http://127.0.0.1:8080", null, file, "PC"));
        Assert.Equal("http://127.0.0.1:8080", config.Server);
        Assert.Equal(12345678, config.LineAccessCode);
        Assert.Null(App.PlatformOverride);
    }

    [Fact]
    public void WithoutAFileTheDefaultsHold()
    {
        var config = Startup.Configure(new CommandLine(null, _world.Folder.Combine("empty"), null, null));
        Assert.Equal(new LauncherConfig().LineAccessCode, config.LineAccessCode);
        Assert.Equal("", config.Server);
    }

    [Theory]
    [InlineData("""{ "lineAccessCode": 123 }""", null, "'lineAccessCode' must be a number of 8 digits")]
    [InlineData("""{ "server": "http://cdn.example" }""", null, "must use https")]
    [InlineData("""{ "textKey": 5 """, null, "is not valid JSON")]
    [InlineData("""{ "server": "https://cdn.example" }""", null, "a download server is set but 'codePublicKey' is empty")]
    [InlineData("{}", "https://cdn.example", "a download server is set but 'codePublicKey' is empty")]
    public void AMalformedFileOrValueIsAClearError(string json, string? server, string expected)
    {
        var file = _world.Folder.Combine("launcher.json");
        File.WriteAllText(file, json);
        var ex = Assert.Throws<LauncherConfigException>(() => Startup.Configure(new CommandLine(server, null, file, null)));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void AMissingConfigFileNamedOnTheCommandLineIsAnError()
    {
        var file = _world.Folder.Combine("nope.json");
        var ex = Assert.Throws<LauncherConfigException>(() => Startup.Configure(new CommandLine(null, null, file, null)));
        Assert.Contains("does not exist", ex.Message);
    }

    [Fact]
    public void TheProgramStopsWithTheErrorBeforeOpeningAWindow()
    {
        var data = _world.Folder.Combine("bad");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "launcher.json"), """{ "textKey": "secret!!", "textIv": "short" }""");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("'textIv' must be exactly 8 ASCII characters", err.Result);
        Assert.DoesNotContain("secret!!", err.Result);
    }
}
