namespace Engine;

/// <summary>A wrapper of a host class, found by its fully qualified name: static fields and static methods by name.</summary>
public sealed class HostClass : IDisposable
{
    private IHostPeer? _peer;

    /// <summary>Finds the class; a class the host does not have fails with a <see cref="HostException"/>.</summary>
    public HostClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        Name = className;
        _peer = HostRegistry.Find(className);
    }

    public string Name { get; }

    /// <summary>Reads a static field; a host object comes back as a <see cref="HostObject"/>.</summary>
    public T GetStatic<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return HostValues.Convert<T>(Peer.GetField(field), $"Static field '{field}' of '{Name}'");
    }

    public void CallStatic(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        Peer.Invoke(method, HostValues.Arguments(args));
    }

    public T CallStatic<T>(string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return HostValues.Convert<T>(Peer.Invoke(method, HostValues.Arguments(args)), $"Static method '{method}' of '{Name}'");
    }

    /// <summary>Releases the wrapper; it cannot be used afterwards.</summary>
    public void Dispose() => _peer = null;

    private IHostPeer Peer => _peer ?? throw new ObjectDisposedException(nameof(HostClass), $"The wrapper of host class '{Name}' has been released.");
}
