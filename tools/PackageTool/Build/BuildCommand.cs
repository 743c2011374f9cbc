/*
 * Turns the arguments of the build command into BuildOptions, runs the package builder with them
 * and reports the result on the console. Run calls Parse first, then PackageBuilder.Build, and
 * maps the outcome to an exit code. The key that signs game code is handed over as a delegate
 * inside a signing step, and Run reads that step again after the build to print the line the
 * launcher needs. Expected failures travel as BuildException, so that the user sees one line of
 * text instead of a stack trace.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using PackageTool.Signing;

namespace PackageTool.Build;

/// <summary>`build --content DIR --out DIR [--platform NAME] [--package NAME] [--bundle-key N | --config launcher.json] [--builtin PREFIX]...`</summary>
public static class BuildCommand
{
    public const string Usage = "  build --content DIR --out DIR [--platform PC|Android|IPhone|WebGL] [--package NAME]\n"
        + "        [--bundle-key 0-255 | --config launcher.json] [--builtin ADDRESS-PREFIX|*]...\n"
        + "        [--signing-key PRIVATE-KEY.pem]  (made by keygen; default: this user's development key)\n"
        + "                              content folder to a package folder per platform";

    /// <summary>
    /// Returns 0 on success, 1 when the build fails and 2 when the arguments cannot be used.
    /// Parsing has its own try block so that the usage text is printed only for the last case.
    /// </summary>
    public static int Run(string[] args)
    {
        BuildOptions options;
        try
        {
            options = Parse(args);
        }
        catch (BuildException ex)
        {
            Console.Error.WriteLine("build: " + ex.Message);
            Console.Error.WriteLine("usage:\n" + Usage);
            return 2;
        }
        try
        {
            var result = PackageBuilder.Build(options);
            // The files are in place but may not be on disk yet; what comes next copies or uploads them.
            DurableFile.Settle();
            Console.WriteLine($"built {options.PackageName} version {result.Version}: {result.Manifest.Files.Count} bundles, {result.Manifest.TotalSize} bytes, in {result.PlatformFolder}");
            if (result.BuiltinFolder is not null) Console.WriteLine($"packaged subset in {result.BuiltinFolder}");
            // The step is looked up in the options because the build does not return it. Without a
            // signing step, or when SignedWith is still null, nothing about a key is printed.
            var signing = options.Steps.OfType<CodeSigningStep>().FirstOrDefault();
            if (signing?.SignedWith is { } key)
            {
                // The launcher trusts exactly this key: the line goes into its launcher.json as it stands.
                Console.WriteLine($"game code signed with {signing.KeyName}; the launcher trusts it with:");
                Console.WriteLine($"  {CodeSigner.ConfigurationLineOf(key)}");
            }
            return 0;
        }
        catch (Exception ex) when (ex is BuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("build: " + ex.Message);
            return 1;
        }
    }

    public static BuildOptions Parse(string[] args)
    {
        string? content = null, output = null, platform = null, package = null, config = null, signingKey = null;
        byte? key = null;
        var builtin = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not read again as an option: for "--out
            // x" at i = 0 it returns args[1] and leaves i at 1, and the loop goes on at 2. The
            // next argument is taken as it is, even if it starts with "--".
            string Value() => i + 1 < args.Length ? args[++i] : throw new BuildException($"'{a}' needs a value.");
            // An option given twice keeps its last value, except --builtin, which collects them.
            switch (a)
            {
                case "--content": content = Value(); break;
                case "--out": output = Value(); break;
                case "--platform": platform = Value(); break;
                case "--package": package = Value(); break;
                case "--builtin": builtin.Add(Value()); break;
                case "--config": config = Value(); break;
                case "--signing-key": signingKey = Value(); break;
                case "--bundle-key":
                    var v = Value();
                    // Decimal is tried first, then hexadecimal with a 0x prefix: "16" and "0x10"
                    // both give 16. NumberStyles.None refuses signs and spaces, and "256" does not
                    // fit a byte, so it ends in the error.
                    key = byte.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var k) ? k
                        : v.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && byte.TryParse(v.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out k) ? k
                        : throw new BuildException($"'--bundle-key {v}' must be a whole number from 0 to 255.");
                    break;
                default: throw new BuildException($"unknown option '{a}'.");
            }
        }
        if (content is null || output is null) throw new BuildException("--content and --out are required.");
        // Both options set the same key, so a conflict is refused rather than settled by a hidden
        // order of precedence.
        if (key is not null && config is not null) throw new BuildException("give either --bundle-key or --config, not both.");
        // The file is read during parsing, so an unreadable configuration makes Run return 2, like
        // a wrong option.
        if (config is not null) key = KeyFromConfig(config);
        return new BuildOptions
        {
            ContentFolder = content,
            OutputFolder = output,
            Platform = platform ?? "PC",
            PackageName = package ?? "DefaultPackage",
            BundleKey = key ?? BuildOptions.DefaultBundleKey,
            Builtin = builtin,
            Steps = [CodeSigning(signingKey)],
        };
    }

    /// <summary>Game code and metadata images are signed with the given private key, or the development key.</summary>
    private static CodeSigningStep CodeSigning(string? keyFile) => new(() =>
    {
        try
        {
            return keyFile is null ? DevelopmentKey.Signer() : CodeSigner.Load(keyFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or InvalidOperationException)
        {
            throw new BuildException(ex.Message, ex);
        }
    })
    {
        // For display only: Run prints it next to the key after the build.
        KeyName = keyFile is null ? DevelopmentKey.Description : $"'{keyFile}'",
    };

    /// <summary>The "bundleKey" of a launcher configuration, so build and launcher share one setting.</summary>
    private static byte KeyFromConfig(string path)
    {
        try
        {
            // Comments and trailing commas are accepted, since people edit this file by hand.
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // A configuration without the setting is valid and means the default key, the same as
            // giving no option at all.
            if (!doc.RootElement.TryGetProperty("bundleKey", out var v)) return BuildOptions.DefaultBundleKey;
            // The kind is checked first because TryGetByte throws on a value that is not a number.
            // The quoted "12" is therefore refused with the message below, as are 256 and 1.5, for
            // which TryGetByte returns false.
            return v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var b) ? b
                : throw new BuildException($"Configuration '{path}': 'bundleKey' must be a whole number from 0 to 255.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new BuildException($"Configuration '{path}' cannot be read: {ex.Message}", ex);
        }
    }
}
