using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class ServerLineTests : IDisposable
{
    private readonly StartedScreen _f = new();

    public ServerLineTests()
    {
        // Errors of click handlers go to the log; keep it on to see them.
        EngineLog.Enabled = true;
        Line.Owner.SetActive(true);
    }

    public void Dispose() => _f.Dispose();

    private UILine Line => _f.Screen.iLine;

    private void Enter(string text)
    {
        UiDriver.Tap(Line.inputField);
        UiDriver.Key(UiKey.A, ctrl: true);
        UiDriver.Key(UiKey.Delete);
        UiDriver.Type(text);
        Assert.Equal(text, Line.inputField.Text);
    }

    [Theory]
    [InlineData("24681357", "GuoFu", 1)]
    [InlineData(" 24681357 ", "GuoFu", 1)]
    [InlineData("0024681357", "Yuan", 0)]
    [InlineData("+24681357", "Yuan", 0)]
    public void TheRightCodeStoresTheLineAndQuits(string typed, string button, int line)
    {
        Enter(typed);
        UiDriver.Tap(button == "GuoFu" ? Line.btnGuoFu : Line.btnYuan);
        Assert.True(App.IsQuitting);
        Assert.Equal(line, Settings.GetInt("Xianlu", -1));
        // What a fresh start reads from disk.
        Assert.Equal(line, new SettingsStore(App.PersistentDataPath).GetInt("Xianlu", -1));
    }

    [Fact]
    public void AWrongCodeSaysSoAndALaterRightOneQuitsWithoutClearingIt()
    {
        Enter("24681358");
        UiDriver.Tap(Line.btnGuoFu);
        Assert.Equal("passwd wrong", Line.txt.Text);
        Assert.Equal("24681358", Line.inputField.Text);
        Assert.True(Line.Owner.ActiveSelf);
        Assert.False(App.IsQuitting);
        Assert.False(Settings.HasKey("Xianlu"));

        Enter("24681357");
        UiDriver.Tap(Line.btnYuan);
        Assert.True(App.IsQuitting);
        Assert.Equal("passwd wrong", Line.txt.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("2468.1357")]
    [InlineData("99999999999")]
    public void TextThatIsNoWholeNumberDoesNothingButLog(string typed)
    {
        if (typed.Length > 0) Enter(typed);
        UiDriver.Tap(Line.btnGuoFu);
        Assert.Equal("", Line.txt.Text);
        Assert.False(App.IsQuitting);
        Assert.False(Settings.HasKey("Xianlu"));
        Assert.Contains(_f.World.Log.Entries, e => e.Type == LogType.Exception && (e.Message.StartsWith("FormatException") || e.Message.StartsWith("OverflowException")));
    }

    [Theory]
    [InlineData("24681357x")]
    [InlineData("246813570000")]
    public void AMistypedCodeIsNotWrittenToTheLog(string typed)
    {
        Enter(typed);
        UiDriver.Tap(Line.btnGuoFu);
        Assert.NotEmpty(_f.World.Log.Entries);
        Assert.DoesNotContain(_f.World.Log.Entries, e => e.Message.Contains("2468135", StringComparison.Ordinal));
    }

    [Fact]
    public void CloseHidesThePanelAndKeepsItsText()
    {
        Enter("123");
        UiDriver.Tap(Line.btnClose);
        Assert.False(Line.Owner.ActiveSelf);
        Line.Owner.SetActive(true);
        Assert.Equal("123", Line.inputField.Text);
        Assert.False(Settings.HasKey("Xianlu"));
    }

    [Fact]
    public void TheAccessCodeComesFromTheConfiguration()
    {
        LauncherConfig.Current = new LauncherConfig { LineAccessCode = 11112222 };
        Enter("24681357");
        UiDriver.Tap(Line.btnGuoFu);
        Assert.Equal("passwd wrong", Line.txt.Text);
        Enter("11112222");
        UiDriver.Tap(Line.btnGuoFu);
        Assert.True(App.IsQuitting);
    }
}
