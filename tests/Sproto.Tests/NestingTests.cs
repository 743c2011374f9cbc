using SprotoType;

namespace Sproto.Tests;

/// <summary>Structs that encode and decode other structs while they are being encoded or decoded.</summary>
public sealed class NestingTests
{
    private sealed class Envelope : SprotoStruct
    {
        public long Id;
        public Package Inner = new();
        public byte[] InnerBytes = [];

        public Envelope() : base(3)
        {
        }

        public bool ReaderOutsideDecode()
        {
            try
            {
                _ = Reader;
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }

        public override int encode(SprotoOutput output)
        {
            // The inner header is encoded on its own while this struct is being written.
            InnerBytes = Inner.encode();
            var w = Writer;
            w.Open(output, 3);
            w.WriteInteger(Id, 0);
            w.WriteInteger(InnerBytes.Length, 2);
            return w.Close();
        }

        protected override void decode()
        {
            int tag;
            while ((tag = Reader.NextTag()) != -1)
            {
                if (tag == 0) Id = Reader.ReadInteger();
                else Reader.Skip();
                // Decoding another struct in the middle leaves this one's reader where it was.
                Inner = new Package(InnerBytes);
            }
        }
    }

    [Fact]
    public void AStructDecodedInsideAnotherLeavesTheOuterReaderAlone()
    {
        var e = new Envelope { Id = 70000, Inner = new Package { type = 9, session = 1 } };
        var bytes = e.encode();
        Assert.Equal("03 00 00 00 01 00 0E 00 04 00 00 00 70 11 01 00", Hex.Of(bytes));

        var back = new Envelope { InnerBytes = e.InnerBytes };
        Assert.Equal(bytes.Length, back.Init(bytes));
        Assert.Equal(70000, back.Id);
        Assert.Equal((9L, 1L), (back.Inner.type, back.Inner.session));
        Assert.False(back.ReaderOutsideDecode());
    }
}
