using Engine;

namespace Engine.Tests.Web;

public sealed class WebAddressTests
{
    [Theory]
    [InlineData("https://cdn.example.test/files", "https://cdn.example.test/files")]
    [InlineData("https://cdn.example.test/files?sig=s3cret#frag", "https://cdn.example.test/files...")]
    [InlineData("https://player:s3cret@cdn.example.test/", "https://***@cdn.example.test/")]
    [InlineData("https://player:s3/cret@cdn.example.test/", "https://***@cdn.example.test/")]
    [InlineData("https://player:s3?cret@cdn.example.test/", "https://***@cdn.example.test/")]
    [InlineData("https://player:s3#cr@et@cdn.example.test/x?t=s3cret", "https://***@cdn.example.test/x...")]
    [InlineData("player:s3cret@cdn.example.test", "***@cdn.example.test")]
    public void AnAddressIsShownWithoutItsSecrets(string url, string shown)
    {
        Assert.Equal(shown, WebAddress.Shown(url));
        Assert.DoesNotContain("s3", WebAddress.Shown(url));
    }
}
