/*
 * Checks that settings survive a round trip through their file and that a damaged file never stops
 * the store from working. Tests write a chosen file into the world's data folder, then open a new
 * SettingsStore on it, since reading takes place in a store that has no values in memory yet.
 * Content that can't be read is dropped as a whole, copied to a ".bad" file and reported in one
 * warning. That warning must not reveal stored values.
 */
using Engine;
using Testing;

namespace Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AFreshStoreReadsBackWhatWasSet()
    {
        Settings.SetInt("ZIP", 1);
        Settings.SetString("Language", "tcn");
        Settings.SetString("Empty", "");
        // No save call comes before this, so each setter must already have written its value to
        // disk.
        var fresh = new SettingsStore(App.PersistentDataPath);
        Assert.Equal(1, fresh.GetInt("ZIP"));
        Assert.Equal("tcn", fresh.GetString("Language"));
        Assert.True(fresh.HasKey("Empty"));
        Assert.Equal("fallback", fresh.GetString("Missing", "fallback"));
        // A stored string asked for as an int gives the caller's fallback, not an error.
        Assert.Equal(7, fresh.GetInt("Language", 7));
        // The temporary file used while writing must not remain after a finished write.
        Assert.False(File.Exists(fresh.FilePath + ".tmp"));
    }

    /// <summary>
    /// The last two cases are valid JSON, but hold a fraction and a nested object, which the store
    /// does not accept as values.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Language\": \"tc")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ZIP\": 1.5}")]
    [InlineData("{\"ZIP\": {\"nested\": 1}}")]
    public void ATornOrGarbageFileGivesDefaultsWithOneLogLine(string content)
    {
        var path = Path.Combine(App.PersistentDataPath, SettingsStore.FileName);
        File.WriteAllText(path, content);
        var store = new SettingsStore(App.PersistentDataPath);
        Assert.False(store.HasKey("ZIP"));
        Assert.Equal("", store.GetString("Language"));
        var warning = Assert.Single(_world.Log.Messages(LogType.Warning));
        Assert.Contains("settings.json", warning);
        // The damaged content is kept unchanged beside the settings, so later writes can't wipe
        // out the only copy.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        store.SetInt("ZIP", 1);
        Assert.Equal(1, new SettingsStore(App.PersistentDataPath).GetInt("ZIP"));
    }

    [Theory]
    [InlineData("{\"ZIP\": 1, \"ZIP\": 2}")]
    [InlineData("{\"Language\": \"a\", \"Language\": 3}")]
    public void AFileWithAKeyTwiceGivesDefaultsInsteadOfFailingEveryUse(string content)
    {
        var path = Path.Combine(App.PersistentDataPath, SettingsStore.FileName);
        File.WriteAllText(path, content);
        var store = new SettingsStore(App.PersistentDataPath);
        // Neither of the repeated values wins; the whole file is refused when it is opened, not at
        // a later lookup.
        Assert.False(store.HasKey("ZIP"));
        Assert.False(store.HasKey("Language"));
        Assert.Contains("settings.json", Assert.Single(_world.Log.Messages(LogType.Warning)));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void AFileThatBeginsWithAByteOrderMarkIsRead()
    {
        var path = Path.Combine(App.PersistentDataPath, SettingsStore.FileName);
        // The three leading bytes are the UTF-8 byte order mark, which must be skipped before
        // parsing and is no reason to set the file aside.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"Language\": \"tcn\", \"ZIP\": 1}"u8]);
        var store = new SettingsStore(App.PersistentDataPath);
        Assert.Equal("tcn", store.GetString("Language"));
        Assert.Equal(1, store.GetInt("ZIP"));
        Assert.Empty(_world.Log.Messages(LogType.Warning));
        Assert.False(File.Exists(path + ".bad"));
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x54, 0x22, 0x3A, 0x22, 0x68, 0x75, 0x6E, 0x74, 0x65, 0x72, 0xFF, 0x22, 0x7D })] // {"T":"hunter\xFF"}
    [InlineData(new byte[] { 0x7B, 0x22, 0x54, 0x22, 0x3A, 0x22, 0x68, 0x75, 0x6E, 0x74, 0x65, 0x72, 0xED, 0xA0, 0x80, 0x22, 0x7D })] // a surrogate coded as UTF-8
    public void TextThatIsNotUtf8IsSetAsideWithoutShowingTheValue(byte[] content)
    {
        var path = Path.Combine(App.PersistentDataPath, SettingsStore.FileName);
        // Written as raw bytes, because WriteAllText would encode a string and could not produce
        // these invalid sequences.
        File.WriteAllBytes(path, content);
        var store = new SettingsStore(App.PersistentDataPath);
        Assert.False(store.HasKey("T"));
        var warning = Assert.Single(_world.Log.Messages(LogType.Warning));
        Assert.DoesNotContain("hunter", warning);
        Assert.Equal(content, File.ReadAllBytes(path + ".bad"));
    }

    /// <summary>
    /// The surrogates are written as JSON escapes, so the file itself is valid UTF-8 and the fault
    /// shows only when a string or key is unescaped. The last case fails earlier, as an unquoted
    /// value.
    /// </summary>
    [Theory]
    [InlineData("{\"Token\": \"hunter\\ud800\"}")]
    [InlineData("{\"Token\": \"\\udc00hunter\"}")]
    [InlineData("{\"\\ud800\": \"hunter\"}")]
    [InlineData("{\"Token\": hunter}")]
    public void ALoneSurrogateOrABadValueIsSetAsideWithoutShowingTheValue(string content)
    {
        var path = Path.Combine(App.PersistentDataPath, SettingsStore.FileName);
        File.WriteAllText(path, content);
        var store = new SettingsStore(App.PersistentDataPath);
        Assert.False(store.HasKey("Token"));
        var warning = Assert.Single(_world.Log.Messages(LogType.Warning));
        Assert.Contains("settings.json", warning);
        // The value may stand in the ".bad" copy but not in the log, so text from the parser's
        // error can't be passed on unchecked.
        Assert.DoesNotContain("hunter", warning);
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        store.SetString("Token", "fine");
        Assert.Equal("fine", new SettingsStore(App.PersistentDataPath).GetString("Token"));
    }

    [Fact]
    public void ALeftoverTemporaryFileFromAKilledWriteIsIgnored()
    {
        Settings.SetString("Language", "tcn");
        // Half-written text under the temporary name stands for a write that was cut short;
        // reading must use only the finished file.
        File.WriteAllText(Path.Combine(App.PersistentDataPath, SettingsStore.FileName + ".tmp"), "{\"Lang");
        Assert.Equal("tcn", new SettingsStore(App.PersistentDataPath).GetString("Language"));
    }
}
