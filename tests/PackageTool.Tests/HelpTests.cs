using System.Diagnostics;

namespace PackageTool.Tests;

/// <summary>The tool's help as a user asks for it: the tool's own, and each command's.</summary>
public sealed class HelpTests
{
    private static (int ExitCode, string Out, string Error) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PackageTool.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the tool did not end");
        return (p.ExitCode, output.Result, error.Result);
    }

    [Theory]
    [InlineData("build", "--help", "usage: PackageTool build --content DIR --out DIR")]
    [InlineData("build", "-h", "--signing-key")]
    [InlineData("keygen", "--help", "usage: PackageTool keygen --out FILE")]
    [InlineData("serve", "--help", "usage: PackageTool serve --root DIR --port N")]
    [InlineData("stage-code", "--help", "usage: PackageTool stage-code --assembly FILE")]
    public void EachCommandAnswersHelpWithItsOwnUsage(string command, string option, string expected)
    {
        var run = Run(command, "--content", "x", option);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Error);
        Assert.Contains(expected, run.Out);
    }

    [Fact]
    public void TheToolsHelpListsEveryCommand()
    {
        var run = Run("--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var command in new[] { "\n  build ", "\n  keygen ", "\n  serve ", "\n  stage-code " }) Assert.Contains(command, run.Out);
    }

    [Fact]
    public void AnUnknownOptionIsStillAnError()
    {
        var run = Run("build", "--nope");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option '--nope'", run.Error);
    }
}
