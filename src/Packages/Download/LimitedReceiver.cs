using Engine;

namespace Packages;

/// <summary>Keeps a small body (a version file, a manifest) in memory, and refuses one that grows past its limit.</summary>
internal sealed class LimitedReceiver(int limit) : BodyReceiver
{
    private readonly MemoryStream _body = new();

    public bool TooLarge { get; private set; }

    public int Limit { get; } = limit;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_body.Length + dataLength > Limit)
        {
            TooLarge = true;
            return false;
        }
        _body.Write(data, 0, dataLength);
        return true;
    }

    protected override byte[] GetData() => _body.ToArray();
}
