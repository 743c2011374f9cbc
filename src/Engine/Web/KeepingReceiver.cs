namespace Engine;

/// <summary>Keeps the whole body in memory, for small replies read as a whole (bytes or text).</summary>
public sealed class KeepingReceiver : BodyReceiver
{
    // A reply's stated length only sizes the first allocation; a lying header cannot make it huge.
    private const int MaxInitialCapacity = 4 * 1024 * 1024;

    private byte[] _data = [];
    private int _length;
    private ulong _expected;

    /// <summary>Bytes kept so far.</summary>
    public int Length => _length;

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        _expected = contentLength;
        if (_length == 0 && contentLength > 0) _data = new byte[(int)Math.Min(contentLength, MaxInitialCapacity)];
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (dataLength <= 0) return true;
        if (_length + (long)dataLength > Array.MaxLength) return false;
        if (_length + dataLength > _data.Length)
        {
            var grown = new byte[(int)Math.Min(Array.MaxLength, Math.Max((long)_data.Length * 2, _length + (long)dataLength))];
            System.Buffer.BlockCopy(_data, 0, grown, 0, _length);
            _data = grown;
        }
        System.Buffer.BlockCopy(data, 0, _data, _length, dataLength);
        _length += dataLength;
        return true;
    }

    protected override float GetProgress() => _expected == 0 ? 0f : (float)_length / _expected;

    protected override byte[] GetData() => _data.AsSpan(0, _length).ToArray();

    protected override string GetText() => DecodeText(_data, _length);
}
