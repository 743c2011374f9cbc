using CodeLoading;
using PackageTool.Signing;
using Testing;

namespace PackageTool.Tests;

public class DevelopmentKeyTests
{
    [Fact]
    public void FirstUseMakesAKeyThatLaterUsesKeep()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("signing");

        using var signer = DevelopmentKey.Signer(folder);
        using var again = DevelopmentKey.Signer(folder);

        Assert.Equal(signer.PublicKey, again.PublicKey);
        var verifier = new CodeVerifier(again.PublicKey);
        Assert.True(verifier.Verify("a", "code"u8, signer.SignBytes("a", "code"u8)));
    }

    [Fact]
    public void ThePrivateKeyIsReadableByItsOwnerOnlyAndAloneInItsFolder()
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempFolder();
        var folder = temp.Combine("signing");
        using var _ = DevelopmentKey.Signer(folder);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DevelopmentKey.PathIn(folder)));
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(folder) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        Assert.Equal([DevelopmentKey.PrivateKeyFile], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public async Task MakersRacingOnFirstUseEndWithOneKey()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("signing");
        var keys = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            using var s = DevelopmentKey.Signer(folder);
            return s.PublicKeyText;
        })));
        Assert.Single(keys.Distinct());
        Assert.Equal([DevelopmentKey.PrivateKeyFile], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void ADamagedKeyIsRefusedNamingTheFileAndIsLeftAsItIs()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("signing");
        Directory.CreateDirectory(folder);
        File.WriteAllText(DevelopmentKey.PathIn(folder), "-----BEGIN PRIVATE KEY-----\ntruncated");

        var ex = Assert.Throws<System.Security.Cryptography.CryptographicException>(() => DevelopmentKey.Signer(folder));
        Assert.Contains(DevelopmentKey.PathIn(folder), ex.Message);
        Assert.Contains("Delete it", ex.Message);
        Assert.Equal("-----BEGIN PRIVATE KEY-----\ntruncated", File.ReadAllText(DevelopmentKey.PathIn(folder)));
    }

    [Fact]
    public void TheDefaultFolderIsTheToolsOwnInTheUsersLocalDataOutsideTheProgramsDataFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.StartsWith(Path.Combine(local, "PackageTool") + Path.DirectorySeparatorChar, DevelopmentKey.DefaultFolder, StringComparison.Ordinal);
        Assert.False(DevelopmentKey.DefaultFolder.StartsWith(Engine.App.PersistentDataPath, StringComparison.Ordinal));
        Assert.False(DevelopmentKey.DefaultFolder.StartsWith(Directory.GetCurrentDirectory(), StringComparison.Ordinal));
    }
}
