namespace Sproto;

/// <summary>Bytes that are not a valid sproto form, or a struct that cannot be written; the message is the codec's text.</summary>
public sealed class SprotoException(string message) : Exception(message);
