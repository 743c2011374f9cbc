/*
 * Checks how JsonRecord.Read fills the public fields of a plain class from JSON text, and which
 * input it refuses.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests;

public sealed class JsonRecordTests
{
    public sealed class Account
    {
        public string? name;
        public string? email;
        public int level;
        /// <summary>
        /// Differs from name only in case, so it keeps its initial value unless matching ignores
        /// case.
        /// </summary>
        public string Name = "kept";
    }

    [Fact]
    public void FieldsAreFilledByExactNameAndTheRestIsIgnored()
    {
        var a = JsonRecord.Read<Account>("{\"name\":\"Ann\",\"EMAIL\":\"x\",\"level\":3,\"extra\":{\"deep\":[1,2]}}")!;
        Assert.Equal("Ann", a.name);
        Assert.Null(a.email);
        Assert.Equal(3, a.level);
        Assert.Equal("kept", a.Name);
    }

    [Fact]
    public void AnEmptyObjectGivesARecordWithDefaultsAndNullGivesNone()
    {
        var a = JsonRecord.Read<Account>("{}")!;
        Assert.Null(a.name);
        Assert.Equal(0, a.level);
        Assert.Null(JsonRecord.Read<Account>("null"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"name\":")]
    [InlineData("[1]")]
    [InlineData("{\"level\":\"three\"}")]
    public void TextThatIsNotARecordRaisesTheReadersError(string text)
    {
        // ThrowsAny also accepts subclasses, which matters because System.Text.Json raises a
        // derived type for malformed text.
        Assert.ThrowsAny<JsonException>(() => JsonRecord.Read<Account>(text));
    }
}
