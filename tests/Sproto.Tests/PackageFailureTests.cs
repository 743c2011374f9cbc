/*
 * Feeds damaged bytes to Package and checks which exception each kind of damage raises. Input that
 * ends inside the field count or inside an integer item gives ArgumentOutOfRangeException. A
 * header longer than the input, an integer item of a wrong size, or an unknown item running past
 * the end gives SprotoException with an exact text.
 */
using SprotoType;

namespace Sproto.Tests;

public sealed class PackageFailureTests
{
    [Theory]
    [InlineData("", 0)]
    [InlineData("01", 0)]
    [InlineData("00 00 05", 2)] // a single byte after the offset
    public void FewerThanTwoBytesForTheCountIsOutOfRange(string hex, int offset)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new Package().Init(Hex.Bytes(hex), offset));
        // The codec's own header error starts with "invalid", so this shows that the failure came
        // before the header check.
        Assert.DoesNotContain("invalid", ex.Message);
    }

    [Theory]
    [InlineData("02 00 04 00", 0, "invalid decode header. readerLength:4 headerLength:6")]
    [InlineData("01 00", 0, "invalid decode header. readerLength:2 headerLength:4")]
    [InlineData("FF FF 00 00", 0, "invalid decode header. readerLength:4 headerLength:131072")]
    [InlineData("AA AA AA 02 00 04 00 0C", 3, "invalid decode header. readerLength:5 headerLength:6")]
    // tags 0 and 1 in the record, tag 2 an item of 10 bytes with 2 present
    [InlineData("03 00 02 00 02 00 00 00 0A 00 00 00 01 02", 0, "invalid pos.")]
    // an unknown item cut off inside its length
    [InlineData("03 00 02 00 02 00 00 00 0A 00", 0, "invalid pos.")]
    [InlineData("01 00 00 00 02 00 00 00 01 02", 0, "read invalid integer size (2)")]
    [InlineData("01 00 00 00 00 00 00 00", 0, "read invalid integer size (0)")]
    [InlineData("02 00 02 00 00 00 10 00 00 00", 0, "read invalid integer size (16)")]
    public void MalformedBytesFailWithTheCodecsText(string hex, int offset, string text)
    {
        // The header length in the texts is 2 + 2 * count, so a count of FF FF gives 131072. The
        // reader length counts from the offset: 8 bytes from offset 3 leave 5.
        var ex = Assert.Throws<SprotoException>(() => new Package().Init(Hex.Bytes(hex), offset));
        Assert.Equal(text, ex.Message);
    }

    [Theory]
    [InlineData("01 00 00 00 08 00 00 00 01 02")]
    [InlineData("01 00 00 00 04 00 00 00 01 02 03")]
    [InlineData("01 00 00 00 04 00")]
    public void AnIntegerItemCutOffByTheEndIsOutOfRange(string hex)
    {
        // The header itself is complete here; the input ends in the item's data or, in the last
        // row, in its length.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Package().Init(Hex.Bytes(hex)));
    }

    [Fact]
    public void AMissingArrayIsANullError()
    {
        Assert.Throws<ArgumentNullException>(() => new Package().Init(null!));
        Assert.Throws<ArgumentNullException>(() => new Package(null!));
    }

    [Fact]
    public void ConstructionFromBadBytesFails()
    {
        var ex = Assert.Throws<SprotoException>(() => new Package(Hex.Bytes("02 00 04 00")));
        Assert.Equal("invalid decode header. readerLength:4 headerLength:6", ex.Message);
    }

    [Fact]
    public void FieldsReadBeforeAnErrorStaySet()
    {
        var p = new Package();
        // type 1 in the record, then session as a 2-byte item.
        Assert.Throws<SprotoException>(() => p.Init(Hex.Bytes("02 00 04 00 00 00 02 00 00 00 01 02")));
        // Fields are stored as they are read, with no rollback, so a caller that catches the error
        // holds a half-filled struct.
        Assert.True(p.HasType);
        Assert.Equal(1, p.type);
        Assert.False(p.HasSession);
    }
}
