/// <summary>
/// Conversions between an enumeration's members, their names and their values as 32-bit signed numbers.
/// Each call lists the members anew (ordered by value, compared unsigned) and the first match decides.
/// Reading a value as a number works only for enumerations over 32-bit signed integers.
/// </summary>
public static class EnumTools
{
    private const int NoMember = -999999999;

    public static int EnumTypeConvertInt<T>(T ParameterEnum)
    {
        var values = Enum.GetValues(typeof(T));
        var text = ParameterEnum?.ToString();
        foreach (var v in values)
            if (v.ToString() == text) return (int)v;
        return NoMember;
    }

    public static string EnumTypeConvertString<T>(T ParameterEnum)
    {
        var names = Enum.GetNames(typeof(T));
        var text = ParameterEnum?.ToString();
        foreach (var n in names)
            if (n == text) return n;
        return "";
    }

    public static int? GetEnumValue<T>(string? ParameterEnumName)
    {
        var values = Enum.GetValues(typeof(T));
        foreach (var v in values)
            if (v.ToString() == ParameterEnumName) return (int)v;
        return null;
    }

    public static string? GetEnumName<T>(int ParameterEnumValue)
    {
        var values = Enum.GetValues(typeof(T));
        foreach (var v in values)
            if ((int)v == ParameterEnumValue) return v.ToString();
        return null;
    }

    public static List<int> GetEnumValues<T>()
    {
        var values = Enum.GetValues(typeof(T));
        var list = new List<int>(values.Length);
        foreach (var v in values) list.Add((int)v);
        return list;
    }

    /// <summary>The member with value <paramref name="value"/>, or the enumeration's zero value when there is none.</summary>
    public static T ValueConvertEnumType<T>(int value) where T : struct, Enum
    {
        if (Enum.IsDefined(typeof(T), value)) return (T)Enum.ToObject(typeof(T), value);
        return default;
    }
}
