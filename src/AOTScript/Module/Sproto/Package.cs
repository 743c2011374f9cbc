/*
 * Keeps each field's presence apart from its value: the setters mark the field through SetField,
 * and encode writes only marked fields. SprotoChannel tells a request from a response by HasType,
 * so assigning type, even zero, changes what the packet means.
 */
using Sproto;

namespace SprotoType;

/// <summary>The header of every network packet: the packet type (tag 0) and the session number (tag 1), both optional.</summary>
public class Package : SprotoStruct
{
    private static int max_field_count = 2;

    private long _type;
    private long _session;

    public Package() : base(max_field_count)
    {
    }

    public Package(byte[] data) : base(max_field_count)
    {
        Init(data);
    }

    public long type
    {
        get => _type;
        set
        {
            SetField(0);
            _type = value;
        }
    }

    public bool HasType => HasField(0);

    public long session
    {
        get => _session;
        set
        {
            SetField(1);
            _session = value;
        }
    }

    public bool HasSession => HasField(1);

    public override int encode(SprotoOutput output)
    {
        var writer = Writer;
        writer.Open(output, max_field_count);
        if (HasType) writer.WriteInteger(_type, 0);
        if (HasSession) writer.WriteInteger(_session, 1);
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
                case 0:
                    // Goes through the property, not the backing field, so that HasType becomes
                    // true for a decoded header.
                    type = reader.ReadInteger();
                    break;
                case 1:
                    session = reader.ReadInteger();
                    break;
                default:
                    // Tags other than 0 and 1 are passed over, not refused, so a header with
                    // further fields still yields these two.
                    reader.Skip();
                    break;
            }
        }
    }
}
