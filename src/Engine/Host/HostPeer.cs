namespace Engine;

/// <summary>
/// A host class or object made of tables: fields by name and methods by name and argument count.
/// Whatever is not in the tables fails the way a host fails for a missing member.
/// </summary>
public sealed class HostPeer(string className) : IHostPeer
{
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), Func<object?[], object?>> _methods = new();

    public string ClassName { get; } = !string.IsNullOrEmpty(className) ? className : throw new ArgumentException("A host class needs a name.", nameof(className));

    public HostPeer Field(string name, Func<object?> read)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(read);
        _fields[name] = read;
        return this;
    }

    public HostPeer Method(string name, int parameterCount, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(parameterCount);
        ArgumentNullException.ThrowIfNull(body);
        _methods[(name, parameterCount)] = body;
        return this;
    }

    public HostPeer Method(string name, int parameterCount, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Method(name, parameterCount, args =>
        {
            body(args);
            return null;
        });
    }

    public object? GetField(string name)
    {
        if (_fields.TryGetValue(name, out var read)) return read();
        throw new HostException($"No field '{name}' in host class '{ClassName}'.");
    }

    public object? Invoke(string method, object?[] args)
    {
        if (_methods.TryGetValue((method, args.Length), out var body)) return body(args);
        throw new HostException($"No method '{method}' taking {args.Length} argument(s) in host class '{ClassName}'.");
    }
}
