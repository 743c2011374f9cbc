/*
 * Parses the options, starts a StaticServer on the folder and waits until SIGINT or SIGTERM
 * cancels the token both handlers share. The exit code is 2 for bad options, 1 for a missing
 * folder or an IOException at the start, and 0 after a signalled stop.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace PackageTool.Serve;

/// <summary>`serve --root DIR --port N`: serves the folder on 127.0.0.1 until Ctrl+C.</summary>
internal static class ServeCommand
{
    internal static async Task<int> RunAsync(string[] args)
    {
        string? root = null;
        // -1 marks a port not given, because 0 is accepted and picks a free one.
        var port = -1;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A trailing "--root" with no value fails this guard and is reported as an unknown
                // option.
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--port" when i + 1 < args.Length:
                    // NumberStyles.None takes digits only, so "-1" does not parse; 65536 parses
                    // and fails the range check.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        return Usage($"not a port number: {args[i]}");
                    break;
                default:
                    return Usage($"unknown option: {args[i]}");
            }
        }
        if (root is null || port < 0) return Usage("--root and --port are required");
        using var stop = new CancellationTokenSource();

        void Stop(PosixSignalContext context)
        {
            // Without this the signal's default action would end the process before the server is
            // disposed.
            context.Cancel = true;
            stop.Cancel();
        }

        if (!Directory.Exists(root)) return Fail($"the folder does not exist: {root}");

        // Ctrl+C and a plain kill both end the server cleanly.
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        StaticServer server;
        try
        {
            server = await StaticServer.StartAsync(root, port, Console.Out);
        }
        catch (IOException ex)
        {
            return Fail(ex.Message);
        }
        await using (server)
        {
            Console.WriteLine($"serving {server.Root} at {server.BaseUrl}/");
            await server.WaitAsync(stop.Token);
        }
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("serve: " + problem);
        Console.Error.WriteLine("usage: PackageTool serve --root DIR --port N");
        return 2;
    }

    private static int Fail(string problem)
    {
        Console.Error.WriteLine("serve: " + problem);
        return 1;
    }
}
