/*
 * Pins down how Package, with its type at tag 0 and session at tag 1, is laid out in bytes. One
 * table of worked examples is run in both directions, through encode and through Init. The other
 * tests cover unknown tags, reuse of an object, offsets, and several structs in one input or
 * output. Presence is checked apart from the value throughout, since an absent field and a zero
 * field have different bytes but read as the same number.
 */
using SprotoType;

namespace Sproto.Tests;

public sealed class PackageWireFormTests
{
    // (type or null for absent, session or null, encoded bytes)
    public static TheoryData<long?, long?, string> WorkedExamples => new()
    {
        { 1, 5, "02 00 04 00 0C 00" },
        { null, 5, "02 00 01 00 0C 00" },
        { 0, null, "01 00 02 00" },
        { null, null, "00 00" },
        { 32766, null, "01 00 FE FF" },
        { 32767, null, "01 00 00 00 04 00 00 00 FF 7F 00 00" },
        { -1, null, "01 00 00 00 04 00 00 00 FF FF FF FF" },
        { 1L << 32, null, "01 00 00 00 08 00 00 00 00 00 00 00 01 00 00 00" },
        { 32767, -1, "02 00 00 00 00 00 04 00 00 00 FF 7F 00 00 04 00 00 00 FF FF FF FF" },
        { int.MaxValue, null, "01 00 00 00 04 00 00 00 FF FF FF 7F" },
        { int.MinValue, null, "01 00 00 00 04 00 00 00 00 00 00 80" },
        { 1L << 31, null, "01 00 00 00 08 00 00 00 00 00 00 80 00 00 00 00" },
        { -(1L << 31) - 1, null, "01 00 00 00 08 00 00 00 FF FF FF 7F FF FF FF FF" },
        { null, long.MinValue, "02 00 01 00 00 00 08 00 00 00 00 00 00 00 00 00 00 80" },
    };

    /// <summary>
    /// Assigns only the values given, because assigning even 0 would make a field present.
    /// </summary>
    private static Package Make(long? type, long? session)
    {
        var p = new Package();
        if (type is { } t) p.type = t;
        if (session is { } s) p.session = s;
        return p;
    }

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void EncodesToTheWorkedBytes(long? type, long? session, string hex)
    {
        // A small value v is stored in its record as (v + 1) * 2, so 5 becomes 0C 00 and 32766
        // becomes FE FF. Otherwise the record is 00 00 and an item follows the header: a 4-byte
        // length, then 4 or 8 bytes of data, lowest byte first.
        var bytes = Make(type, session).encode();
        Assert.Equal(hex, Hex.Of(bytes));
    }

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void DecodesTheWorkedBytesAndConsumesThemAll(long? type, long? session, string hex)
    {
        var bytes = Hex.Bytes(hex);
        var p = new Package();
        var consumed = p.Init(bytes);
        Assert.Equal(bytes.Length, consumed);
        Assert.Equal(type.HasValue, p.HasType);
        Assert.Equal(session.HasValue, p.HasSession);
        // An absent field reads as 0 on a new object, so only the presence flags tell it from a
        // stored zero.
        Assert.Equal(type ?? 0, p.type);
        Assert.Equal(session ?? 0, p.session);

        // The constructor that takes bytes must give the same result as an empty object followed
        // by Init.
        var built = new Package(bytes);
        Assert.Equal((p.HasType, p.type, p.HasSession, p.session), (built.HasType, built.type, built.HasSession, built.session));
    }

    [Fact]
    public void ANewPackageHasNoFieldsAndEncodesToAnEmptyHeader()
    {
        var p = new Package();
        Assert.False(p.HasType);
        Assert.False(p.HasSession);
        Assert.Equal((0L, 0L), (p.type, p.session));
        Assert.Equal("00 00", Hex.Of(p.encode()));
    }

    [Theory]
    [InlineData("03 00 04 00 0C 00 08 00", true, 1L, true, 5L)] // tag 2 (value 3) is unknown
    [InlineData("02 00 03 00 04 00", false, 0L, false, 0L)] // tags 0 and 1 skipped, tag 2 unknown
    [InlineData("03 00 04 00 0C 00 05 00", true, 1L, true, 5L)] // header ends in a skip record
    [InlineData("02 00 04 00 05 00", true, 1L, false, 0L)] // skips after the last field
    public void UnknownTagsAndSkipRecordsArePassedOver(string hex, bool hasType, long type, bool hasSession, long session)
    {
        var bytes = Hex.Bytes(hex);
        var p = new Package();
        // An odd record n skips (n + 1) / 2 tags: 01 passes one and 03 passes two. All bytes must
        // count as consumed even when no known field was found.
        Assert.Equal(bytes.Length, p.Init(bytes));
        Assert.Equal((hasType, type, hasSession, session), (p.HasType, p.type, p.HasSession, p.session));
    }

