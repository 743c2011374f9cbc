namespace Desktop;

/// <summary>A command line that cannot be used as given.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>The program's options: --server URL, --data DIR, --config FILE, --platform NAME.</summary>
public sealed record CommandLine(string? Server, string? Data, string? Config, string? Platform)
{
    public const string Usage = "usage: Desktop [--server URL] [--data DIR] [--config FILE] [--platform Android|IPhone|WebGL|PC]";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        string? server = null, data = null, config = null, platform = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=');
            var name = a.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? a[..eq] : a;
            string Value()
            {
                if (eq > 0 && name != a) return a[(eq + 1)..];
                if (i + 1 >= args.Count) throw new CommandLineException($"Option '{name}' needs a value. {Usage}");
                return args[++i];
            }
            switch (name)
            {
                case "--server": server = Value(); break;
                case "--data": data = Value(); break;
                case "--config": config = Value(); break;
                case "--platform": platform = Value(); break;
                default: throw new CommandLineException($"Unknown option '{a}'. {Usage}");
            }
        }
        return new CommandLine(server, data, config, platform);
    }
}
