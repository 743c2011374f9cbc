using System.Buffers;

namespace Engine;

/// <summary>
/// The buffers of transfers: socket reads, blocks waiting for the main thread, receivers' own buffers and
/// copies queued for a file. Pooled and bounded: at most <see cref="KeptPerSize"/> buffers of each size stay
/// in the pool, so what an update holds between its transfers is fixed however many files or bytes it moves;
/// a rent beyond that is a plain array that the collector takes back once it is returned.
/// </summary>
internal static class TransferBuffers
{
    /// <summary>The largest buffer the pool keeps (a receiver's buffer is at most this in practice).</summary>
    internal const int MaxPooledLength = 1024 * 1024;

    /// <summary>As many as the transfers that usually run at once.</summary>
    internal const int KeptPerSize = 16;

    private static readonly ArrayPool<byte> Pool = ArrayPool<byte>.Create(MaxPooledLength, KeptPerSize);

    internal static byte[] Rent(int minimumLength) => Pool.Rent(minimumLength);

    internal static void Return(byte[] buffer) => Pool.Return(buffer);
}
