using System.Security.Cryptography;

namespace CodeLoading;

/// <summary>The build side: signs an asset address with the digest of its bytes (ECDSA P-256, SHA-256).</summary>
public sealed class CodeSigner : IDisposable
{
    private readonly ECDsa _key;

    private CodeSigner(ECDsa key) => _key = key;

    /// <summary>A signer over a private key in PKCS#8 form (DER or PEM).</summary>
    public static CodeSigner FromPrivateKey(ReadOnlySpan<char> pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            return new CodeSigner(Checked(key));
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public static CodeSigner FromPrivateKey(byte[] pkcs8)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(pkcs8, out _);
            return new CodeSigner(Checked(key));
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The matching public key, SubjectPublicKeyInfo (DER).</summary>
    public byte[] PublicKey => _key.ExportSubjectPublicKeyInfo();

    public byte[] Sign(string address, ReadOnlySpan<byte> digest) =>
        _key.SignData(CodeSignature.Message(address, digest), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public byte[] SignBytes(string address, ReadOnlySpan<byte> bytes) => Sign(address, CodeSignature.Digest(bytes));

    public void Dispose() => _key.Dispose();

    private static ECDsa Checked(ECDsa key)
    {
        if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            throw new CryptographicException("A code-signing key must be on the P-256 curve.");
        return key;
    }
}
