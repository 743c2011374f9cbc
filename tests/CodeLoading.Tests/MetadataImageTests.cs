using System.Runtime.Loader;
using CodeLoading;
using Engine;
using Testing;

namespace CodeLoading.Tests;

public class MetadataImageTests
{
    public static TheoryData<string, byte[]> NotImages() => new()
    {
        { "empty", [] },
        { "text", "Assets/Hofix_DLL/AOTScript.dll.bytes"u8.ToArray() },
        { "random", RandomBytes(4096) },
        { "a truncated image", CodeFixtures.EmptyAssembly("Truncated")[..300] },
        { "a DOS header only", [(byte)'M', (byte)'Z', .. new byte[126]] },
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void BytesThatAreNoImageAreRefused(string what, byte[] bytes)
    {
        Assert.Equal(MetadataLoadCode.NotAnImage, CodeRuntime.LoadSupplementaryMetadata(bytes, MetadataMode.Superset));
    }

    [Fact]
    public void AnImageOfAnAssemblyTheShellDoesNotHoldIsRefused()
    {
        var bytes = CodeFixtures.EmptyAssembly(CodeFixtures.UniqueName("NotHeld"));
        Assert.Equal(MetadataLoadCode.AssemblyNotHeld, CodeRuntime.LoadSupplementaryMetadata(bytes, MetadataMode.Superset));
        Assert.Equal(MetadataLoadCode.AssemblyNotHeld, CodeRuntime.LoadSupplementaryMetadata(bytes, MetadataMode.Consistent));
    }

    [Fact]
    public void TheShellsOwnAssemblyIsTakenOnceThenReportedAsAlreadyLoaded()
    {
        var bytes = File.ReadAllBytes(typeof(GameComponent).Assembly.Location);
        Assert.Equal(MetadataLoadCode.Ok, CodeRuntime.LoadSupplementaryMetadata(bytes, MetadataMode.Superset));
        Assert.Equal(MetadataLoadCode.AlreadyLoaded, CodeRuntime.LoadSupplementaryMetadata(bytes, MetadataMode.Superset));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(255)]
    public void AnUnknownModeIsRefusedBeforeTheBytesAreLookedAt(int mode)
    {
        var held = HoldAssembly(new Version(1, 0, 0, 0));
        Assert.Equal(MetadataLoadCode.UnknownMode, CodeRuntime.LoadSupplementaryMetadata(CodeFixtures.EmptyAssembly(held, new Version(1, 0, 0, 0)), (MetadataMode)mode));
        Assert.Equal(MetadataLoadCode.UnknownMode, CodeRuntime.LoadSupplementaryMetadata([], (MetadataMode)mode));
        Assert.Equal(MetadataLoadCode.Ok, CodeRuntime.LoadSupplementaryMetadata(CodeFixtures.EmptyAssembly(held, new Version(1, 0, 0, 0)), MetadataMode.Superset));
    }

    // The shell holds version 2.1; the image describes the version in the first column.
    [Theory]
    [InlineData("2.1.0.0", MetadataMode.Consistent, MetadataLoadCode.Ok)]
    [InlineData("2.1.0.0", MetadataMode.Superset, MetadataLoadCode.Ok)]
    [InlineData("2.0.0.0", MetadataMode.Superset, MetadataLoadCode.Ok)]
    [InlineData("2.0.0.0", MetadataMode.Consistent, MetadataLoadCode.AssemblyNotHeld)]
    [InlineData("2.2.0.0", MetadataMode.Superset, MetadataLoadCode.AssemblyNotHeld)]
    [InlineData("2.2.0.0", MetadataMode.Consistent, MetadataLoadCode.AssemblyNotHeld)]
    public void TheModeDecidesWhichVersionsOfTheHeldAssemblyMatch(string imageVersion, MetadataMode mode, int expected)
    {
        var held = HoldAssembly(new Version(2, 1, 0, 0));
        var image = CodeFixtures.EmptyAssembly(held, Version.Parse(imageVersion));
        Assert.Equal(expected, CodeRuntime.LoadSupplementaryMetadata(image, mode));
    }

    [Fact]
    public void ARefusedImageLeavesTheAssemblyFreeForACorrectOne()
    {
        var held = HoldAssembly(new Version(3, 0, 0, 0));
        Assert.Equal(MetadataLoadCode.AssemblyNotHeld, CodeRuntime.LoadSupplementaryMetadata(CodeFixtures.EmptyAssembly(held, new Version(4, 0, 0, 0)), MetadataMode.Superset));
        Assert.Equal(MetadataLoadCode.Ok, CodeRuntime.LoadSupplementaryMetadata(CodeFixtures.EmptyAssembly(held, new Version(3, 0, 0, 0)), MetadataMode.Superset));
        Assert.Equal(MetadataLoadCode.AlreadyLoaded, CodeRuntime.LoadSupplementaryMetadata(CodeFixtures.EmptyAssembly(held, new Version(3, 0, 0, 0)), MetadataMode.Superset));
    }

    /// <summary>Puts a fresh assembly of that version into the shell's own (default) load context.</summary>
    private static string HoldAssembly(Version version)
    {
        var name = CodeFixtures.UniqueName("Held");
        using var ms = new MemoryStream(CodeFixtures.EmptyAssembly(name, version));
        AssemblyLoadContext.Default.LoadFromStream(ms);
        return name;
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }
}
