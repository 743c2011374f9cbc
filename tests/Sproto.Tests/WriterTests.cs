/*
 * Pins down the bytes SprotoWriter produces for integer fields and the tag rules it enforces. Each
 * test opens a writer on a SprotoOutput with a number of reserved header records, writes fields in
 * rising tag order and, where the bytes matter, closes it to get the struct's length.
 */
namespace Sproto.Tests;

public sealed class WriterTests
{
    [Fact]
    public void AGapOfTagsBecomesOneSkipRecord()
    {
        var output = new SprotoOutput();
        var w = new SprotoWriter();
        w.Open(output, 10);
        w.WriteInteger(1, 0);
        w.WriteInteger(2, 4);
        Assert.Equal(8, w.Close());
        // Three records: value 1 as (1 + 1) * 2 = 4, a skip over tags 1 to 3 as 2 * 3 - 1 = 5, and
        // value 2 as 6.
        Assert.Equal("03 00 04 00 05 00 06 00", Hex.Of(output.WrittenSpan));

        var r = new SprotoReader();
        r.Open(output.ToArray());
        Assert.Equal(0, r.NextTag());
        Assert.Equal(1, r.ReadInteger());
        Assert.Equal(4, r.NextTag());
        Assert.Equal(2, r.ReadInteger());
        Assert.Equal(-1, r.NextTag());
        Assert.Equal(8, r.Consumed);
    }

    [Fact]
    public void ASkipRecordAbove65535FailsWithTagIsTooBig()
    {
        var w = new SprotoWriter();
        // Reserving 40000 records keeps header space from being the limit that is hit. A gap of
        // 32768 tags gives 2 * 32768 - 1 = 65535; one more would give 65537, too much for 16 bits.
        w.Open(new SprotoOutput(), 40000);
        w.WriteInteger(1, 32768); // skip record 65535: the largest there is
        w.Open(new SprotoOutput(), 40000);
        var ex = Assert.Throws<SprotoException>(() => w.WriteInteger(1, 32769));
        Assert.Equal("tag is too big.", ex.Message);
    }

    [Fact]
    public void TagsMustIncreaseAndFitTheReservedHeader()
    {
        var w = new SprotoWriter();
        w.Open(new SprotoOutput(), 2);
        // Starting at tag 1 costs a skip record as well as the value, which fills both reserved
        // records. Tag 1 again breaks the order, and tag 2 finds no room.
        w.WriteInteger(1, 1);
        Assert.Throws<InvalidOperationException>(() => w.WriteInteger(1, 1));
        Assert.Throws<SprotoException>(() => w.WriteInteger(1, 2));
    }

    [Fact]
    public void AStructWrittenBeforeOtherBytesLeavesThemInPlace()
    {
        var output = new SprotoOutput();
        output.Write([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        output.Seek(0);
        var w = new SprotoWriter();
        w.Open(output, 2);
        w.WriteInteger(3, 0);
        Assert.Equal(4, w.Close());
        Assert.Equal(4, output.Position);
        // Two records were reserved but one was used, so bytes 05 and 06, inside the reserved
        // space, must survive too.
        Assert.Equal("01 00 08 00 05 06 07 08 09 0A", Hex.Of(output.WrittenSpan));
    }
}
