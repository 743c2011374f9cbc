/*
 * Feeds generated input to the Package codec and to SprotoPacking through CsCheck. For each of the
 * two, one test starts from valid values and demands them back, and another starts from arbitrary
 * bytes and accepts either a consistent result or an expected error. The static generators are
 * weighted towards boundary values and nearly valid input, because uniform random data would
 * seldom reach those branches. An exception that a sample does not catch fails the test.
 */
using System.Text.RegularExpressions;
using CsCheck;
using SprotoType;

namespace Sproto.Tests;

/// <summary>Random packages round-trip, and random bytes either decode or fail only in the documented ways.</summary>
public sealed partial class RandomisedTests
{
    /// <summary>
    /// The weights add up to 9. An integer v small enough is stored in its 16-bit header record as
    /// (v + 1) * 2, so 32766 gives 65534 and still fits, while 32767 would give 65536 and needs a
    /// data item. The fixed values sit on both sides of that border and of the 32-bit one.
    /// </summary>
    private static readonly Gen<long> Integer = Gen.Frequency(
        (3, Gen.Long[0, 32766]),
        (1, Gen.Long[-2, 2]),
        (1, Gen.OneOf(32766L, 32767L, int.MaxValue, int.MinValue, 1L << 31, -(1L << 31) - 1, long.MaxValue, long.MinValue)),
        (2, Gen.Int.Select(i => (long)i)),
        (2, Gen.Long));

    private static readonly Gen<long?> Optional = Gen.Select(Gen.Bool, Integer, (has, v) => has ? v : (long?)null);

    [Fact]
    public void RandomPackagesRoundTrip()
    {
        Gen.Select(Optional, Optional).Sample((type, session) =>
        {
            var p = new Package();
            if (type is { } t) p.type = t;
            if (session is { } s) p.session = s;
            var bytes = p.encode();
            // The longest case is 2 bytes of record count, two 2-byte records and two data items
            // of 4 length bytes and an 8-byte integer: 2 + 4 + 24 = 30.
            Assert.True(bytes.Length <= 30);

            var back = new Package();
            Assert.Equal(bytes.Length, back.Init(bytes));
            Assert.Equal(type.HasValue, back.HasType);
            Assert.Equal(session.HasValue, back.HasSession);
            Assert.Equal(type ?? 0, back.type);
            Assert.Equal(session ?? 0, back.session);
        }, iter: 5000);
    }

    /// <summary>
    /// Anchored at both ends, so a message with anything added before or after it does not count as
    /// an expected error.
    /// </summary>
    [GeneratedRegex(@"^(invalid decode header\. readerLength:\d+ headerLength:\d+|invalid pos\.|read invalid integer size \(\d+\))$")]
    private static partial Regex CodecText();

    // Struct-like bytes: a header of mixed records and data items of plausible and implausible lengths,
    // then cut, damaged or left whole, after a few bytes of something else.
    private static readonly Gen<(byte[] Data, int Offset)> StructLike =
        Gen.Select(
            Gen.Frequency(
                (3, Gen.OneOf(0, 0, 1, 2, 3, 4, 5, 12, 65535)),
                (1, Gen.Int[0, 65535])).Array[0, 6],
            Gen.OneOf(0u, 2u, 3u, 4u, 4u, 8u, 8u, 16u, 0xFFFFFFFFu).Array[6],
            Gen.Byte.Array[0, 64],
            Gen.Int[0, 3],
            Gen.Int[-1, 80],
            Gen.Int[0, 4])
        .Select((records, lengths, payload, pre, cut, damage) =>
        {
            var bytes = new List<byte>();
            for (var i = 0; i < pre; i++) bytes.Add(0xEE);
            bytes.Add((byte)records.Length);
            bytes.Add(0);
            foreach (var r in records)
            {
                bytes.Add((byte)r);
                bytes.Add((byte)(r >> 8));
            }
            var p = 0;
            for (var i = 0; i < records.Length; i++)
            {
                // Only a zero record has a data item behind it; other records hold an inline value
                // or skip tags, so they add nothing here.
                if (records[i] != 0) continue;
                var len = lengths[i];
                bytes.AddRange(BitConverter.GetBytes(len));
                // At most 16 bytes are written whatever the length says, so 0xFFFFFFFF claims far
                // more data than there is. The payload is reused from its start when it runs out.
                for (var k = 0; k < Math.Min(len, 16u); k++) bytes.Add(payload.Length == 0 ? (byte)0 : payload[p++ % payload.Length]);
            }
            // A cut of -1, or one at or past the end, leaves the bytes whole.
            if (cut >= 0 && cut < bytes.Count) bytes.RemoveRange(cut, bytes.Count - cut);
            // The first payload byte picks the position, and a damage of 1 to 4 flips one or two
            // of the low three bits there.
            if (damage > 0 && bytes.Count > 0 && payload.Length > 0) bytes[payload[0] % bytes.Count] ^= (byte)damage;
            // The cut may fall inside the prefix: with pre 3 and cut 1 a single byte is left, and
            // the offset must drop to 1 to stay within the array.
            return (bytes.ToArray(), Math.Min(pre, bytes.Count));
        });

