using System.Security.Cryptography;

namespace PackageTool.Signing;

/// <summary><c>keygen --out FILE</c>: a new release signing key, never written over an existing file.</summary>
public static class KeygenCommand
{
    public const string Usage = "  keygen --out FILE           a new signing key (owner-only PEM file; never over an existing one);\n"
        + "                              prints the \"codePublicKey\" line for launcher.json";

    public static int Run(string[] args)
    {
        string? output = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length && output is null)
            {
                output = args[++i];
                continue;
            }
            Console.Error.WriteLine($"keygen: unexpected '{args[i]}'.");
            return Fail();
        }
        if (output is null) return Fail();
        try
        {
            using var signer = CodeSigner.Create();
            if (!KeyFile.TryCreate(output, signer.PrivateKeyPem))
            {
                Console.Error.WriteLine($"keygen: '{output}' already exists; it is left as it is. Give another file.");
                return 1;
            }
            Console.WriteLine($"keygen: private key written to '{output}' (readable by you only). Keep it secret: never commit it or ship it.");
            Console.WriteLine("keygen: put this line into the launcher's launcher.json:");
            Console.WriteLine($"  {signer.ConfigurationLine}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Console.Error.WriteLine($"keygen: the key cannot be written to '{output}': {ex.Message}");
            return 1;
        }
    }

    private static int Fail()
    {
        Console.Error.WriteLine("usage: PackageTool keygen --out FILE");
        return 2;
    }
}
