namespace Sproto;

/// <summary>Bytes with a read position, for decoding several structs one after another.</summary>
public sealed class SprotoInput
{
    private int _position;

    public SprotoInput(byte[] data, int position = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Position = position;
    }

    public byte[] Data { get; }

    public int Position
    {
        get => _position;
        set
        {
            if (value < 0 || value > Data.Length) throw new ArgumentOutOfRangeException(nameof(value), value, $"The position lies outside the {Data.Length} bytes.");
            _position = value;
        }
    }

    public int Remaining => Data.Length - _position;
}
