/*
 * Picks a command by the first argument, hands it the arguments after that and returns its result
 * as the process exit code. Help is settled first, so a command runs only when no later argument
 * is "-h" or "--help".
 */
using PackageTool.Build;
using PackageTool.GameCode;
using PackageTool.Serve;
using PackageTool.Signing;

// The package tool: one command per subject, each in its own folder.
const string ServeUsage = "  serve --root DIR --port N   serve DIR over HTTP on 127.0.0.1 (HEAD and byte ranges)";
const string StageCodeUsage = "  stage-code --assembly FILE --references FILE --content DIR [--list FILE]\n"
    + "                              put built game code, its metadata images and the shell's assembly list in place";

if (args.Length == 0) return Usage();
if (args[0] is "-h" or "--help" or "help") return Usage(0);
// A command asked for its help prints only its own usage, before it reads any other option.
if (args.Skip(1).Any(a => a is "-h" or "--help"))
{
    var usage = args[0] switch
    {
        "build" => BuildCommand.Usage,
        "keygen" => KeygenCommand.Usage,
        "serve" => ServeUsage,
        "stage-code" => StageCodeUsage,
        _ => null,
    };
    // An unknown command stays an error even with "--help": the full usage goes to standard error
    // and the exit code is 2.
    if (usage is null) return Usage();
    Console.Out.WriteLine($"usage: PackageTool {usage.TrimStart()}");
    return 0;
}
return args[0] switch
{
    "serve" => await ServeCommand.RunAsync(args[1..]),
    "build" => BuildCommand.Run(args[1..]),
    "stage-code" => StageCodeCommand.Run(args[1..]),
    "keygen" => KeygenCommand.Run(args[1..]),
    _ => Usage(),
};

// The code also picks the stream: 0 is help that was asked for, on standard output; anything else
// goes to standard error.
static int Usage(int code = 2)
{
    var w = code == 0 ? Console.Out : Console.Error;
    w.WriteLine("usage: PackageTool <command> [options]   (PackageTool <command> --help: that command's options)");
    w.WriteLine(BuildCommand.Usage);
    w.WriteLine(KeygenCommand.Usage);
    w.WriteLine(ServeUsage);
    w.WriteLine(StageCodeUsage);
    return code;
}
