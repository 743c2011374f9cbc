namespace Engine;

/// <summary>
/// What stands behind a <see cref="HostClass"/> or a <see cref="HostObject"/>: a class of the host (its static
/// fields and methods) or one of its objects. A host implementation provides these and registers its classes
/// with <see cref="HostRegistry"/>. Failures are raised as exceptions, as the host itself would raise them.
/// </summary>
public interface IHostPeer
{
    /// <summary>The host's fully qualified class name.</summary>
    string ClassName { get; }

    /// <summary>The field's value: a boxed value, a text, another peer for a host object, or null.</summary>
    object? GetField(string name);

    /// <summary>Calls the method with the arguments; the result is boxed as for fields, null when it has none.</summary>
    object? Invoke(string method, object?[] args);
}