    [Fact]
    public void RandomBytesDecodeOrRaiseOnlyTheDocumentedErrors()
    {
        var noise = Gen.Select(Gen.Byte.Array[0, 40], Gen.Int[0, 3], (b, o) => (b, Math.Min(o, b.Length)));
        Gen.Frequency((3, StructLike), (1, noise)).Sample(((byte[] Data, int Offset) c) =>
        {
            var p = new Package();
            int consumed;
            try
            {
                consumed = p.Init(c.Data, c.Offset);
            }
            catch (ArgumentOutOfRangeException)
            {
                return;
            }
            catch (SprotoException ex)
            {
                Assert.Matches(CodecText(), ex.Message);
                return;
            }
            // Even an empty struct takes the two bytes of its record count.
            Assert.InRange(consumed, 2, c.Data.Length - c.Offset);
            // What was consumed is the whole struct: the same bytes alone decode the same way.
            var alone = new Package();
            // Decoding the exact slice from offset 0 shows that the first result depended neither
            // on the bytes around the struct nor on its offset.
            Assert.Equal(consumed, alone.Init(c.Data.AsSpan(c.Offset, consumed).ToArray()));
            Assert.Equal((p.HasType, p.type, p.HasSession, p.session), (alone.HasType, alone.type, alone.HasSession, alone.session));
        }, iter: 20000);
    }

    /// <summary>
    /// About three bytes in five are zero, which gives sparse masks; uniform bytes would nearly all
    /// fall into raw runs. 600 bytes make only 75 groups, so the limit of 256 groups to a run is
    /// not reached here.
    /// </summary>
    private static readonly Gen<byte[]> MostlyZeros = Gen.Frequency(
        (2, Gen.Byte),
        (3, Gen.Const((byte)0))).Array[0, 600];

    [Fact]
    public void ZeroPackingRoundTripsRandomData()
    {
        Gen.Frequency((3, MostlyZeros), (1, Gen.Byte.Array[0, 300])).Sample(data =>
        {
            var packed = SprotoPacking.Pack(data);
            Assert.Equal(packed.Length, SprotoPacking.PackedLength(data));
            var unpacked = SprotoPacking.Unpack(packed);
            // Rounds up to whole groups: 13 bytes give 20 / 8 = 2 groups, so 16 bytes.
            Assert.Equal((data.Length + 7) / 8 * 8, unpacked.Length);
            Assert.Equal(data, unpacked.AsSpan(0, data.Length).ToArray());
            Assert.All(unpacked.Skip(data.Length), b => Assert.Equal(0, b));
        }, iter: 5000);
    }

    [Fact]
    public void RandomPackedBytesUnpackOrReportThatTheyAreCutOff()
    {
        Gen.Byte.Array[0, 80].Sample(packed =>
        {
            byte[] unpacked;
            try
            {
                unpacked = SprotoPacking.Unpack(packed);
            }
            catch (SprotoException ex)
            {
                Assert.StartsWith("packed data is cut off:", ex.Message);
                return;
            }
            Assert.Equal(0, unpacked.Length % 8);
            // The repacked bytes are not compared with the input, since several packed forms can
            // mean the same data: 01 00 unpacks to eight zeros, which pack to 00.
            Assert.Equal(unpacked, SprotoPacking.Unpack(SprotoPacking.Pack(unpacked)));
        }, iter: 20000);
    }
}
