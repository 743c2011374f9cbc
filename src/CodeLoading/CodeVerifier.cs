using System.Security.Cryptography;
using NSec.Cryptography;

namespace CodeLoading;

/// <summary>
/// The launcher side: accepts bytes for an address only with a valid signature of the trusted key.
/// It holds a public key and nothing else: the shell can check code but never sign it.
/// </summary>
public sealed class CodeVerifier
{
    private static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    private readonly PublicKey _key;

    /// <summary>A verifier over an Ed25519 public key in SubjectPublicKeyInfo form (DER, 44 bytes).</summary>
    /// <exception cref="CryptographicException">The bytes are no Ed25519 public key.</exception>
    public CodeVerifier(byte[] publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (!PublicKey.TryImport(Algorithm, publicKey, KeyBlobFormat.PkixPublicKey, out var key) || key is null)
            throw new CryptographicException("A code-signing key must be an Ed25519 public key (SubjectPublicKeyInfo).");
        _key = key;
    }

    /// <summary>A verifier over the text form launcher.json takes: Base64 of the SubjectPublicKeyInfo.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The bytes are no Ed25519 public key.</exception>
    public static CodeVerifier FromBase64(string publicKey) => new(Convert.FromBase64String(publicKey));

    public bool Verify(string address, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (signature.Length != CodeSignature.Length) return false;
        return Algorithm.Verify(_key, CodeSignature.Message(address, CodeSignature.Digest(bytes)), signature);
    }
}
