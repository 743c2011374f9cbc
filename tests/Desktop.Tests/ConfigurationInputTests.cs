using System.Text;
using Desktop;
using Testing;

namespace Desktop.Tests;

/// <summary>
/// Malformed configuration as the real program meets it, in launcher.json and on the command line: each
/// ends the start with exit code 2 and one line that names the key or option and shows none of the
/// values that can hold a secret.
/// </summary>
public sealed class ConfigurationInputTests : IDisposable
{
    private const string Secret = "hunter22";

    private readonly TempFolder _folder = new();

    public ConfigurationInputTests() => Directory.CreateDirectory(_folder.Combine("data"));

    public void Dispose() => _folder.Dispose();

    private string Data => _folder.Combine("data");

    private static string AssertRefused((int ExitCode, string Out, string Error) run)
    {
        Assert.Equal(ExitCodes.Configuration, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.DoesNotContain("   at ", run.Error);
        Assert.DoesNotContain(Secret, run.Error + run.Out);
        return line;
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "lone high surrogate in the text key", Utf8("""{ "textKey": "\ud800hunter22" }"""), "'textKey' is not valid text" },
        { "lone low surrogate in the account's token", Utf8("""{ "testAccount": { "token": "hunter22\udc00" } }"""), "'testAccount.token' is not valid text" },
        { "lone surrogate in a key", Utf8("""{ "\udbff": "hunter22" }"""), "a key is not valid text" },
        { "a surrogate written as UTF-8 bytes", [.. "{ \"textIv\": \"hunter"u8, 0xED, 0xA0, 0x80, .. "\" }"u8], "is not valid UTF-8 text" },
        { "bytes that are no UTF-8", [.. "{ \"testAccount\": { \"token\": \"hunter22"u8, 0xFF, 0xFE, .. "\" } }"u8], "is not valid UTF-8 text" },
        { "an unknown key at the top", Utf8("""{ "textkey": "hunter22" }"""), "unknown key 'textkey'" },
        { "an unknown key in the account", Utf8("""{ "testAccount": { "token": "x", "password": "hunter22" } }"""), "unknown key 'password' in 'testAccount'" },
        { "a key given twice", Utf8("""{ "textKey": "hunter22", "textKey": "Sh3l1Key" }"""), "key 'textKey' is given twice" },
        { "a text key of the wrong length", Utf8("""{ "textKey": "hunter22!" }"""), "'textKey' must be exactly 8 ASCII characters" },
        { "a number as a text", Utf8("""{ "lineAccessCode": "hunter22" }"""), "'lineAccessCode' must be a whole number" },
        { "a server with credentials, path, query and fragment", Utf8("""{ "server": "https://player:hunter22@cdn.example.test/files?sig=hunter22#hunter22" }"""), "server 'https://***@cdn.example.test/files...' must be an origin only" },
        { "a plain http server with a query", Utf8("""{ "server": "http://cdn.example.test?token=hunter22" }"""), "server 'http://cdn.example.test...' must use https" },
        { "a server with a fragment only", Utf8("""{ "server": "https://cdn.example.test#hunter22" }"""), "must be an origin only" },
    };

    // JSON escapes such as \ud800 stay escapes: the file itself is valid UTF-8.
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AMalformedLauncherJsonIsRefusedWithExitCodeTwoAndNoSecret(string what, byte[] content, string expected)
    {
        File.WriteAllBytes(Path.Combine(Data, "launcher.json"), content);
        var line = AssertRefused(DesktopProgram.Run(null, "--data", Data));
        Assert.StartsWith("Configuration", line);
        Assert.True(line.Contains(expected, StringComparison.Ordinal), $"{what}: {line}");
    }

    [Fact]
    public void ALauncherJsonThatBeginsWithAByteOrderMarkIsRead()
    {
        File.WriteAllBytes(Path.Combine(Data, "launcher.json"), [0xEF, 0xBB, 0xBF, .. "{ \"lineAccessCode\": 12345678 }"u8]);
        // Read and accepted: the start goes on until it finds no display.
        var run = DesktopProgram.Run(null, "--data", Data);
        Assert.Equal(ExitCodes.Window, run.ExitCode);
    }

    [Fact]
    public void TheConfigurationAsTextHoldsNoneOfItsSecrets()
    {
        var config = LauncherConfig.Parse("""{ "textKey": "hunter22", "lineAccessCode": 22222222, "testAccount": { "token": "hunter22" } }""");
        Assert.DoesNotContain(Secret, config.ToString());
        Assert.DoesNotContain("22222222", config.ToString());
        Assert.DoesNotContain(Secret, config.TestAccount!.ToString());
        Assert.DoesNotContain(Secret, $"{config} {config.TestAccount}");
    }

    [Theory]
    [InlineData("--data", "data\ud800hunter22")]
    [InlineData("--config", "hunter22\udc00.json")]
    [InlineData("--server", "https://cdn.example.test/\ud83dhunter22")]
    public void AnOptionValueThatIsNotValidTextIsRefused(string option, string value)
    {
        // The process hands its arguments over as UTF-8, so the program sees the lone surrogate as U+FFFD.
        var line = AssertRefused(DesktopProgram.Run(null, option, value));
        Assert.Equal($"Error on the command line: the value of option '{option}' is not valid text.", line);
    }

    [Fact]
    public void ALoneSurrogateInAnOptionNameIsNotEchoed()
    {
        var line = AssertRefused(DesktopProgram.Run(null, "--text\ud800Key=hunter22"));
        Assert.StartsWith("Error on the command line: unknown option '--text", line);
        // Handed over in the process itself, the surrogate is not written out either.
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--text\ud800Key=hunter22"]));
        Assert.StartsWith("Error on the command line: unknown option '--text?Key'", ex.Message);
        Assert.DoesNotContain(Secret, ex.Message);
    }
}