    [Fact]
    public void UnknownDataItemsAreSkippedAndTrailingBytesAreNotConsumed()
    {
        // type as an 8-byte item, tag 1 skipped, tag 2 an unknown 3-byte item, then two bytes that belong to the next message.
        var bytes = Hex.Bytes("03 00 00 00 01 00 00 00 08 00 00 00 07 00 00 00 01 00 00 00 03 00 00 00 61 62 63 AA BB");
        var p = new Package();
        var consumed = p.Init(bytes);
        // The unknown item must be stepped over and counted, while AA BB stays for the next
        // reader.
        Assert.Equal(bytes.Length - 2, consumed);
        Assert.True(p.HasType);
        // The item's bytes 07 00 00 00 01 00 00 00, lowest first.
        Assert.Equal(0x1_0000_0007L, p.type);
        Assert.False(p.HasSession);
    }

    [Fact]
    public void ReinitialisingClearsPresenceButKeepsStoredValues()
    {
        var p = new Package { type = 7, session = 9 };
        // The first record, 01 00, skips the type, and 0C 00 sets the session to 5.
        p.Init(Hex.Bytes("02 00 01 00 0C 00"));
        Assert.False(p.HasType);
        // Init resets the presence marks but not the stored numbers, so the old 7 can still be
        // read. Check HasType before using type on a reused object.
        Assert.Equal(7, p.type);
        Assert.True(p.HasSession);
        Assert.Equal(5, p.session);

        p.Clear();
        Assert.False(p.HasSession);
        Assert.Equal(5, p.session);
        // Encoding goes by presence alone, so the kept 5 is not written.
        Assert.Equal("00 00", Hex.Of(p.encode()));
    }

    [Fact]
    public void WritingZeroMakesAFieldPresent()
    {
        var p = new Package { type = 0 };
        Assert.True(p.HasType);
        Assert.Equal("01 00 02 00", Hex.Of(p.encode()));
    }

    [Fact]
    public void DecodingFromAnOffsetCountsFromThatOffset()
    {
        var body = Hex.Bytes("02 00 04 00 0C 00");
        var bytes = Hex.Bytes("EE EE EE").Concat(body).Concat(Hex.Bytes("01 02")).ToArray();
        var p = new Package();
        // The result is the length of the struct, without the 3 bytes before it or the 2 after it.
        Assert.Equal(body.Length, p.Init(bytes, 3));
        Assert.Equal((1L, 5L), (p.type, p.session));
    }

    [Fact]
    public void AnInputDecodesStructsOneAfterAnother()
    {
        var output = new SprotoOutput();
        new Package { type = 1, session = 40000 }.encode(output);
        new Package { session = 2 }.encode(output);
        var input = new SprotoInput(output.ToArray());

        var first = new Package();
        // 14 bytes: the count and two records take 6, then the item for 40000, too large for its
        // record, takes a 4-byte length and 4 bytes of data.
        Assert.Equal(14L, first.Init(input));
        Assert.Equal(14, input.Position);
        var second = new Package();
        // Init starts at the input's position, where the first struct ended. This one takes 6
        // bytes: the count, a skip for the type, and the session.
        Assert.Equal(6L, second.Init(input));
        Assert.Equal(0, input.Remaining);
        Assert.Equal((1L, 40000L), (first.type, first.session));
        Assert.Equal((false, true, 2L), (second.HasType, second.HasSession, second.session));
    }

    [Fact]
    public void EncodingWritesAtThePositionAndLeavesThePositionAfterTheStruct()
    {
        // With a capacity of 0, the output has to grow on the first write.
        var output = new SprotoOutput(capacity: 0);
        output.Write([0xAB, 0xCD]);
        var length = new Package { type = 32767 }.encode(output);
        // The count covers the struct only: 2 for the count, 2 for the record, 4 for the length
        // and 4 for the data. The two bytes already there bring the position to 14.
        Assert.Equal(12, length);
        Assert.Equal(14, output.Position);
        Assert.Equal("AB CD 01 00 00 00 04 00 00 00 FF 7F 00 00", Hex.Of(output.WrittenSpan));

        // The header space reserved for both fields is given back when only one is used.
        var second = new Package { session = 3 }.encode(output);
        Assert.Equal(6, second);
        Assert.Equal(20, output.Length);
    }
}
