/*
 * Runs messages between pairs of channels that share one protocol table, and checks the packed
 * bytes, the decoded bodies and which sessions are still awaited. Three small structs with
 * handwritten encode and decode methods serve as bodies. In a full exchange the client's Attach
 * packs a request and starts awaiting its session, the server's Dispatch reads it, Respond packs
 * the reply, and the client's Dispatch matches that reply to the session and stops awaiting it.
 * Fixed rows pin down exact bytes and error texts, while the last test repeats the round trip with
 * generated bodies and sessions.
 */
using CsCheck;

namespace Sproto.Tests;

/// <summary>Requests and responses behind a packet header, packed, checked against hand-composed bytes.</summary>
public sealed class ChannelTests
{
    internal sealed class Move : SprotoStruct
    {
        private long _x, _y;

        /// <summary>
        /// The 2 makes room for tags 0 and 1, and encode passes the same number to Open.
        /// </summary>
        public Move() : base(2)
        {
        }

        /// <summary>
        /// The setter marks tag 0 as present, and encode looks at that mark and not at the value. X
        /// = 0 is therefore sent, while an X that was not assigned is left out.
        /// </summary>
        public long X { get => _x; set { SetField(0); _x = value; } }

        public long Y { get => _y; set { SetField(1); _y = value; } }

        public bool HasX => HasField(0);

        public bool HasY => HasField(1);

        public override int encode(SprotoOutput output)
        {
            var w = Writer;
            w.Open(output, 2);
            // Fields are written in rising tag order, because a record does not carry its own tag:
            // its place in the header, plus any skips before it, tells the reader which field it
            // is.
            if (HasX) w.WriteInteger(_x, 0);
            if (HasY) w.WriteInteger(_y, 1);
            return w.Close();
        }

        protected override void decode()
        {
            int tag;
            // NextTag returns -1 once the header has no more fields, which ends the loop.
            while ((tag = Reader.NextTag()) != -1)
            {
                // Values go in through the properties so that reading a field also marks it as
                // present; storing into _x alone would leave HasX false.
                if (tag == 0) X = Reader.ReadInteger();
                else if (tag == 1) Y = Reader.ReadInteger();
            }
        }
    }

    /// <summary>
    /// The response of both 'move' and 'ping', so a reply's bytes alone do not tell which of the
    /// two it answers.
    /// </summary>
    internal sealed class Ack : SprotoStruct
    {
        private long _code;

        public Ack() : base(1)
        {
        }

        public long Code { get => _code; set { SetField(0); _code = value; } }

        public bool HasCode => HasField(0);

        public override int encode(SprotoOutput output)
        {
            var w = Writer;
            w.Open(output, 1);
            if (HasCode) w.WriteInteger(_code, 0);
            return w.Close();
        }

        protected override void decode()
        {
            // The pattern binds the tag and tests it against -1 in one step.
            while (Reader.NextTag() is var tag and not -1)
                if (tag == 0) Code = Reader.ReadInteger();
        }
    }

    // Fields at tags 0 and 2, so a value at tag 2 alone starts with a skip record.
    internal sealed class Reading : SprotoStruct
    {
        private long _value, _at;

        /// <summary>
        /// The size follows the highest tag, not the number of fields: two fields, but tags 0 to 2,
        /// so 3 here and in Open.
        /// </summary>
        public Reading() : base(3)
        {
        }

        public long Value { get => _value; set { SetField(0); _value = value; } }

        public long At { get => _at; set { SetField(2); _at = value; } }

        public bool HasValue => HasField(0);

        public bool HasAt => HasField(2);

        public override int encode(SprotoOutput output)
        {
            var w = Writer;
            w.Open(output, 3);
            if (HasValue) w.WriteInteger(_value, 0);
            if (HasAt) w.WriteInteger(_at, 2);
            return w.Close();
        }

        protected override void decode()
        {
            int tag;
            while ((tag = Reader.NextTag()) != -1)
            {
                if (tag == 0) Value = Reader.ReadInteger();
                else if (tag == 2) At = Reader.ReadInteger();
            }
        }
    }

