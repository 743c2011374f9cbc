/*
 * Checks SprotoPacking against plain and packed byte pairs worked out by hand. The HandChecked
 * table feeds both directions: packing must give the packed form and its length, and unpacking
 * must give the plain bytes filled up with zeros to a multiple of eight. The other tests cover
 * input that ends early, length limits and destination spans.
 */
namespace Sproto.Tests;

public sealed class PackingTests
{
    private static string Repeat(string hex, int times) => string.Join(' ', Enumerable.Repeat(hex, times));

    /// <summary>
    /// Each group of eight bytes packs to a mask and its non-zero bytes, bit 0 standing for the
    /// first byte: 08 00 00 00 03 00 02 00 has bytes 0, 4 and 6 set, so its mask is 1 + 16 + 64,
    /// hex 51. After FF comes a raw run, led by its group count minus one: 2B means 44 groups.
    /// </summary>
    public static TheoryData<string, string> HandChecked => new()
    {
        { "", "" },
        { "00 00 00 00 00 00 00 00", "00" },
        { "08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01" },
        { "01 02 03", "07 01 02 03" },
        { "00 00 00 00 00 00 00 80", "80 80" },
        // Three full groups and a last one of six: one raw run of four groups, padded with zeros.
        { Repeat("8A", 30), "FF 03 " + Repeat("8A", 30) + " 00 00" },
        // A full group followed by a sparse one: the run ends.
        { Repeat("01", 8) + " 00 00 05 00 00 00 00 00", "FF 00 " + Repeat("01", 8) + " 04 05" },
        // 300 full groups: runs hold at most 256 groups.
        { Repeat("11", 2400), "FF FF " + Repeat("11", 2048) + " FF 2B " + Repeat("11", 352) },
    };

    /// <summary>
    /// The outer remainder leaves a length that is already a multiple of eight alone: 3 bytes gain
    /// 5, 8 gain none.
    /// </summary>
    private static byte[] Padded(byte[] data) => data.Concat(new byte[(8 - data.Length % 8) % 8]).ToArray();

    [Theory]
    [MemberData(nameof(HandChecked))]
    public void PacksToTheHandCheckedForm(string plain, string packed)
    {
        var data = Hex.Bytes(plain);
        Assert.Equal(Hex.Of(Hex.Bytes(packed)), Hex.Of(SprotoPacking.Pack(data)));
        Assert.Equal(Hex.Bytes(packed).Length, SprotoPacking.PackedLength(data));
    }

    [Theory]
    [MemberData(nameof(HandChecked))]
    public void UnpacksTheHandCheckedFormToThePaddedData(string plain, string packed)
    {
        var result = SprotoPacking.Unpack(Hex.Bytes(packed));
        Assert.Equal(Padded(Hex.Bytes(plain)), result);
    }

    /// <summary>
    /// groupStart is where the incomplete group begins, not where the input ends: in 00 51 08 03
    /// the first group is whole, and the mask 51 at byte 1 needs three bytes but finds two.
    /// </summary>
    [Theory]
    [InlineData("FF", 0)]
    [InlineData("FF 00 01 02 03", 0)]
    [InlineData("FF 01 " + "01 01 01 01 01 01 01 01 01 01 01 01 01 01 01", 0)]
    [InlineData("03 01", 0)]
    [InlineData("00 51 08 03", 1)]
    public void PackedInputThatIsCutOffFails(string packed, int groupStart)
    {
        var ex = Assert.Throws<SprotoException>(() => SprotoPacking.Unpack(Hex.Bytes(packed)));
        Assert.StartsWith($"packed data is cut off: the group at byte {groupStart} needs", ex.Message);
    }

    [Fact]
    public void PackedInputThatUnpacksBeyondTheLimitFails()
    {
        var packed = Hex.Bytes("00 00 00");
        var ex = Assert.Throws<SprotoException>(() => SprotoPacking.Unpack(packed, maxLength: 16));
        Assert.Equal("packed data unpacks to 24 bytes, more than the 16 allowed.", ex.Message);

        // The sevens prove that a failed unpack leaves the destination untouched.
        var small = new byte[16];
        Array.Fill(small, (byte)7);
        Assert.Throws<SprotoException>(() => SprotoPacking.Unpack(packed, small.AsSpan()));
        Assert.All(small, b => Assert.Equal(7, b));

        var fits = new byte[24];
        Assert.Equal(24, SprotoPacking.Unpack(packed, fits.AsSpan()));
    }

    [Fact]
    public void PackingIntoASpanThatIsTooSmallFailsAndOneThatFitsIsUsed()
    {
        var data = Hex.Bytes("08 00 00 00 03 00 02 00");
        Assert.Throws<ArgumentException>(() => SprotoPacking.Pack(data, new byte[3]));
        var dest = new byte[10];
        Assert.Equal(4, SprotoPacking.Pack(data, dest));
        Assert.Equal("51 08 03 02", Hex.Of(dest.AsSpan(0, 4)));
    }
}
