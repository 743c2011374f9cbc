namespace Engine;

/// <summary>A wrapper of a host object: fields and methods by name, with boxed arguments.</summary>
public sealed class HostObject : IDisposable
{
    private IHostPeer? _peer;

    public HostObject(IHostPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        _peer = peer;
        ClassName = peer.ClassName;
    }

    public string ClassName { get; }

    internal IHostPeer Peer => _peer ?? throw new ObjectDisposedException(nameof(HostObject), $"The wrapper of a '{ClassName}' object has been released.");

    public T Get<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return HostValues.Convert<T>(Peer.GetField(field), $"Field '{field}' of '{ClassName}'");
    }

    /// <summary>Calls a method and ignores any result.</summary>
    public void Call(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        Peer.Invoke(method, HostValues.Arguments(args));
    }

    /// <summary>Calls a method and converts its result to <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return HostValues.Convert<T>(Peer.Invoke(method, HostValues.Arguments(args)), $"Method '{method}' of '{ClassName}'");
    }

    /// <summary>Releases the wrapper; the host object itself lives on for other wrappers.</summary>
    public void Dispose() => _peer = null;
}
