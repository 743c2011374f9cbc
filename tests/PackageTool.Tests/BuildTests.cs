using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine;
using PackageTool.Build;
using Packages;
using Testing;

namespace PackageTool.Tests;

public class BuildTests
{
    private static string Content(TempFolder t, params (string Path, string Text)[] files)
    {
        var root = t.Combine("content");
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }

    private static readonly (string, string)[] Sample =
    [
        ("Assets/HotUpdatebytes/HotUpdate.dll.bytes", "code"),
        ("Assets/Hofix_DLL/AOTScript.dll.bytes", "meta 1"),
        ("Assets/Hofix_DLL/System.dll.bytes", "meta 2"),
        ("Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab.json", """{ "name": "Entry" }"""),
        ("Assets/Texts/readme.txt", "hello"),
        (".hidden/skip.txt", "not content"),
        ("Assets/.DS_Store", "not content"),
    ];

    private static BuildResult Build(string content, string output, byte key = 0x5A, params string[] builtin) =>
        PackageBuilder.Build(new BuildOptions { ContentFolder = content, OutputFolder = output, BundleKey = key, Builtin = builtin });

    [Fact]
    public void TheSameInputGivesTheSameBytes()
    {
        using var t = new TempFolder();
        var content = Content(t, Sample);
        var a = Build(content, t.Combine("a"), builtin: "Assets/Prefab");
        var b = Build(content, t.Combine("b"), builtin: "Assets/Prefab");
        Assert.Equal(a.Version, b.Version);
        var filesA = Directory.GetFiles(t.Combine("a"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(t.Combine("a"), f)).Order().ToArray();
        var filesB = Directory.GetFiles(t.Combine("b"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(t.Combine("b"), f)).Order().ToArray();
        Assert.Equal(filesA, filesB);
        foreach (var f in filesA) Assert.Equal(File.ReadAllBytes(Path.Combine(t.Combine("a"), f)), File.ReadAllBytes(Path.Combine(t.Combine("b"), f)));

        // Touching a file's time changes nothing; changing its bytes changes the version.
        File.SetLastWriteTimeUtc(Path.Combine(content, "Assets/Texts/readme.txt"), new DateTime(2011, 1, 1));
        Assert.Equal(a.Version, Build(content, t.Combine("c")).Version);
        File.WriteAllText(Path.Combine(content, "Assets/Texts/readme.txt"), "hello!");
        Assert.NotEqual(a.Version, Build(content, t.Combine("d")).Version);
    }

    [Fact]
    public void TheManifestListsEveryBundleWithItsDigestsAndAddresses()
    {
        using var t = new TempFolder();
        var r = Build(Content(t, Sample), t.Combine("out"), key: 0x33);
        var folder = Path.Combine(t.Combine("out"), "PC");
        Assert.Equal(r.Version + "\n", File.ReadAllText(Path.Combine(folder, "DefaultPackage.version")));
        var manifestBytes = File.ReadAllBytes(r.ManifestPath);
        Assert.Equal(r.Version, PackageManifest.VersionOf(manifestBytes));
        var m = PackageManifest.Parse(manifestBytes, "m", r.Version, "DefaultPackage");
        // The folders of the template and the text, and one bundle for each code asset.
        Assert.Equal(5, m.Files.Count);
        Assert.Equal(["Assets/Hofix_DLL/System.dll.bytes"], m.FindByAddress("Assets/Hofix_DLL/System.dll.bytes")!.Assets);
        Assert.Null(m.FindByAddress(".hidden/skip.txt"));
        Assert.Null(m.FindByAddress("Assets/.DS_Store"));

        foreach (var f in m.Files)
        {
            var stored = File.ReadAllBytes(Path.Combine(folder, f.Name));
            Assert.Equal(f.Size, stored.Length);
            Assert.Equal(f.Sha256, Convert.ToHexStringLower(SHA256.HashData(stored)));
            Assert.StartsWith(PackageBuilder.BundleStem(Path.GetDirectoryName(f.Assets[0])!.Replace('\\', '/')) + "_", f.Name);
            // Stored scrambled with the key: the plain bytes are a bundle with the manifest's CRC.
            Assert.NotEqual((byte)'G', stored[0]);
            XorStream.Apply(stored, 0x33);
            Assert.Equal(f.Crc32, BundleWriter.Crc(stored));
            var bundle = Bundle.LoadFromStream(new MemoryStream(stored), f.Crc32);
            Assert.NotNull(bundle);
            Assert.Equal(f.Assets, bundle.AssetNames);
        }
        var plain = File.ReadAllBytes(Path.Combine(folder, m.FindByAddress("Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab")!.Name));
        XorStream.Apply(plain, 0x33);
        Assert.NotNull(Bundle.LoadFromStream(new MemoryStream(plain))!.LoadAsset<SceneTemplate>("Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab"));
    }

    [Fact]
    public void GameZipHoldsTheCacheLayoutAndThePackagedSubsetOnlyWhatWasAskedFor()
    {
        using var t = new TempFolder();
        var r = Build(Content(t, Sample), t.Combine("out"), builtin: "Assets/Prefab/");
        using (var zip = ZipFile.OpenRead(r.GameZipPath))
        {
            var names = zip.Entries.Select(e => e.FullName).ToArray();
            Assert.Equal(names.Order(StringComparer.Ordinal), names);
            Assert.Equal(new[] { "DefaultPackage.version", Path.GetFileName(r.ManifestPath) }.Concat(r.Manifest.Files.Select(f => f.Name)).Order(StringComparer.Ordinal), names);
            Assert.All(zip.Entries, e => Assert.Equal(new DateTime(2000, 1, 1), e.LastWriteTime.DateTime));
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                var ms = new MemoryStream();
                s.CopyTo(ms);
                Assert.Equal(File.ReadAllBytes(Path.Combine(r.PlatformFolder, e.FullName)), ms.ToArray());
            }
        }
        Assert.Equal(Path.Combine(t.Combine("out"), "PC-packaged", PackageSystem.RootFolderName, "DefaultPackage"), r.BuiltinFolder);
        var packaged = Directory.GetFiles(r.BuiltinFolder!).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var prefab = r.Manifest.FindByAddress("Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab")!.Name;
        Assert.Equal(new[] { "DefaultPackage.version", Path.GetFileName(r.ManifestPath), prefab }.Order(StringComparer.Ordinal), packaged);
    }

    [Theory]
    [InlineData("Assets/Bad.prefab.json", "{ not json", "not valid JSON")]
    [InlineData("Assets/List.prefab.json", "[1, 2]", "top level")]
    public void ABrokenTemplateStopsTheBuildNamingTheFile(string path, string text, string cause)
    {
        using var t = new TempFolder();
        var ex = Assert.Throws<BuildException>(() => Build(Content(t, (path, text)), t.Combine("out")));
        Assert.Contains(path, ex.Message);
        Assert.Contains(cause, ex.Message);
    }

    [Fact]
    public void TwoFilesGivingOneAddressStopTheBuild()
    {
        using var t = new TempFolder();
        var ex = Assert.Throws<BuildException>(() => Build(Content(t, ("Assets/A.prefab", "x"), ("Assets/A.prefab.json", "{}")), t.Combine("out")));
        Assert.Contains("Assets/A.prefab", ex.Message);
    }

    [Fact]
    public void ContentStepsCanAddAssetsBeforeBundling()
    {
        using var t = new TempFolder();
        var r = PackageBuilder.Build(new BuildOptions
        {
            ContentFolder = Content(t, Sample),
            OutputFolder = t.Combine("out"),
            Steps = [new SuffixStep()],
        });
        var sig = r.Manifest.FindByAddress("Assets/HotUpdatebytes/HotUpdate.dll.bytes.sig");
        Assert.NotNull(sig);
        Assert.Same(sig, r.Manifest.FindByAddress("Assets/HotUpdatebytes/HotUpdate.dll.bytes"));
    }

    private sealed class SuffixStep : IContentStep
    {
        public void Apply(BuildContent content)
        {
            foreach (var item in content.Items.Where(i => i.Address.EndsWith(".dll.bytes", StringComparison.Ordinal)).ToList())
                content.Add(new ContentItem(item.Address + ".sig", BundleAssetKind.Text, Encoding.UTF8.GetBytes("signed")));
        }
    }

    public static TheoryData<string[], string> BadCommandLines() => new()
    {
        { ["--content", "c"], "--out" },
        { ["--content", "c", "--out", "o", "--platform", "../x"], "" },
        { ["--content", "c", "--out", "o", "--bundle-key", "256"], "--bundle-key 256" },
        { ["--content", "c", "--out", "o", "--bundle-key", "7", "--config", "x.json"], "either" },
        { ["--content", "c", "--out", "o", "--frobnicate"], "--frobnicate" },
        { ["--content"], "needs a value" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesAreRefused(string[] args, string expected)
    {
        if (args.Contains("--platform"))
        {
            using var t = new TempFolder();
            var options = BuildCommand.Parse(["--content", Content(t, Sample), "--out", t.Combine("o"), "--platform", "../x"]);
            Assert.Contains("Platform '../x'", Assert.Throws<BuildException>(() => PackageBuilder.Build(options)).Message);
            return;
        }
        Assert.Contains(expected, Assert.Throws<BuildException>(() => BuildCommand.Parse(args)).Message);
    }

    [Fact]
    public void TheKeyComesFromTheOptionOrTheLauncherConfiguration()
    {
        using var t = new TempFolder();
        Assert.Equal(0x5A, BuildCommand.Parse(["--content", "c", "--out", "o"]).BundleKey);
        Assert.Equal(0x7F, BuildCommand.Parse(["--content", "c", "--out", "o", "--bundle-key", "0x7f"]).BundleKey);
        var config = t.Combine("launcher.json");
        File.WriteAllText(config, """{ "server": "", "bundleKey": 200 }""");
        var options = BuildCommand.Parse(["--content", "c", "--out", "o", "--config", config, "--platform", "Android", "--builtin", "*"]);
        Assert.Equal((200, "Android", "*"), (options.BundleKey, options.Platform, options.Builtin[0]));
    }

    [Fact]
    public void TheCommandBuildsIntoThePlatformFolder()
    {
        using var t = new TempFolder();
        var content = Content(t, Sample);
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        int code;
        try
        {
            code = BuildCommand.Run(["--content", content, "--out", t.Combine("out"), "--platform", "Android"]);
        }
        finally
        {
            Console.SetOut(stdout);
        }
        Assert.Equal(0, code);
        Assert.Equal(0, DurableFile.Pending);
        Assert.Contains("built DefaultPackage version", captured.ToString());
        Assert.True(File.Exists(Path.Combine(t.Combine("out"), "Android", "Game.zip")));
        Assert.Equal(1, BuildCommand.Run(["--content", t.Combine("missing"), "--out", t.Combine("out")]));
    }
}
