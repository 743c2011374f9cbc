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
        var fresh = new SettingsStore(App.PersistentDataPath);
        Assert.Equal(1, fresh.GetInt("ZIP"));
        Assert.Equal("tcn", fresh.GetString("Language"));
        Assert.True(fresh.HasKey("Empty"));
        Assert.Equal("fallback", fresh.GetString("Missing", "fallback"));
        Assert.Equal(7, fresh.GetInt("Language", 7));
        Assert.False(File.Exists(fresh.FilePath + ".tmp"));
    }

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
        Assert.False(store.HasKey("ZIP"));
        Assert.False(store.HasKey("Language"));
        Assert.Contains("settings.json", Assert.Single(_world.Log.Messages(LogType.Warning)));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void ALeftoverTemporaryFileFromAKilledWriteIsIgnored()
    {
        Settings.SetString("Language", "tcn");
        File.WriteAllText(Path.Combine(App.PersistentDataPath, SettingsStore.FileName + ".tmp"), "{\"Lang");
        Assert.Equal("tcn", new SettingsStore(App.PersistentDataPath).GetString("Language"));
    }
}