    /// <summary>
    /// The four entries cover each mix of bodies: both, response only, request only and none, where
    /// null means that the side carries no struct. Tag 4 is left free on purpose of the tests: one
    /// of the unreadable messages relies on it being unknown.
    /// </summary>
    private static SprotoProtocolTable Table()
    {
        var t = new SprotoProtocolTable();
        t.Add(1, "move", typeof(Move), typeof(Ack));
        t.Add(2, "ping", null, typeof(Ack));
        t.Add(5, "report", typeof(Reading), null);
        t.Add(6, "bye", null, null);
        return t;
    }

    /// <summary>
    /// Both ends need the same table to agree on tags and types, but each channel keeps its own
    /// awaited sessions, so the two must be separate objects.
    /// </summary>
    private static (SprotoChannel Client, SprotoChannel Server) Pair()
    {
        var table = Table();
        return (new SprotoChannel(table), new SprotoChannel(table));
    }

    /// <summary>
    /// Turns a body into text that keeps absent and zero apart: a Move with X = 0 and no Y gives
    /// "move x=0 y=-". Comparing these texts checks the type, the values and the presence marks
    /// together.
    /// </summary>
    private static string Describe(SprotoStruct? s) => s switch
    {
        null => "none",
        Move m => $"move x={(m.HasX ? m.X : "-")} y={(m.HasY ? m.Y : "-")}",
        Ack a => $"ack code={(a.HasCode ? a.Code : "-")}",
        Reading r => $"reading value={(r.HasValue ? r.Value : "-")} at={(r.HasAt ? r.At : "-")}",
        _ => s.GetType().Name,
    };

    /// <summary>
    /// Lets the data rows name a body by a string. An unknown name throws, so a mistyped row fails
    /// instead of passing as a message without a body. The eight bytes of "reading big" all differ,
    /// which makes a wrong byte order show.
    /// </summary>
    private static SprotoStruct? Body(string? what) => what switch
    {
        null => null,
        "move 1 2" => new Move { X = 1, Y = 2 },
        "ack -1" => new Ack { Code = -1 },
        "ack 3" => new Ack { Code = 3 },
        "reading 5 at 2" => new Reading { Value = 5, At = 2 },
        "reading big" => new Reading { Value = 0x0807060504030201 },
        _ => throw new ArgumentException(what),
    };

