using System.Diagnostics;

namespace PackageTool.Tests;

/// <summary>The package tool's command line run as a user runs it: its own process, its own user data folder.</summary>
internal static class ToolProcess
{
    public static (int Code, string Out, string Error) Run(string userData, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PackageTool.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The development key goes to the tool's folder of this user data, not the real user's.
        psi.Environment["XDG_DATA_HOME"] = userData;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The package tool did not start.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The package tool did not end: " + string.Join(' ', args));
        }
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
