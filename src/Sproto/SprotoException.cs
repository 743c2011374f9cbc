namespace Sproto;

/// <summary>Bytes that are not a valid sproto form, or a struct that cannot be written; the message is the codec's text.</summary>
public sealed class SprotoException : Exception
{
    public SprotoException(string message) : base(message)
    {
    }

    public SprotoException(string message, Exception inner) : base(message, inner)
    {
    }
}