    // Each row: the protocol, the request, the session, the packed request; then the response and its packed bytes.
    // The unpacked form is the header then the struct; packing takes it in groups of 8 (mask byte, then its non-zero bytes).
    public static TheoryData<string, string?, long?, string, string?, string?> Exchanges => new()
    {
        // header 01 00 04 00 (type 1) + move 02 00 04 00 06 00 → [55] 01 04 02 04 | [01] 06
        { "move", "move 1 2", null, "55 01 04 02 04 01 06", null, null },
        // header 02 00 04 00 10 00 (type 1, session 7) + move 02 00 04 00 06 00 → [55] 02 04 10 02 | [05] 04 06;
        // reply: header 02 00 01 00 10 00 (skip, session 7) + ack 01 00 00 00 04 00 00 00 FF FF FF FF
        //   → [55] 02 01 10 01 | 00 00 04 00 00 00 FF FF [C4] 04 FF FF | FF FF [03] FF FF
        { "move", "move 1 2", 7, "55 02 04 10 02 05 04 06", "ack -1", "55 02 01 10 01 C4 04 FF FF 03 FF FF" },
        // no request struct: header 02 00 06 00 14 00 (type 2, session 9) → [15] 02 06 14;
        // reply: header 02 00 01 00 14 00 + ack 01 00 08 00 → [55] 02 01 14 01 | [01] 08
        { "ping", null, 9, "15 02 06 14", "ack 3", "55 02 01 14 01 01 08" },
        // header 02 00 0C 00 18 00 (type 5, session 11) + reading 03 00 0C 00 01 00 06 00 (value 5, skip tag 1, at 2)
        //   → [55] 02 0C 18 03 | [15] 0C 01 06; the reply has no struct: 02 00 01 00 18 00 → [15] 02 01 18
        { "report", "reading 5 at 2", 11, "55 02 0C 18 03 15 0C 01 06", null, "15 02 01 18" },
        // header 01 00 0C 00 + reading 01 00 00 00 08 00 00 00 01 02 .. 08 (value in 8 data bytes)
        //   → [15] 01 0C 01 | [F1] 08 01 02 03 04 | [0F] 05 06 07 08
        { "report", "reading big", null, "15 01 0C 01 F1 08 01 02 03 04 0F 05 06 07 08", null, null },
        // header alone 01 00 0E 00 (type 6) → [05] 01 0E
        { "bye", null, null, "05 01 0E", null, null },
        // header 02 00 0E 00 02 00 (type 6, session 0) → [15] 02 0E 02; reply 02 00 01 00 02 00 → [15] 02 01 02
        { "bye", null, 0, "15 02 0E 02", null, "15 02 01 02" },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void RequestsAndResponsesHaveTheComposedBytes(string protocol, string? request, long? session, string packedRequest, string? response, string? packedResponse)
    {
        var (client, server) = Pair();

        Assert.Equal(packedRequest, Hex.Of(client.Attach(protocol, Body(request), session)));
        // Only a request with a session is awaited. The test is HasValue and not a comparison with
        // zero, since session 0 is a real session in one of the rows.
        Assert.Equal(session.HasValue, session is { } s0 && client.IsAwaiting(s0));

        var incoming = server.Dispatch(Hex.Bytes(packedRequest));
        Assert.Equal(SprotoMessageKind.Request, incoming.Kind);
        Assert.Equal(protocol, incoming.Name);
        Assert.Equal(session, incoming.Session);
        Assert.Equal(Describe(Body(request)), Describe(incoming.Request));
        Assert.Null(incoming.Response);

        if (session is not { } s)
        {
            // Without a session the sender could not match a reply to its request, so Respond must
            // refuse whatever the body is.
            Assert.Throws<InvalidOperationException>(() => incoming.Respond(Body(response)));
            return;
        }
        Assert.Equal(packedResponse, Hex.Of(incoming.Respond(Body(response))));

        // The null-forgiving mark holds because each row with a session also gives a packed
        // response.
        var answer = client.Dispatch(Hex.Bytes(packedResponse!));
        Assert.Equal(SprotoMessageKind.Response, answer.Kind);
        // The reply's header skips the type and carries only the session, so the client has to
        // take the name, and the struct to decode, from the request it remembered in Attach.
        Assert.Equal(protocol, answer.Name);
        Assert.Equal(s, answer.Session);
        Assert.Equal(Describe(Body(response)), Describe(answer.Response));
        Assert.Null(answer.Request);
        Assert.False(client.IsAwaiting(s));

        // Answered once, the session is no longer known.
        var again = Assert.Throws<SprotoException>(() => client.Dispatch(Hex.Bytes(packedResponse!)));
        Assert.Equal($"No request awaits a response with session {s}.", again.Message);
    }

    // Bytes a peer may send that cannot be read; each fails with a clear text and leaves the awaited session alone.
    public static TheoryData<string, string> BadMessages => new()
    {
        // a response with session 11, which nobody awaits here
        { "15 02 01 18", "No request awaits a response with session 11." },
        // eight zero bytes: a header of no records
        { "00", "The message header has neither a type nor a session." },
        // header 01 00 0A 00: type 4
        { "05 01 0A", "No protocol has the tag 4." },
        // the first group promises 4 bytes, 3 follow
        { "55 02 04 10", "The message is cut short: packed data is cut off: the group at byte 0 needs 4 more bytes, 3 remain." },
        { "", "The message is cut short in its header." },
        // header 02 00 04 00 10 00 (move, session 7) then 02 00: a move whose two records are cut off
        { "55 02 04 10 02", "The request of 'move' cannot be read: invalid decode header. readerLength:2 headerLength:6" },
        // the response to session 7 with its ack's data item cut after 2 of its 4 bytes
        { "55 02 01 10 01 C4 04 FF FF", "The message is cut short in its response of 'move'." },
        // header 01 00 04 00 (move) then 01 00 00 00 03 00 00 00 01 02 03: an x of 3 data bytes
        //   → [15] 01 04 01 | [71] 03 01 02 03
        { "15 01 04 01 71 03 01 02 03", "The request of 'move' cannot be read: read invalid integer size (3)" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void UnreadableMessagesFailClearlyAndLoseNoSession(string packed, string message)
    {
        var (client, _) = Pair();
        // Session 7 has to be awaited first: the row with the cut ack can only reach the decoding
        // of its body if the client knows which request it answers.
        client.Attach("move", new Move { X = 1 }, session: 7);

        var e = Assert.Throws<SprotoException>(() => client.Dispatch(Hex.Bytes(packed)));
        Assert.Equal(message, e.Message);
        // This also holds for the row that is itself a reply to session 7, so a session may be
        // given up only after its response has been read in full.
        Assert.True(client.IsAwaiting(7));

        // The good response still finds its request.
        var answer = client.Dispatch(Hex.Bytes("55 02 01 10 01 C4 04 FF FF 03 FF FF"));
        Assert.Equal(-1, ((Ack)answer.Response!).Code);
    }

    [Fact]
    public void AttachAndRespondRefuseBodiesTheProtocolDoesNotCarry()
    {
        var (client, server) = Pair();
        // The four refusals in turn: a body where 'ping' has none, no body where 'move' needs one,
        // a body of the wrong type, and a name missing from the table, which has its own exception
        // type.
        Assert.Throws<ArgumentException>(() => client.Attach("ping", new Ack { Code = 1 }));
        Assert.Throws<ArgumentException>(() => client.Attach("move"));
        Assert.Throws<ArgumentException>(() => client.Attach("move", new Reading { Value = 1 }));
        Assert.Throws<KeyNotFoundException>(() => client.Attach("jump"));

        // Session 3 stays taken until it is answered, even for another protocol, and the error
        // names the protocol that holds it.
        client.Attach("move", new Move(), session: 3);
        var e = Assert.Throws<InvalidOperationException>(() => client.Attach("ping", session: 3));
        Assert.Contains("'move'", e.Message);

        // Respond keeps the same rules on the server's side: 'report' has no response struct,
        // while 'move' needs one and it must be an Ack.
        var report = server.Dispatch(client.Attach("report", new Reading { At = 1 }, session: 4));
        Assert.Throws<ArgumentException>(() => report.Respond(new Ack()));
        var move = server.Dispatch(client.Attach("move", new Move(), session: 5));
        Assert.Throws<ArgumentException>(() => move.Respond());
        Assert.Throws<ArgumentException>(() => move.Respond(new Move()));
        // A refused attach awaits nothing.
        Assert.False(client.IsAwaiting(6));
        Assert.Throws<ArgumentException>(() => client.Attach("bye", new Ack(), session: 6));
        Assert.False(client.IsAwaiting(6));
    }

    [Fact]
    public void TheTableRefusesTagsNamesAndTypesItCannotServe()
    {
        var t = Table();
        // Tag 1 and then the name "move" are already in the table; each must be unique by itself.
        // The next two calls offer types that are no concrete SprotoStruct.
        Assert.Throws<ArgumentException>(() => t.Add(1, "other", null, null));
        Assert.Throws<ArgumentException>(() => t.Add(9, "move", null, null));
        Assert.Throws<ArgumentException>(() => t.Add(9, "text", typeof(string), null));
        Assert.Throws<ArgumentException>(() => t.Add(9, "base", null, typeof(SprotoStruct)));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Add(-1, "negative", null, null));
        // The five refused calls must leave the table as it was, with its four entries.
        Assert.Equal(4, t.Count);
        Assert.Equal("report", t.Find(5)!.Name);
        // A tag too large for 32 bits is simply not found; the lookup must not overflow or throw.
        Assert.Null(t.Find(1L << 32));
    }

    /// <summary>
    /// Weighted towards the places where the encoding changes. Up to 32766 a value fits in its
    /// header record as (v + 1) * 2, at most 65534; 32767 and -1 need a 4-byte item, and values
    /// outside the int range need 8 bytes.
    /// </summary>
    private static readonly Gen<long> Integer = Gen.Frequency(
        (3, Gen.Long[0, 32766]),
        (1, Gen.OneOf(-1L, 32767L, int.MaxValue, int.MinValue, long.MaxValue, long.MinValue)),
        (2, Gen.Long));

    /// <summary>
    /// Gives null about half the time. It supplies both field values and sessions, so negative and
    /// very large sessions are tried too.
    /// </summary>
    private static readonly Gen<long?> Optional = Gen.Select(Gen.Bool, Integer, (has, v) => has ? v : (long?)null);

    private static readonly Gen<SprotoStruct> AnyMove = Gen.Select(Optional, Optional, (x, y) =>
    {
        var m = new Move();
        // A null leaves the setter uncalled, so the field is absent and not zero.
        if (x is { } a) m.X = a;
        if (y is { } b) m.Y = b;
        // The cast sets the generator's element type, since a Gen of Move is not a Gen of
        // SprotoStruct.
        return (SprotoStruct)m;
    });

    private static readonly Gen<SprotoStruct> AnyAck = Optional.Select(c =>
    {
        var a = new Ack();
        if (c is { } v) a.Code = v;
        return (SprotoStruct)a;
    });

    private static readonly Gen<SprotoStruct> AnyReading = Gen.Select(Optional, Optional, (v, at) =>
    {
        var r = new Reading();
        if (v is { } a) r.Value = a;
        if (at is { } b) r.At = b;
        return (SprotoStruct)r;
    });

    /// <summary>
    /// Picks the generator that fits a type from the table, so that Attach and Respond get bodies
    /// they accept; a protocol side without a struct gets null.
    /// </summary>
    private static Gen<SprotoStruct?> BodyOf(Type? type) =>
        type == typeof(Move) ? AnyMove.Select(s => (SprotoStruct?)s)
        : type == typeof(Ack) ? AnyAck.Select(s => (SprotoStruct?)s)
        : type == typeof(Reading) ? AnyReading.Select(s => (SprotoStruct?)s)
        : Gen.Const((SprotoStruct?)null);

    [Fact]
    public void WhatIsAttachedIsWhatIsDispatched()
    {
        var table = Table();
        var names = new[] { "move", "ping", "report", "bye" };
        var exchange =
            from name in Gen.OneOf(names)
            from request in BodyOf(table[name].RequestType)
            from session in Optional
            from response in BodyOf(table[name].ResponseType)
            select (name, request, session, response);

        exchange.Sample(x =>
        {
            // New channels for each sample keep an awaited session from clashing with an equal one
            // drawn in another sample. The shared table is only read.
            var client = new SprotoChannel(table);
            var server = new SprotoChannel(table);
            var incoming = server.Dispatch(client.Attach(x.name, x.request, x.session));
            Assert.Equal((SprotoMessageKind.Request, x.name, x.session), (incoming.Kind, incoming.Name, incoming.Session));
            Assert.Equal(Describe(x.request), Describe(incoming.Request));
            // A request without a session ends here, as it has no reply.
            if (x.session is not { } s) return;

            var answer = client.Dispatch(incoming.Respond(x.response));
            Assert.Equal((SprotoMessageKind.Response, x.name, x.session), (answer.Kind, answer.Name, answer.Session));
            Assert.Equal(Describe(x.response), Describe(answer.Response));
            Assert.False(client.IsAwaiting(s));
        }, iter: 3000);
    }
}
