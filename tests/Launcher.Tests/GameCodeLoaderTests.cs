using CodeLoading;
using Engine;

namespace Launcher.Tests;

/// <summary>The game-code loader behind the game entry, against a real package on the loopback server.</summary>
public sealed class GameCodeLoaderTests : IDisposable
{
    private readonly GameCodeWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void FifteenImagesInFifteenFramesThenTheCodeAndTheEntryInTheSixteenth()
    {
        var screen = _w.Serve().Screen();
        _w.RunLoader();

        var names = AotMetadata.AotMetadataAssemblyList;
        Assert.Equal(15, names.Count);
        var images = _w.MetadataEntries();
        Assert.Equal(names.Select(n => n), images.Select(e => e.Message.Split(' ')[2].TrimEnd(':')));
        // The first image in the frame of the game entry, then one a frame.
        Assert.Equal(Enumerable.Range(_w.EnterFrame, 15), images.Select(e => e.Frame));
        var created = _w.Entries.Single(e => e.Message == _w.GameName + " created");
        Assert.Equal(_w.EnterFrame + 15, created.Frame);
        Assert.True(_w.CodeLoaded);
        Assert.Equal(1, _w.EntryObjects);
        Assert.Empty(_w.Failures);
        Assert.Equal(GameCodeWorld.Loading, screen.txtTips.Text);
        // Nothing of a blob or the code stays loaded once the loader is done.
        var package = Packages.PackageSystem.FindPackage("DefaultPackage")!;
        Assert.False(package.IsBundleLoaded(GameCodeWorld.MetadataAddress(names[0])));
        Assert.False(package.IsBundleLoaded(GameCodeWorld.CodeAddress));
    }

