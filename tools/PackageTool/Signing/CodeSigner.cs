using System.Security.Cryptography;
using System.Text;
using CodeLoading;
using NSec.Cryptography;

namespace PackageTool.Signing;

/// <summary>
/// The build side of code trust: an Ed25519 private key that signs an asset address with the digest of
/// its bytes. Ed25519 signatures are deterministic, so the same content and key give the same package
/// bytes in any output folder on any machine. Keys are PKCS#8 PEM files, the standard form for Ed25519.
/// </summary>
public sealed class CodeSigner : IDisposable
{
    private static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    private readonly Key _key;

    private CodeSigner(Key key) => _key = key;

    /// <summary>A new random key.</summary>
    public static CodeSigner Create() =>
        new(Key.Create(Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }));

    /// <summary>A signer over an Ed25519 private key in PKCS#8 PEM form ("-----BEGIN PRIVATE KEY-----").</summary>
    /// <exception cref="CryptographicException">The text is no Ed25519 private key in that form.</exception>
    public static CodeSigner FromPrivateKey(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var parameters = new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport };
        if (!Key.TryImport(Algorithm, Encoding.ASCII.GetBytes(pem.Trim() + "\n"), KeyBlobFormat.PkixPrivateKeyText, out var key, parameters) || key is null)
            throw new CryptographicException("It is no Ed25519 private key in PKCS#8 PEM form (\"-----BEGIN PRIVATE KEY-----\").");
        return new CodeSigner(key);
    }

    /// <summary>Reads a private key file.</summary>
    /// <exception cref="CryptographicException">The file cannot be read or holds no Ed25519 private key.</exception>
    public static CodeSigner Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.ASCII);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CryptographicException($"The signing key '{path}' cannot be read: {ex.Message}", ex);
        }
        try
        {
            return FromPrivateKey(text);
        }
        catch (CryptographicException ex)
        {
            throw new CryptographicException($"The signing key '{path}' cannot be used: {ex.Message}", ex);
        }
    }

    /// <summary>The matching public key, SubjectPublicKeyInfo (DER).</summary>
    public byte[] PublicKey => _key.PublicKey.Export(KeyBlobFormat.PkixPublicKey);

    /// <summary>The public key as launcher.json's "codePublicKey" takes it: Base64 of the SubjectPublicKeyInfo.</summary>
    public string PublicKeyText => Convert.ToBase64String(PublicKey);

    /// <summary>The line to put into launcher.json so the launcher trusts what this key signs.</summary>
    public string ConfigurationLine => ConfigurationLineOf(PublicKeyText);

    /// <summary>The launcher.json line that trusts <paramref name="publicKeyText"/> (the form of <see cref="PublicKeyText"/>).</summary>
    public static string ConfigurationLineOf(string publicKeyText) => $"\"codePublicKey\": \"{publicKeyText}\"";

    /// <summary>The private key in PKCS#8 PEM form: a secret.</summary>
    public string PrivateKeyPem => Encoding.ASCII.GetString(_key.Export(KeyBlobFormat.PkixPrivateKeyText));

    public byte[] Sign(string address, ReadOnlySpan<byte> digest) => Algorithm.Sign(_key, CodeSignature.Message(address, digest));

    public byte[] SignBytes(string address, ReadOnlySpan<byte> bytes) => Sign(address, CodeSignature.Digest(bytes));

    public void Dispose() => _key.Dispose();
}
