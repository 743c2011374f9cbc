using System.Diagnostics.CodeAnalysis;

namespace Sproto;

/// <summary>One kind of message both peers agree on: its tag on the wire, its name, and the struct types it carries, if any.</summary>
public sealed class SprotoProtocol
{
    private readonly Func<SprotoStruct>? _newRequest;
    private readonly Func<SprotoStruct>? _newResponse;

    internal SprotoProtocol(int tag, string name, Type? requestType, Func<SprotoStruct>? newRequest, Type? responseType, Func<SprotoStruct>? newResponse)
    {
        Tag = tag;
        Name = name;
        RequestType = requestType;
        ResponseType = responseType;
        _newRequest = newRequest;
        _newResponse = newResponse;
    }

    public int Tag { get; }

    public string Name { get; }

    /// <summary>The struct that follows the header of a request, or null when a request is the header alone.</summary>
    public Type? RequestType { get; }

    /// <summary>The struct that follows the header of a response, or null when a response is the header alone.</summary>
    public Type? ResponseType { get; }

    /// <summary>A new, empty request struct, or null when the protocol carries none.</summary>
    public SprotoStruct? NewRequest() => _newRequest?.Invoke();

    /// <summary>A new, empty response struct, or null when the protocol carries none.</summary>
    public SprotoStruct? NewResponse() => _newResponse?.Invoke();

    public override string ToString() => $"{Name} ({Tag})";
}

/// <summary>
/// The protocols of a game, filled by its code: each tag and each name names one protocol. Struct types
/// need a public constructor without arguments, so a message can be decoded into a new one.
/// </summary>
public sealed class SprotoProtocolTable
{
    private const DynamicallyAccessedMemberTypes Constructor = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    private readonly Dictionary<int, SprotoProtocol> _byTag = [];
    private readonly Dictionary<string, SprotoProtocol> _byName = new(StringComparer.Ordinal);

    public int Count => _byTag.Count;

    public SprotoProtocol Add(int tag, string name, [DynamicallyAccessedMembers(Constructor)] Type? requestType, [DynamicallyAccessedMembers(Constructor)] Type? responseType)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tag);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byTag.TryGetValue(tag, out var sameTag))
            throw new ArgumentException($"Tag {tag} already belongs to the protocol '{sameTag.Name}'.", nameof(tag));
        if (_byName.ContainsKey(name))
            throw new ArgumentException($"A protocol named '{name}' is already in the table.", nameof(name));
        var protocol = new SprotoProtocol(tag, name,
            requestType, Factory(requestType, nameof(requestType)),
            responseType, Factory(responseType, nameof(responseType)));
        _byTag.Add(tag, protocol);
        _byName.Add(name, protocol);
        return protocol;
    }

    public SprotoProtocol this[string name] =>
        Find(name) ?? throw new KeyNotFoundException($"No protocol named '{name}' is in the table.");

    public SprotoProtocol? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byName.GetValueOrDefault(name);
    }

    public SprotoProtocol? Find(long tag) =>
        tag is >= 0 and <= int.MaxValue ? _byTag.GetValueOrDefault((int)tag) : null;

    private static Func<SprotoStruct>? Factory([DynamicallyAccessedMembers(Constructor)] Type? type, string parameter)
    {
        if (type is null) return null;
        if (!type.IsSubclassOf(typeof(SprotoStruct)) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type} is not a struct type of the codec.", parameter);
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type} has no public constructor without arguments.", parameter);
        return () => (SprotoStruct)Activator.CreateInstance(type)!;
    }
}
