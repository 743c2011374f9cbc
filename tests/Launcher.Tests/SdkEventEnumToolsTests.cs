namespace Launcher.Tests;

/// <summary>The eight-bit event kinds through the enumeration tools: names work, values as 32-bit numbers do not.</summary>
public sealed class SdkEventEnumToolsTests
{
    [Fact]
    public void ValuesAreRefusedOnlyWhereTheyMustBeReadAsNumbers()
    {
        Assert.Throws<InvalidCastException>(() => EnumTools.EnumTypeConvertInt(SDKSendEventEnum.LevelUp));
        Assert.Throws<InvalidCastException>(() => EnumTools.GetEnumValue<SDKSendEventEnum>("LevelUp"));
        Assert.Throws<InvalidCastException>(() => EnumTools.GetEnumName<SDKSendEventEnum>(3));
        Assert.Throws<InvalidCastException>(() => EnumTools.GetEnumValues<SDKSendEventEnum>());
        Assert.Throws<ArgumentException>(() => EnumTools.ValueConvertEnumType<SDKSendEventEnum>(3));
    }

    [Fact]
    public void NamesAndMissesStillWork()
    {
        Assert.Equal("LevelUp", EnumTools.EnumTypeConvertString(SDKSendEventEnum.LevelUp));
        Assert.Equal("", EnumTools.EnumTypeConvertString((SDKSendEventEnum)200));
        Assert.Equal(-999999999, EnumTools.EnumTypeConvertInt((SDKSendEventEnum)200));
        Assert.Null(EnumTools.GetEnumValue<SDKSendEventEnum>("levelup"));
    }
}
