using Sproto;

namespace HotUpdate;

/// <summary>
/// A finished round as the game's network layer writes it: score (tag 0), best (tag 1) and the round's
/// number (tag 2). Packed and printed, it is the share code a player can send to a friend.
/// </summary>
public sealed class RoundRecord : SprotoStruct
{
    private long _score;
    private long _best;
    private long _round;

    public RoundRecord() : base(3)
    {
    }

    public long score
    {
        get => _score;
        set
        {
            SetField(0);
            _score = value;
        }
    }

    public long best
    {
        get => _best;
        set
        {
            SetField(1);
            _best = value;
        }
    }

    public long round
    {
        get => _round;
        set
        {
            SetField(2);
            _round = value;
        }
    }

    public override int encode(SprotoOutput output)
    {
        var writer = Writer;
        writer.Open(output, MaxFieldCount);
        if (HasField(0)) writer.WriteInteger(_score, 0);
        if (HasField(1)) writer.WriteInteger(_best, 1);
        if (HasField(2)) writer.WriteInteger(_round, 2);
        return writer.Close();
    }

    protected override void decode()
    {
        var reader = Reader;
        int tag;
        while ((tag = reader.NextTag()) != -1)
        {
            switch (tag)
            {
                case 0: score = reader.ReadInteger(); break;
                case 1: best = reader.ReadInteger(); break;
                case 2: round = reader.ReadInteger(); break;
                default: reader.Skip(); break;
            }
        }
    }

    /// <summary>The packed record in URL-safe Base64.</summary>
    public string ShareCode() =>
        Convert.ToBase64String(SprotoPacking.Pack(encode())).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static RoundRecord FromShareCode(string code)
    {
        var b64 = code.Replace('-', '+').Replace('_', '/');
        b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
        var record = new RoundRecord();
        record.Init(SprotoPacking.Unpack(Convert.FromBase64String(b64)));
        return record;
    }
}
