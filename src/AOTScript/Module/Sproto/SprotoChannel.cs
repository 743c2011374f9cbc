using SprotoType;

namespace Sproto;

public enum SprotoMessageKind
{
    Request,
    Response,
}

/// <summary>
/// One end of a conversation with a peer. <see cref="Attach"/> packs a request behind a <see cref="Package"/>
/// header (type = the protocol's tag, session when a reply is wanted); <see cref="Dispatch"/> unpacks a message,
/// reads its header first and gives the request, or the response to the request that awaited its session.
/// Used by one thread at a time.
/// </summary>
public sealed class SprotoChannel
{
    private readonly SprotoProtocolTable _protocols;
    private readonly Dictionary<long, SprotoProtocol> _awaiting = [];

    public SprotoChannel(SprotoProtocolTable protocols)
    {
        ArgumentNullException.ThrowIfNull(protocols);
        _protocols = protocols;
    }

    public SprotoProtocolTable Protocols => _protocols;

    /// <summary>Whether a request sent with this session still waits for its response.</summary>
    public bool IsAwaiting(long session) => _awaiting.ContainsKey(session);

    /// <summary>
    /// The packed bytes of a request. <paramref name="request"/> is of the protocol's request type, or null when
    /// it has none; with a <paramref name="session"/> the response to it is expected by <see cref="Dispatch"/>.
    /// </summary>
    public byte[] Attach(string protocolName, SprotoStruct? request = null, long? session = null)
    {
        var protocol = _protocols[protocolName];
        CheckBody(protocol, protocol.RequestType, request, "request");
        if (session is { } s && _awaiting.TryGetValue(s, out var waiting))
            throw new InvalidOperationException($"Session {s} still awaits the response of '{waiting.Name}'.");
        var header = new Package { type = protocol.Tag };
        if (session is { } wanted) header.session = wanted;
        var bytes = Pack(header, request);
        if (session is { } pending) _awaiting.Add(pending, protocol);
        return bytes;
    }

    /// <summary>
    /// Reads one packed message. A header with a type is a request of that protocol; a header with a session
    /// alone is the response to the request that awaited it, which then awaits no more.
    /// </summary>
    public SprotoMessage Dispatch(ReadOnlySpan<byte> packed)
    {
        byte[] data;
        try
        {
            data = SprotoPacking.Unpack(packed);
        }
        catch (SprotoException e)
        {
            throw new SprotoException($"The message is cut short: {e.Message}", e);
        }

        var header = new Package();
        var offset = Decode(header, data, 0, "header");
        if (header.HasType)
        {
            var protocol = _protocols.Find(header.type)
                ?? throw new SprotoException($"No protocol has the tag {header.type}.");
            var request = protocol.NewRequest();
            if (request is not null) Decode(request, data, offset, $"request of '{protocol.Name}'");
            return new SprotoMessage(SprotoMessageKind.Request, protocol, header.HasSession ? header.session : null, request);
        }
        if (!header.HasSession) throw new SprotoException("The message header has neither a type nor a session.");

        var session = header.session;
        if (!_awaiting.TryGetValue(session, out var awaited))
            throw new SprotoException($"No request awaits a response with session {session}.");
        var response = awaited.NewResponse();
        // A response that cannot be read leaves its request waiting, so nothing is lost.
        if (response is not null) Decode(response, data, offset, $"response of '{awaited.Name}'");
        _awaiting.Remove(session);
        return new SprotoMessage(SprotoMessageKind.Response, awaited, session, response);
    }

    internal static void CheckBody(SprotoProtocol protocol, Type? expected, SprotoStruct? body, string what)
    {
        if (expected is null)
        {
            if (body is not null) throw new ArgumentException($"The protocol '{protocol.Name}' carries no {what} struct, but a {body.GetType()} was given.");
            return;
        }
        if (body is null) throw new ArgumentException($"The protocol '{protocol.Name}' carries a {what} of type {expected}; none was given.");
        if (body.GetType() != expected) throw new ArgumentException($"The protocol '{protocol.Name}' carries a {what} of type {expected}, not {body.GetType()}.");
    }

    internal static byte[] Pack(Package header, SprotoStruct? body)
    {
        var output = new SprotoOutput();
        header.encode(output);
        body?.encode(output);
        return SprotoPacking.Pack(output.WrittenSpan);
    }

    private static int Decode(SprotoStruct target, byte[] data, int offset, string what)
    {
        try
        {
            return target.Init(data, offset);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new SprotoException($"The message is cut short in its {what}.", e);
        }
        catch (SprotoException e)
        {
            throw new SprotoException($"The {what} cannot be read: {e.Message}", e);
        }
    }
}

/// <summary>A message read by <see cref="SprotoChannel.Dispatch"/>: a request of a protocol, or the response to one.</summary>
public sealed class SprotoMessage
{
    internal SprotoMessage(SprotoMessageKind kind, SprotoProtocol protocol, long? session, SprotoStruct? body)
    {
        Kind = kind;
        Protocol = protocol;
        Session = session;
        if (kind == SprotoMessageKind.Request) Request = body;
        else Response = body;
    }

    public SprotoMessageKind Kind { get; }

    public SprotoProtocol Protocol { get; }

    public string Name => Protocol.Name;

    /// <summary>The session of the message: a request that wants a reply has one, and so does every response.</summary>
    public long? Session { get; }

    /// <summary>The decoded request, or null when this is a response or the protocol carries no request struct.</summary>
    public SprotoStruct? Request { get; }

    /// <summary>The decoded response, or null when this is a request or the protocol carries no response struct.</summary>
    public SprotoStruct? Response { get; }

    /// <summary>The packed reply to this request: a header with its session only, then the response struct.</summary>
    public byte[] Respond(SprotoStruct? response = null)
    {
        if (Kind != SprotoMessageKind.Request) throw new InvalidOperationException("Only a request can be answered.");
        if (Session is not { } session) throw new InvalidOperationException($"This request of '{Name}' wants no reply: it came without a session.");
        SprotoChannel.CheckBody(Protocol, Protocol.ResponseType, response, "response");
        return SprotoChannel.Pack(new Package { session = session }, response);
    }
}