    [Fact]
    public void TheGeneratedListNamesFifteenAssembliesInOrdinalOrderWithTheFramework()
    {
        var names = AotMetadata.AotMetadataAssemblyList;
        Assert.Equal(15, names.Count);
        Assert.All(names, n => Assert.EndsWith(".dll", n, StringComparison.Ordinal));
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        Assert.Contains("AOTScript.dll", names);
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void AnEmptyListLoadsTheCodeAndMakesTheEntryInTheStartingStep()
    {
        // The flow's own loader stops at its first image, so the code is loaded by the empty list alone.
        _w.Delete(GameCodeWorld.MetadataAddress(AotMetadata.AotMetadataAssemblyList[0]));
        var screen = _w.Serve().Screen();
        _w.RunLoader();
        Assert.False(_w.CodeLoaded);
        _w.Entries.Clear();

        screen.StartRoutine(screen.LoadAotDll([]));

        Assert.True(_w.CodeLoaded);
        Assert.Equal(1, _w.EntryObjects);
        Assert.Contains(_w.Entries, e => e.Message == _w.GameName + " created");
        Assert.Empty(_w.MetadataEntries());
    }

    [Fact]
    public void NonzeroResultCodesAreOnlyLogged()
    {
        // Images of assemblies the shell does not hold: every one is refused by the runtime.
        foreach (var name in AotMetadata.AotMetadataAssemblyList)
            _w.Write(GameCodeWorld.MetadataAddress(name), Testing.CodeFixtures.EmptyAssembly(Testing.CodeFixtures.UniqueName("Unknown")));
        _w.Serve().Screen();
        _w.RunLoader();

        var images = _w.MetadataEntries();
        Assert.Equal(15, images.Count);
        Assert.All(images, e => Assert.EndsWith("result " + MetadataLoadCode.AssemblyNotHeld, e.Message));
        Assert.True(_w.CodeLoaded);
        Assert.Equal(1, _w.EntryObjects);
    }

    [Fact]
    public void TheThirdImageMissingStopsTheChainWithNothingFurtherLoaded()
    {
        _w.Delete(GameCodeWorld.MetadataAddress(GameCodeWorld.Third));
        var screen = _w.Serve().Screen();
        _w.RunLoader();

        Assert.Equal(2, _w.MetadataEntries().Count);
        Assert.Contains(_w.Failures, f => f.Contains(GameCodeWorld.MetadataAddress(GameCodeWorld.Third)));
        Assert.False(_w.CodeLoaded);
        Assert.Equal(0, _w.EntryObjects);
        Assert.Equal(GameCodeWorld.Loading, screen.txtTips.Text);
    }

    public enum Fault
    {
        ImageByteChanged,
        CodeByteChanged,
        ImageSignedWithAnotherKey,
        CodeSignedWithAnotherKey,
        ImageSignatureMovedFromAnotherImage,
        CodeSignatureMovedFromAnImage,
        ImageUnsigned,
        CodeUnsigned,
    }

    [Theory]
    [InlineData(Fault.ImageByteChanged, 2)]
    [InlineData(Fault.ImageSignedWithAnotherKey, 2)]
    [InlineData(Fault.ImageSignatureMovedFromAnotherImage, 2)]
    [InlineData(Fault.ImageUnsigned, 2)]
    [InlineData(Fault.CodeByteChanged, 15)]
    [InlineData(Fault.CodeSignedWithAnotherKey, 15)]
    [InlineData(Fault.CodeSignatureMovedFromAnImage, 15)]
    [InlineData(Fault.CodeUnsigned, 15)]
    public void AnAssetThatFailsTheTrustCheckIsNeverLoaded(Fault fault, int imagesLoaded)
    {
        var third = GameCodeWorld.MetadataAddress(GameCodeWorld.Third);
        var second = GameCodeWorld.MetadataAddress(AotMetadata.AotMetadataAssemblyList[1]);
        var code = GameCodeWorld.CodeAddress;
        var target = fault.ToString().StartsWith("Image", StringComparison.Ordinal) ? third : code;
        // The third image describes an assembly of its own that the shell holds, so its fate can be asked afterwards.
        var held = Testing.CodeFixtures.UniqueName("Held");
        var image = Testing.CodeFixtures.EmptyAssembly(held);
        using (var ms = new MemoryStream(Testing.CodeFixtures.EmptyAssembly(held))) System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromStream(ms);
        _w.Write(third, image);
        byte[]? original = null;
        if (fault is Fault.ImageByteChanged or Fault.CodeByteChanged)
        {
            original = _w.Read(target);
            var changed = (byte[])original.Clone();
            changed[changed.Length / 2] ^= 0x20;
            _w.Write(target, changed);
        }
        var signing = new TestSigning(_w.Trusted)
        {
            Covered = (a, b) => a == target && original is not null ? original : b,
            SignerOf = a => a == target && fault.ToString().Contains("AnotherKey") ? _w.Other : _w.Trusted,
            Moved = fault switch
            {
                Fault.ImageSignatureMovedFromAnotherImage => new() { [second] = third },
                Fault.CodeSignatureMovedFromAnImage => new() { [second] = code },
                _ => new(),
            },
            Unsigned = fault.ToString().EndsWith("Unsigned", StringComparison.Ordinal) ? [target] : [],
        };
        _w.Serve(signing).Screen();
        _w.RunLoader();

        Assert.Equal(imagesLoaded, _w.MetadataEntries().Count);
        Assert.Contains(_w.Failures, f => f.Contains(target));
        Assert.False(_w.CodeLoaded);
        Assert.Equal(0, _w.EntryObjects);
        // The runtime never saw the third image when it was refused: it takes it now as a first load.
        Assert.Equal(target == third ? MetadataLoadCode.Ok : MetadataLoadCode.AlreadyLoaded, CodeRuntime.LoadSupplementaryMetadata(image, MetadataMode.Superset));
    }

    [Fact]
    public void APackageSignedWithAnotherKeyThanTheConfiguredOneLoadsNothing()
    {
        var screen = _w.Serve(new PackageTool.Signing.CodeSigningStep(_w.Other)).Screen();
        _w.RunLoader();

        Assert.Empty(_w.MetadataEntries());
        var first = GameCodeWorld.MetadataAddress(AotMetadata.AotMetadataAssemblyList[0]);
        Assert.Contains(_w.Failures, f => f.Contains($"'{first}' fails its signature check"));
        Assert.False(_w.CodeLoaded);
        Assert.Equal(0, _w.EntryObjects);
        Assert.Equal(GameCodeWorld.Loading, screen.txtTips.Text);
    }

    [Fact]
    public void SignedBytesThatAreNoAssemblyEndTheChainWithoutAnEntry()
    {
        _w.Write(GameCodeWorld.CodeAddress, "signed, but no code"u8.ToArray());
        _w.Serve().Screen();
        _w.RunLoader();

        Assert.Equal(15, _w.MetadataEntries().Count);
        Assert.Contains(_w.Failures, f => f.StartsWith(nameof(BadImageFormatException), StringComparison.Ordinal));
        Assert.Equal(0, _w.EntryObjects);
    }

    [Fact]
    public void TheTemplateMissingLeavesTheCodeLoadedAndNoEntry()
    {
        _w.Delete(GameCodeWorld.EntryFile);
        _w.Serve().Screen();
        _w.RunLoader();

        Assert.Equal(15, _w.MetadataEntries().Count);
        Assert.True(_w.CodeLoaded);
        Assert.Equal(0, _w.EntryObjects);
        Assert.Contains(_w.Failures, f => f.Contains("Assets/Prefab/MustLoadByFix/LoadImportantFunc.prefab"));
    }

    [Fact]
    public void ASecondStartThroughOnInitRunsTheWholeChainAgain()
    {
        var screen = _w.Serve().Screen();
        _w.RunLoader();
        var first = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == _w.GameName);
        _w.Entries.Clear();

        screen.OnInit();
        _w.World.RunFrames(20);

        var images = _w.MetadataEntries();
        Assert.Equal(15, images.Count);
        Assert.All(images, e => Assert.EndsWith("result " + MetadataLoadCode.AlreadyLoaded, e.Message));
        Assert.Equal(2, _w.EntryObjects);
        Assert.Same(first, AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == _w.GameName));
        Assert.Empty(_w.Failures);
    }
}
