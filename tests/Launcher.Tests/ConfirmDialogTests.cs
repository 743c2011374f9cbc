using System.Globalization;
using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class ConfirmDialogTests : IDisposable
{
    private readonly StartedScreen _f = new();

    public void Dispose() => _f.Dispose();

    private UIUpdateConfirm Dialog => _f.Screen.m_UIUpdateConfirm;

    private bool Shown => Dialog.m_comfirmWin.ActiveSelf;

    [Fact]
    public void ALaterInitConfirmReplacesTextAndBothActions()
    {
        var ran = new List<string>();
        Dialog.InitConfirm("first", () => ran.Add("ok1"), () => ran.Add("cancel1"));
        Dialog.InitConfirm("Updated resources need to be downloaded: 4.77MB", () => ran.Add("ok2"), null);
        Assert.True(Shown);
        Assert.Equal("Updated resources need to be downloaded: 4.77MB", Dialog.m_confirmString!.Text);
        UiDriver.Tap(Dialog.m_comfirmOk);
        Assert.Equal(["ok2"], ran);
        Assert.False(Shown);
        Dialog.OnClickOk();
        Assert.Equal(["ok2"], ran);
        Assert.False(App.IsQuitting);
    }

    [Fact]
    public void ClosingRunsTheCancelActionAndQuits()
    {
        var ran = new List<string>();
        Dialog.InitConfirm("q", () => ran.Add("ok"), () => ran.Add("cancel"));
        UiDriver.Tap(Dialog.m_comfirmCancle!);
        Assert.Equal(["cancel"], ran);
        Assert.False(Shown);
        Assert.True(App.IsQuitting);
        Assert.True(FrameLoop.QuitRequested);
    }

    [Fact]
    public void ClosingWithoutACancelActionStillQuits()
    {
        Dialog.InitConfirm("q", () => { }, null);
        Dialog.OnClickClose();
        Assert.False(Shown);
        Assert.True(App.IsQuitting);
    }

    [Fact]
    public void AnOkActionThatThrowsIsNotCleared()
    {
        var calls = 0;
        Dialog.InitConfirm("q", () =>
        {
            calls++;
            throw new IOException("disk full");
        }, null);
        Assert.Throws<IOException>(Dialog.OnClickOk);
        Assert.Throws<IOException>(Dialog.OnClickOk);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void WithoutCloseButtonAndLabelTheDialogStillWorks()
    {
        using var world = new HeadlessWorld();
        var root = new SceneObject("D", ui: true);
        root.SetActive(false);
        var win = new SceneObject("Win", root.Transform, ui: true);
        var ok = new SceneObject("Ok", win.Transform, ui: true).AddComponent<Button>();
        var dialog = root.AddComponent<UIUpdateConfirm>();
        dialog.m_comfirmWin = win;
        dialog.m_comfirmOk = ok;
        root.SetActive(true);
        Assert.False(win.ActiveSelf);
        var ran = 0;
        dialog.InitConfirm("q", () => ran++, null);
        ok.Click();
        Assert.Equal(1, ran);
    }
}

public sealed class ByteConversionTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly CultureInfo _saved = CultureInfo.CurrentCulture;
    private readonly NewUIUpdate _screen;

    public ByteConversionTests()
    {
        var go = new SceneObject("S", ui: true);
        go.SetActive(false);
        _screen = go.AddComponent<NewUIUpdate>();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _saved;
        _world.Dispose();
    }

    [Theory]
    [InlineData(0, "0B", "0B")]
    [InlineData(512, "512B", "512B")]
    [InlineData(1023, "1023B", "1023B")]
    [InlineData(1023.5, "1024B", "1024B")]
    [InlineData(2.5, "2B", "2B")]
    [InlineData(3.5, "4B", "4B")]
    [InlineData(1024, "1KB", "1KB")]
    [InlineData(1536, "2KB", "2KB")]
    [InlineData(2560, "2KB", "2KB")]
    [InlineData(3584, "4KB", "4KB")]
    [InlineData(1048575, "1024KB", "1024KB")]
    [InlineData(1048576, "1MB", "1MB")]
    [InlineData(1572864, "1.5MB", "1,5MB")]
    [InlineData(5000000, "4.77MB", "4,77MB")]
    [InlineData(123456789, "117.74MB", "117,74MB")]
    [InlineData(1073741823, "1024MB", "1024MB")]
    [InlineData(1073741824, "1GB", "1GB")]
    [InlineData(1610612736, "1.5GB", "1,5GB")]
    [InlineData(5e12, "4656.61GB", "4656,61GB")]
    public void SizesReadInTheCurrentCulture(double length, string invariant, string decimalComma)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal(invariant, _screen.ByteConversion(length));
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Assert.Equal(decimalComma, _screen.ByteConversion(length));
    }
}
