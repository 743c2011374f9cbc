using System.Diagnostics;
using System.Reflection;

namespace Testing;

/// <summary>A test assembly started again as a program of its own, for the tests that kill a process mid-work.</summary>
public static class SecondProcess
{
    /// <summary>Starts <paramref name="assembly"/> under the same dotnet host as this run, both outputs redirected.</summary>
    public static Process Start(Assembly assembly, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("The second process did not start.");
    }
}
