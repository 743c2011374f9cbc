using CodeLoading;
using Testing;

namespace CodeLoading.Tests;

public class DevelopmentKeyTests
{
    [Fact]
    public void FirstUseMakesAPairThatLaterUsesKeep()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("signing");

        var pub = DevelopmentKey.PublicKey(folder);
        using var signer = DevelopmentKey.Signer(folder);
        using var again = DevelopmentKey.Signer(folder);

        Assert.Equal(pub, signer.PublicKey);
        Assert.Equal(pub, again.PublicKey);
        using var verifier = new CodeVerifier(DevelopmentKey.PublicKey(folder));
        Assert.True(verifier.Verify("a", "code"u8, signer.SignBytes("a", "code"u8)));
    }

    [Fact]
    public void ThePrivateKeyIsReadableByItsOwnerOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempFolder();
        var folder = temp.Combine("signing");
        using var _ = DevelopmentKey.Signer(folder);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DevelopmentKey.PrivateKeyFile)));
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(folder) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(Path.Combine(folder, DevelopmentKey.PublicKeyFile)));
        Assert.Equal([DevelopmentKey.PrivateKeyFile, DevelopmentKey.PublicKeyFile], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task MakersRacingOnFirstUseEndWithOneKey()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("signing");
        var keys = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            using var s = DevelopmentKey.Signer(folder);
            return Convert.ToBase64String(s.PublicKey);
        })));
        Assert.Single(keys.Distinct());
        Assert.Equal(keys[0], Convert.ToBase64String(DevelopmentKey.PublicKey(folder)));
    }

    [Fact]
    public void TheDefaultFolderIsTheUsersLocalDataNotTheWorkingTree()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.StartsWith(local, DevelopmentKey.DefaultFolder, StringComparison.Ordinal);
        Assert.False(DevelopmentKey.DefaultFolder.StartsWith(Directory.GetCurrentDirectory(), StringComparison.Ordinal));
    }
}
