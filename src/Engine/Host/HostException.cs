namespace Engine;

/// <summary>An error raised by the host: a class, field or method it does not have, or a result of the wrong kind.</summary>
public sealed class HostException(string message, Exception? inner = null) : Exception(message, inner);
