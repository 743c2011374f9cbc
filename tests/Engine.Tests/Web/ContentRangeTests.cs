using Engine;

namespace Engine.Tests.Web;

public sealed class ContentRangeTests
{
    [Theory]
    [InlineData("bytes 0-99/100", 0UL, 99UL, 100UL)]
    [InlineData("bytes 100-199/200", 100UL, 199UL, 200UL)]
    [InlineData("BYTES 5-5/*", 5UL, 5UL, null)]
    [InlineData("  bytes  7-9/10 ", 7UL, 9UL, 10UL)]
    public void AWholeHeaderGivesItsThreeNumbers(string header, ulong first, ulong last, ulong? complete)
    {
        Assert.True(ContentRange.TryParse(header, out var range));
        Assert.Equal(new ContentRange(first, last, complete), range);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("bytes 100-")]
    [InlineData("bytes 100-/200")]
    [InlineData("bytes 100-50/200")]
    [InlineData("bytes 0-200/200")]
    [InlineData("bytes -5/200")]
    [InlineData("bytes=0-99/100")]
    [InlineData("bytes */200")]
    [InlineData("bytes +1-9/10")]
    [InlineData("bytes 0-9/ten")]
    [InlineData("items 0-9/10")]
    public void AnythingElseIsRefused(string? header)
    {
        Assert.False(ContentRange.TryParse(header, out var range));
        Assert.Equal(default, range);
    }
}
