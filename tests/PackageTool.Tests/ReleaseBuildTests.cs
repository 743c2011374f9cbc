using System.Text.Json;
using CodeLoading;
using PackageTool.Signing;
using Testing;

namespace PackageTool.Tests;

/// <summary>A release as its engineer makes it: a key from keygen, the build on the command line, fresh output folders.</summary>
public sealed class ReleaseBuildTests : IDisposable
{
    private const string Code = "Assets/HotUpdatebytes/HotUpdate.dll.bytes";

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string UserData => _temp.Combine("user-data");

    private string Content()
    {
        var root = _temp.Combine("content");
        foreach (var (path, text) in new[]
        {
            (Code, "code"),
            ("Assets/Hofix_DLL/AOTScript.dll.bytes", "meta 1"),
            ("Assets/Hofix_DLL/System.dll.bytes", "meta 2"),
            ("Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab.json", """{ "name": "Entry" }"""),
            ("Assets/Texts/readme.txt", "hello"),
        })
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }

    private string Keygen(string name = "release.key")
    {
        var key = _temp.Combine("keys", name);
        var (code, stdout, stderr) = ToolProcess.Run(UserData, "keygen", "--out", key);
        Assert.True(code == 0, stderr);
        return key;
    }

    /// <summary>The value of the "codePublicKey" line a command printed, read as launcher.json reads it.</summary>
    private static string PrintedKey(string stdout)
    {
        var line = stdout.Split('\n').Single(l => l.TrimStart().StartsWith("\"codePublicKey\": ", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse("{" + line + "}");
        return doc.RootElement.GetProperty("codePublicKey").GetString()!;
    }

    private static Dictionary<string, byte[]> Tree(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes, StringComparer.Ordinal);

    [Fact]
    public void KeygenWritesAnOwnerOnlyKeyAndPrintsTheLineLauncherJsonTakes()
    {
        var key = _temp.Combine("keys", "release.key");
        var (code, stdout, _) = ToolProcess.Run(UserData, "keygen", "--out", key);

        Assert.Equal(0, code);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(key));
        Assert.DoesNotContain(File.ReadAllText(key).Split('\n')[1], stdout);
        using var signer = CodeSigner.Load(key);
        var printed = PrintedKey(stdout);
        Assert.Equal(signer.PublicKeyText, printed);
        Assert.True(CodeVerifier.FromBase64(printed).Verify(Code, "code"u8, signer.SignBytes(Code, "code"u8)));
        Assert.Equal(["release.key"], Directory.GetFiles(_temp.Combine("keys")).Select(Path.GetFileName));
        // A release key is no development key: nothing is made in the tool's folder of the user data.
        Assert.False(Directory.Exists(UserData));
    }

    [Fact]
    public void KeygenNeverWritesOverAnExistingFile()
    {
        var key = Keygen();
        var before = File.ReadAllText(key);

        var (code, stdout, stderr) = ToolProcess.Run(UserData, "keygen", "--out", key);

        Assert.Equal(1, code);
        Assert.Contains("already exists", stderr);
        Assert.DoesNotContain("codePublicKey", stdout);
        Assert.Equal(before, File.ReadAllText(key));
        Assert.Equal(2, ToolProcess.Run(UserData, "keygen").Code);
    }

    [Fact]
    public void TwoFreshOutputFoldersFromTheSameContentAndKeyAreByteIdenticalAndHoldOnlyWhatPlayersFetch()
    {
        var content = Content();
        var key = Keygen();
        var a = ToolProcess.Run(UserData, "build", "--content", content, "--out", _temp.Combine("a"), "--signing-key", key);
        var b = ToolProcess.Run(UserData, "build", "--content", content, "--out", _temp.Combine("elsewhere", "b"), "--signing-key", key);
        Assert.True(a.Code == 0 && b.Code == 0, a.Error + b.Error);

        var treeA = Tree(_temp.Combine("a"));
        var treeB = Tree(_temp.Combine("elsewhere", "b"));
        Assert.Equal(treeA.Keys.Order(StringComparer.Ordinal), treeB.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in treeA) Assert.True(bytes.AsSpan().SequenceEqual(treeB[name]), name + " differs");
        // Bundles, the manifest, the version file and the first-install archive: no cache, no stamp, no temporary file.
        Assert.All(treeA.Keys, name => Assert.Matches(@"^PC/([a-z0-9_]+_[0-9a-f]{16}\.bundle|DefaultPackage_[0-9a-f]{32}\.manifest|DefaultPackage\.version|Game\.zip)$", name));
        Assert.Equal(PrintedKey(a.Out), PrintedKey(b.Out));
    }

    [Theory]
    [InlineData(Code, "assets_hotupdatebytes_")]
    [InlineData("Assets/Hofix_DLL/System.dll.bytes", "assets_hofix_dll_")]
    [InlineData("Assets/Texts/readme.txt", "assets_texts_")]
    public void AChangedContentFileChangesOnlyItsBundleTheManifestAndTheVersion(string changed, string bundle)
    {
        var content = Content();
        var key = Keygen();
        Assert.Equal(0, ToolProcess.Run(UserData, "build", "--content", content, "--out", _temp.Combine("before"), "--signing-key", key).Code);
        File.WriteAllText(Path.Combine(content, changed), "changed");
        Assert.Equal(0, ToolProcess.Run(UserData, "build", "--content", content, "--out", _temp.Combine("after"), "--signing-key", key).Code);

        var before = Tree(_temp.Combine("before"));
        var after = Tree(_temp.Combine("after"));
        var gone = before.Keys.Except(after.Keys).Order(StringComparer.Ordinal).ToList();
        var added = after.Keys.Except(before.Keys).Order(StringComparer.Ordinal).ToList();
        var rewritten = before.Keys.Intersect(after.Keys).Where(k => !before[k].AsSpan().SequenceEqual(after[k])).Order(StringComparer.Ordinal).ToList();

        // Files are named by their digest: a changed bundle or manifest is a new name, the old one is gone.
        Assert.Equal(2, gone.Count);
        Assert.Equal(2, added.Count);
        Assert.Single(gone, n => n.StartsWith("PC/" + bundle, StringComparison.Ordinal));
        Assert.Single(added, n => n.StartsWith("PC/" + bundle, StringComparison.Ordinal));
        Assert.Single(gone, n => n.EndsWith(".manifest", StringComparison.Ordinal));
        Assert.Single(added, n => n.EndsWith(".manifest", StringComparison.Ordinal));
        // The version file names the new manifest; the first-install archive holds all of them.
        Assert.Equal(["PC/DefaultPackage.version", "PC/Game.zip"], rewritten);
    }

    [Fact]
    public void EachCodeAssetTravelsInABundleOfItsOwnWithItsSignatureOnly()
    {
        using var signer = CodeSigner.Create();
        var result = PackageTool.Build.PackageBuilder.Build(new PackageTool.Build.BuildOptions
        {
            ContentFolder = Content(),
            OutputFolder = _temp.Combine("out"),
            Steps = [new CodeSigningStep(signer)],
        });

        var code = new[] { Code, "Assets/Hofix_DLL/AOTScript.dll.bytes", "Assets/Hofix_DLL/System.dll.bytes" };
        foreach (var address in code)
            Assert.Equal([address, address + ".sig"], result.Manifest.Files.Single(f => f.Assets.Contains(address)).Assets);
        // Other content still shares its folder's bundle.
        Assert.Equal(code.Length + 2, result.Manifest.Files.Count);
    }

    [Fact]
    public void TheBuildPrintsTheKeyItSignedWithTheDevelopmentKeyByDefault()
    {
        var content = Content();
        var key = Keygen();
        var release = ToolProcess.Run(UserData, "build", "--content", content, "--out", _temp.Combine("release"), "--signing-key", key);
        Assert.Equal(0, release.Code);
        using (var signer = CodeSigner.Load(key)) Assert.Equal(signer.PublicKeyText, PrintedKey(release.Out));
        Assert.Contains("release.key", release.Out);

        var development = ToolProcess.Run(UserData, "build", "--content", content, "--out", _temp.Combine("development"));
        Assert.Equal(0, development.Code);
        var made = Path.Combine(UserData, "PackageTool", "signing", DevelopmentKey.PrivateKeyFile);
        using (var signer = CodeSigner.Load(made)) Assert.Equal(signer.PublicKeyText, PrintedKey(development.Out));
        Assert.Contains("development key", development.Out);
    }

    [Theory]
    [InlineData("missing.key", null, "cannot be read")]
    [InlineData("not-a-key.pem", "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n", "no Ed25519 private key")]
    public void ABadSigningKeyStopsTheBuildNamingTheFile(string name, string? text, string why)
    {
        var content = Content();
        var key = _temp.Combine(name);
        if (text is not null) File.WriteAllText(key, text);

        var (code, _, stderr) = ToolProcess.Run(UserData, "build", "--content", content, "--out", _temp.Combine("out"), "--signing-key", key);

        Assert.Equal(1, code);
        Assert.Contains(key, stderr);
        Assert.Contains(why, stderr);
        Assert.False(Directory.Exists(_temp.Combine("out")));
    }
}
