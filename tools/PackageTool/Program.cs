using PackageTool.Build;
using PackageTool.GameCode;
using PackageTool.Serve;
using PackageTool.Signing;

// The package tool: one command per subject, each in its own folder.
return args.Length == 0 ? Usage() : args[0] switch
{
    "serve" => await ServeCommand.RunAsync(args[1..]),
    "build" => BuildCommand.Run(args[1..]),
    "stage-code" => StageCodeCommand.Run(args[1..]),
    "keygen" => KeygenCommand.Run(args[1..]),
    "-h" or "--help" or "help" => Usage(0),
    _ => Usage(),
};

static int Usage(int code = 2)
{
    var w = code == 0 ? Console.Out : Console.Error;
    w.WriteLine("usage: PackageTool <command> [options]");
    w.WriteLine(BuildCommand.Usage);
    w.WriteLine(KeygenCommand.Usage);
    w.WriteLine("  serve --root DIR --port N   serve DIR over HTTP on 127.0.0.1 (HEAD and byte ranges)");
    w.WriteLine("  stage-code --assembly FILE --references FILE --content DIR [--list FILE]");
    w.WriteLine("                              put built game code, its metadata images and the shell's assembly list in place");
    return code;
}
