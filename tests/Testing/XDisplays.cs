using System.Runtime.InteropServices;

namespace Testing;

/// <summary>Display numbers for the virtual X servers of tests, and their orderly stop.</summary>
public static class XDisplays
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// True when display <paramref name="n"/> is free. A lock left by a server that no longer runs is
    /// removed with its socket, so killed test runs do not use up the numbers.
    /// </summary>
    public static bool IsFree(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            if (!int.TryParse(text, out var pid) || pid <= 0 || kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != 3) return false; // 3: no such process
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Asks a server to end (so it removes its lock and socket); kills it when it does not.</summary>
    public static void Stop(System.Diagnostics.Process server)
    {
        try
        {
            if (!server.HasExited) kill(server.Id, 15);
            if (!server.WaitForExit(5000)) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }
}
