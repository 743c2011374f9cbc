namespace Packages;

/// <summary>A version file or manifest that cannot be used; the message names the file and the cause.</summary>
public sealed class ManifestException(string message, Exception? inner = null) : Exception(message, inner);
