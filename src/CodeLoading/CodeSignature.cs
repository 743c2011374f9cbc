using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace CodeLoading;

/// <summary>
/// What a code signature covers: the asset address and the SHA-256 digest of the bytes, so a valid
/// signature cannot be moved to other bytes or to another address. Signatures are Ed25519, which is
/// deterministic: the same bytes, address and key always give the same signature.
/// </summary>
public static class CodeSignature
{
    /// <summary>Length of an Ed25519 signature.</summary>
    public const int Length = 64;

    /// <summary>A signature travels in the package as an asset of its own beside the signed one.</summary>
    public const string AddressSuffix = ".sig";

    private static readonly byte[] Domain = Encoding.ASCII.GetBytes("shell-code-signature/ed25519");

    public static byte[] Digest(ReadOnlySpan<byte> bytes) => SHA256.HashData(bytes);

    /// <summary>The address of the signature of the asset at <paramref name="address"/>.</summary>
    public static string AddressOf(string address) => address + AddressSuffix;

    /// <summary>The signed message: domain, address length and address (UTF-8), digest.</summary>
    public static byte[] Message(string address, ReadOnlySpan<byte> digest)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (digest.Length != SHA256.HashSizeInBytes) throw new ArgumentException("A digest is 32 bytes of SHA-256.", nameof(digest));
        var a = Encoding.UTF8.GetBytes(address);
        var m = new byte[Domain.Length + 4 + a.Length + digest.Length];
        Domain.CopyTo(m, 0);
        BinaryPrimitives.WriteInt32BigEndian(m.AsSpan(Domain.Length), a.Length);
        a.CopyTo(m, Domain.Length + 4);
        digest.CopyTo(m.AsSpan(Domain.Length + 4 + a.Length));
        return m;
    }
}
