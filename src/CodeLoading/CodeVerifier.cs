using System.Security.Cryptography;

namespace CodeLoading;

/// <summary>The launcher side: accepts bytes for an address only with a valid signature of the trusted key.</summary>
public sealed class CodeVerifier : IDisposable
{
    private readonly ECDsa _key;

    /// <summary>A verifier over a P-256 public key in SubjectPublicKeyInfo form (DER).</summary>
    public CodeVerifier(byte[] publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        _key = ECDsa.Create();
        try
        {
            _key.ImportSubjectPublicKeyInfo(publicKey, out var read);
            if (read != publicKey.Length) throw new CryptographicException("The public key has trailing bytes.");
            if (_key.KeySize != 256 || _key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new CryptographicException("A code-signing key must be on the P-256 curve.");
        }
        catch
        {
            _key.Dispose();
            throw;
        }
    }

    public static CodeVerifier FromBase64(string publicKey) => new(Convert.FromBase64String(publicKey));

    public bool Verify(string address, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (signature.Length != CodeSignature.Length) return false;
        return _key.VerifyData(CodeSignature.Message(address, CodeSignature.Digest(bytes)), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    public void Dispose() => _key.Dispose();
}
