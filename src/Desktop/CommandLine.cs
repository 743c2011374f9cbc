using System.Reflection;
using Engine;

namespace Desktop;

/// <summary>A command line that cannot be used as given. The message names the option, never its value.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The program's options: --server URL, --data DIR, --config FILE, --platform NAME, --verbose, --help, --version.</summary>
public sealed record CommandLine(string? Server, string? Data, string? Config, string? Platform)
{
    public const string Usage = "usage: dotnet run --project src/Desktop -- [--server URL] [--data DIR] [--config FILE] [--platform NAME] [--verbose] [--help] [--version]";

    /// <summary>Also print the window library's information messages.</summary>
    public bool Verbose { get; init; }

    /// <summary>Print the help and stop.</summary>
    public bool Help { get; init; }

    /// <summary>Print the version and stop.</summary>
    public bool Version { get; init; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? server = null, data = null, config = null, platform = null;
        bool verbose = false, help = false, version = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=');
            var name = a.StartsWith('-') && eq > 0 ? a[..eq] : a;
            string Value()
            {
                string value;
                if (eq > 0 && name != a) value = a[(eq + 1)..];
                else if (i + 1 >= args.Count) throw new CommandLineException($"Error on the command line: option '{name}' needs a value. {Usage}");
                else value = args[++i];
                // A lone surrogate, or the replacement character the runtime puts for bytes that are not UTF-8,
                // would name another folder or server than the one typed.
                if (!LauncherConfig.IsWellFormed(value) || value.Contains('\uFFFD'))
                    throw new CommandLineException($"Error on the command line: the value of option '{name}' is not valid text.");
                return value;
            }
            void NoValue()
            {
                if (name != a) throw new CommandLineException($"Error on the command line: option '{name}' takes no value. {Usage}");
            }
            switch (name)
            {
                case "--server": server = Value(); break;
                case "--data": data = Value(); break;
                case "--config": config = Value(); break;
                case "--platform": platform = Value(); break;
                case "--verbose": NoValue(); verbose = true; break;
                case "--help" or "-h": NoValue(); help = true; break;
                case "--version": NoValue(); version = true; break;
                // The name only: a mistyped option may carry a key or a token after '='.
                default:
                    throw new CommandLineException(name.StartsWith('-')
                        ? $"Error on the command line: unknown option '{Shorter(name)}'. {Usage}"
                        : $"Error on the command line: an argument that is no option (options begin with '--'). {Usage}");
            }
        }
        if (server is not null)
        {
            server = LauncherConfig.NormaliseOrigin(server);
            if (LauncherConfig.OriginProblem(server) is { } problem)
                throw new CommandLineException($"Error on the command line: option '--server': the server '{WebAddress.Shown(server)}' {problem}.");
        }
        if (platform is not null && platform is not ("Android" or "IPhone" or "WebGL" or "PC"))
            throw new CommandLineException("Error on the command line: option '--platform' must be one of Android, IPhone, WebGL, PC.");
        return new CommandLine(server, data, config, platform) { Verbose = verbose, Help = help, Version = version };
    }

    private static string Shorter(string name)
    {
        var shown = new string(name.Take(40).Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c).ToArray());
        return name.Length > 40 ? shown + "..." : shown;
    }

    /// <summary>The help text: every option, its meaning and default, and the exit codes.</summary>
    public static string HelpText(string defaultDataFolder) => $"""
        {Usage}

        Opens the game window, brings the game's resource package up to date from the download server and starts the game.

        Options:
          --server URL      download server origin: https://host[:port], or http:// for a loopback host;
                            a trailing '/' is dropped (default: "server" of launcher.json; when neither
                            names one, the program builds the sample game's package and serves it itself)
          --data DIR        the persistent data folder: settings, package cache, screenshots, launcher.json
                            (default: {defaultDataFolder})
          --config FILE     read this launcher.json instead of the one in the data folder
          --platform NAME   Android, IPhone, WebGL or PC (default: "platform" of launcher.json, else this machine's)
          --verbose         also print the window library's information and debug messages
          -h, --help        print this help and exit
          --version         print the version and exit

        Exit codes:
          {ExitCodes.Ok}  the window was closed or the game quit
          {ExitCodes.Unexpected}  a start-up failure of another kind
          {ExitCodes.Configuration}  the command line, launcher.json or one of their values cannot be used
          {ExitCodes.DataFolder}  the data folder cannot be made or written
          {ExitCodes.Server}  the built-in download server cannot start (package build or port)
          {ExitCodes.Window}  no display, or the window cannot be opened

        """;

    /// <summary>The program's name and version, one line.</summary>
    public static string VersionLine
    {
        get
        {
            var assembly = typeof(CommandLine).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "unknown";
            return "Game shell " + version;
        }
    }
}

/// <summary>The program's exit codes; the help and the README list them.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Unexpected = 1;
    public const int Configuration = 2;
    public const int DataFolder = 3;
    public const int Server = 4;
    public const int Window = 5;
}
