using Engine;

namespace PackageTool.GameCode;

/// <summary>
/// <c>stage-code --assembly FILE --references FILE --content DIR [--list FILE]</c>: the references file
/// holds one compile reference path a line.
/// </summary>
public static class StageCodeCommand
{
    public static int Run(string[] args)
    {
        string? assembly = null, references = null, content = null, list = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--assembly": assembly = value; i++; break;
                case "--references": references = value; i++; break;
                case "--content": content = value; i++; break;
                case "--list": list = value; i++; break;
                default:
                    Console.Error.WriteLine($"stage-code: unknown option '{args[i]}'.");
                    return 2;
            }
        }
        if (assembly is null || references is null || content is null)
        {
            Console.Error.WriteLine("usage: PackageTool stage-code --assembly FILE --references FILE --content DIR [--list FILE]");
            return 2;
        }
        try
        {
            var refs = File.ReadAllLines(references).Select(l => l.Trim()).Where(l => l.Length > 0);
            var (names, listChanged) = GameCodeStage.Run(assembly, refs, content, list);
            // The build that follows packs these files: they are on disk before the tool says so.
            DurableFile.Settle();
            Console.WriteLine($"stage-code: game code and {names.Count} metadata images in '{content}'.");
            if (!listChanged) return 0;
            // The shell was compiled with the old list: its next build takes the new one.
            Console.Error.WriteLine($"stage-code: error: the game code's assembly list changed; '{list}' is rewritten, build again.");
            return 3;
        }
        catch (Exception ex) when (ex is StageException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("stage-code: " + ex.Message);
            return 1;
        }
    }
}
