using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Testing;

namespace Launcher.Tests;

/// <summary>unokmi against ciphertexts made by the openssl command line, under the configured key and IV.</summary>
public sealed class TextDecryptorTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly LoadDll _loader;

    public TextDecryptorTests()
    {
        // A bare object: the loader's creation step (the update screen) is not what is tested here.
        var go = new SceneObject("Loader");
        go.SetActive(false);
        _loader = go.AddComponent<LoadDll>();
    }

    public void Dispose() => _world.Dispose();

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>Runs openssl's DES-CBC encryption (legacy provider) over <paramref name="plain"/>; gives Base64.</summary>
    private static string OpenSsl(byte[] plain, byte[] key, byte[] iv, bool noPadding = false)
    {
        var psi = new ProcessStartInfo("openssl")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "enc", "-des-cbc", "-provider", "legacy", "-provider", "default", "-K", Hex(key), "-iv", Hex(iv), "-base64", "-A" })
            psi.ArgumentList.Add(a);
        if (noPadding) psi.ArgumentList.Add("-nopad");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("openssl could not be started.");
        p.StandardInput.BaseStream.Write(plain);
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "openssl failed: " + error);
        return output.Trim();
    }

    [Fact]
    public void KeyAndIvAreTheEightAsciiBytesOfTheConfiguredTexts()
    {
        Assert.Equal(8, LoadDll.aaaa.Length);
        Assert.Equal(8, LoadDll.bbbb.Length);
        Assert.Equal(Encoding.ASCII.GetBytes(LauncherConfig.Current.TextKey), LoadDll.aaaa);
        Assert.Equal(Encoding.ASCII.GetBytes(LauncherConfig.Current.TextIv), LoadDll.bbbb);
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("exactly8")] // a whole block of completion follows
    [InlineData("Grüße aus Köln – 你好，世界 🎮")]
    [InlineData("line one\nline two\ttabbed {\"json\": true}")]
    public void TextEncryptedWithTheConfiguredKeyComesBackUnchanged(string text)
    {
        var cipher = OpenSsl(Encoding.UTF8.GetBytes(text), LoadDll.aaaa, LoadDll.bbbb);
        Assert.Equal(text, _loader.unokmi(cipher));
    }

    [Fact]
    public void AKilobyteOfTextDecrypts()
    {
        var text = string.Concat(Enumerable.Range(0, 128).Select(i => $"{i:D3}-äbc;"))[..1024];
        Assert.Equal(text, _loader.unokmi(OpenSsl(Encoding.UTF8.GetBytes(text), LoadDll.aaaa, LoadDll.bbbb)));
    }

    [Fact]
    public void BytesThatAreNoUtf8BecomeReplacementCharacters()
    {
        var cipher = OpenSsl([0x41, 0xFF, 0x42], LoadDll.aaaa, LoadDll.bbbb);
        Assert.Equal("A\uFFFDB", _loader.unokmi(cipher));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    public void TextThatIsNotBase64FailsWithTheDecodersError(string text) =>
        Assert.Throws<FormatException>(() => _loader.unokmi(text));

    [Fact]
    public void NothingFailsWithTheDecodersError() => Assert.Throws<ArgumentNullException>(() => _loader.unokmi(null!));

    [Fact]
    public void ALengthThatIsNoWholeBlockFailsWithTheCiphersError()
    {
        var cipher = Convert.FromBase64String(OpenSsl(Encoding.UTF8.GetBytes("sixteen chars!!!"), LoadDll.aaaa, LoadDll.bbbb));
        Assert.Throws<CryptographicException>(() => _loader.unokmi(Convert.ToBase64String(cipher[..12])));
    }

    [Fact]
    public void ABadCompletionFailsWithTheCiphersError()
    {
        // Encrypted without completion: the last plain byte, '8', is no valid completion length.
        var cipher = OpenSsl(Encoding.ASCII.GetBytes("12345678"), LoadDll.aaaa, LoadDll.bbbb, noPadding: true);
        Assert.Throws<CryptographicException>(() => _loader.unokmi(cipher));
    }

    [Fact]
    public void AnotherKeyOrIvFailsOrGivesOtherText()
    {
        var text = "a secret of some length, more than one block";
        var plain = Encoding.UTF8.GetBytes(text);
        var otherKey = OpenSsl(plain, Encoding.ASCII.GetBytes("Other#Ky"), LoadDll.bbbb);
        var otherIv = OpenSsl(plain, LoadDll.aaaa, Encoding.ASCII.GetBytes("Other#Iv"));
        foreach (var cipher in new[] { otherKey, otherIv })
        {
            try
            {
                Assert.NotEqual(text, _loader.unokmi(cipher));
            }
            catch (CryptographicException)
            {
            }
        }
    }

    [Fact]
    public void NothingOfTheTextOrTheKeyReachesTheLog()
    {
        EngineLog.Enabled = true;
        _loader.unokmi(OpenSsl("quiet"u8.ToArray(), LoadDll.aaaa, LoadDll.bbbb));
        Assert.Throws<CryptographicException>(() => _loader.unokmi(OpenSsl("12345678"u8.ToArray(), LoadDll.aaaa, LoadDll.bbbb, noPadding: true)));
        Assert.Empty(_world.Log.Entries);
    }
}
