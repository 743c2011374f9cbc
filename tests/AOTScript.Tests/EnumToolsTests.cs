/*
 * Checks the conversions between enum members, their names and their numbers. The helpers read
 * numbers as int, so the outcome depends on the enum's underlying type: int enums convert, while
 * uint and byte enums throw as soon as a number must be read. Undefined input gives a fallback
 * such as null, an empty string, zero or a fixed negative number. The small private enums each
 * bring out one edge of this.
 */
namespace AOTScript.Tests;

public sealed class EnumToolsTests
{
    private enum Signed
    {
        Minus = -1,
        Zero = 0,
        Two = 2,
    }

    /// <summary>
    /// Has no member for 0, so the fallback of an undefined number is itself not a member.
    /// </summary>
    private enum NoZero
    {
        One = 1,
        Two = 2,
    }

    [Flags]
    private enum Bits
    {
        A = 1,
        B = 2,
    }

    private enum Empty
    {
    }

    /// <summary>
    /// Backed by byte, to show that the casts fail for any underlying type other than int, not just
    /// for unsigned 32-bit ones.
    /// </summary>
    private enum Small : byte
    {
        X = 1,
        Y = 2,
    }

    [Fact]
    public void ConversionsOverTheSceneLayers()
    {
        Assert.Equal(4, EnumTools.EnumTypeConvertInt(ESceneLayer.Npc));
        Assert.Equal(-999999999, EnumTools.EnumTypeConvertInt((ESceneLayer)42));
        Assert.Equal("Npc", EnumTools.EnumTypeConvertString(ESceneLayer.Npc));
        Assert.Equal("", EnumTools.EnumTypeConvertString((ESceneLayer)42));
        Assert.Equal("HUD", EnumTools.GetEnumName<ESceneLayer>(8));
        Assert.Null(EnumTools.GetEnumName<ESceneLayer>(9));
        Assert.Equal(4, EnumTools.GetEnumValue<ESceneLayer>("Npc"));
        // Names are matched with case, so "NPC" does not find Npc.
        Assert.Null(EnumTools.GetEnumValue<ESceneLayer>("NPC"));
        Assert.Null(EnumTools.GetEnumValue<ESceneLayer>(null));
        Assert.Null(EnumTools.GetEnumValue<ESceneLayer>(""));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], EnumTools.GetEnumValues<ESceneLayer>());
        Assert.Equal(ESceneLayer.None, EnumTools.ValueConvertEnumType<ESceneLayer>(42));
        Assert.Equal(ESceneLayer.TopUI, EnumTools.ValueConvertEnumType<ESceneLayer>(5));
    }

    [Fact]
    public void AnEnumerationOverUnsignedNumbersFailsToReadValuesOnlyWhenItMust()
    {
        Assert.Throws<InvalidCastException>(() => EnumTools.EnumTypeConvertInt(EWorkType.Chat));
        Assert.Throws<InvalidCastException>(() => EnumTools.GetEnumValue<EWorkType>("Chat"));
        // An undefined member gets the fallback before its number is read, so no cast fails here
        // although the type is over uint.
        Assert.Equal(-999999999, EnumTools.EnumTypeConvertInt((EWorkType)77));
        Assert.Null(EnumTools.GetEnumValue<EWorkType>("Nothing"));
        Assert.Throws<InvalidCastException>(() => EnumTools.GetEnumName<EWorkType>(3));
        Assert.Throws<InvalidCastException>(() => EnumTools.GetEnumValues<EWorkType>());
        // Names need no number, so this works where the numeric conversions throw.
        Assert.Equal("Chat", EnumTools.EnumTypeConvertString(EWorkType.Chat));
        Assert.Throws<ArgumentException>(() => EnumTools.ValueConvertEnumType<EWorkType>(3));
    }

    [Fact]
    public void AnEightBitEnumerationBehavesLikeTheUnsignedOne()
    {
        Assert.Throws<InvalidCastException>(() => EnumTools.EnumTypeConvertInt(Small.X));
        Assert.Throws<InvalidCastException>(() => EnumTools.GetEnumValue<Small>("Y"));
        // An unknown name gives null without reaching the cast that fails for "Y".
        Assert.Null(EnumTools.GetEnumValue<Small>("Z"));
        Assert.Throws<InvalidCastException>(() => EnumTools.GetEnumName<Small>(1));
        Assert.Throws<InvalidCastException>(() => EnumTools.GetEnumValues<Small>());
        Assert.Equal("X", EnumTools.EnumTypeConvertString(Small.X));
        Assert.Throws<ArgumentException>(() => EnumTools.ValueConvertEnumType<Small>(1));
    }

    [Fact]
    public void NegativeMembersComeLastAndUndefinedNumbersGiveZero()
    {
        // Enum.GetValues sorts by the unsigned bit pattern, in which -1 is the largest number, so
        // it comes after 2.
        Assert.Equal([0, 2, -1], EnumTools.GetEnumValues<Signed>());
        Assert.Equal((NoZero)0, EnumTools.ValueConvertEnumType<NoZero>(7));
        // 3 is A and B combined but not a declared member, so it counts as undefined despite the
        // Flags attribute.
        Assert.Equal((Bits)0, EnumTools.ValueConvertEnumType<Bits>(3));
        Assert.Equal(Bits.B, EnumTools.ValueConvertEnumType<Bits>(2));
        Assert.Empty(EnumTools.GetEnumValues<Empty>());
        Assert.Null(EnumTools.GetEnumName<Empty>(0));
    }

    [Fact]
    public void ATypeThatIsNoEnumerationIsRefused()
    {
        // These calls compile for any type argument, so the refusal comes at run time.
        Assert.Throws<ArgumentException>(() => EnumTools.EnumTypeConvertInt(5));
        Assert.Throws<ArgumentException>(() => EnumTools.EnumTypeConvertString("x"));
        Assert.Throws<ArgumentException>(() => EnumTools.GetEnumValue<int>("x"));
        Assert.Throws<ArgumentException>(() => EnumTools.GetEnumName<string>(1));
        Assert.Throws<ArgumentException>(() => EnumTools.GetEnumValues<double>());
    }
}
