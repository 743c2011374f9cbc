using System.Numerics;
using Engine;
using Testing;

namespace Engine.Tests.Ui;

public sealed class TextInputTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly TextInput _input;
    private readonly Button _other;

    public TextInputTests()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<UiCanvas>();
        new SceneObject("Events", canvas.Transform, ui: true).AddComponent<InputRouter>();
        var field = new SceneObject("Field", canvas.Transform, ui: true);
        field.Rect!.Size = new Vector2(400, 60);
        field.Rect.Offset = new Vector2(0, 100);
        field.AddComponent<Image>();
        _input = field.AddComponent<TextInput>();
        _input.FontSize = 20;
        _input.Padding = 10;
        var b = new SceneObject("Other", canvas.Transform, ui: true);
        b.Rect!.Offset = new Vector2(0, -200);
        _other = b.AddComponent<Button>();
    }

    public void Dispose() => _world.Dispose();

    // With the headless measure every character is 11 units wide; the text starts 10 units in from x = 440.
    private static Vector2 PixelAtChar(float chars) => new(440 + 10 + chars * 11, 360 - 100);

    [Fact]
    public void TypingGoesToTheFocusedFieldOnly()
    {
        UiDriver.Type("ignored");
        Assert.Equal("", _input.Text);
        UiDriver.Tap(_input);
        Assert.True(_input.Focused);
        UiDriver.Type("2024");
        UiDriver.Type("0601");
        Assert.Equal("20240601", _input.Text);
        UiDriver.Tap(_other);
        Assert.False(_input.Focused);
        UiDriver.Type("9");
        Assert.Equal("20240601", _input.Text);
    }

    [Fact]
    public void AClickPutsTheCaretAtTheNearestCharacter()
    {
        _input.Text = "abcdef";
        UiInput.PostClick(PixelAtChar(2.4f));
        _world.Frame();
        Assert.Equal(2, _input.CaretPosition);
        UiDriver.Type("X");
        Assert.Equal("abXcdef", _input.Text);
        UiInput.PostClick(PixelAtChar(30));
        _world.Frame();
        Assert.Equal(7, _input.CaretPosition);
    }

    [Fact]
    public void ADragOrAShiftClickSelectsAndTypingReplacesTheSelection()
    {
        _input.Text = "12345678";
        UiInput.PostPointer(PointerAction.Down, PixelAtChar(1));
        UiInput.PostPointer(PointerAction.Move, PixelAtChar(4));
        UiInput.PostPointer(PointerAction.Up, PixelAtChar(4));
        _world.Frame();
        Assert.Equal("234", _input.SelectedText);
        UiDriver.Type("x");
        Assert.Equal("1x5678", _input.Text);

        UiInput.PostClick(PixelAtChar(0));
        UiInput.PostPointer(PointerAction.Down, PixelAtChar(3), shift: true);
        UiInput.PostPointer(PointerAction.Up, PixelAtChar(3), shift: true);
        _world.Frame();
        Assert.Equal("1x5", _input.SelectedText);
        UiDriver.Key(UiKey.Backspace);
        Assert.Equal("678", _input.Text);
    }

    [Theory]
    [InlineData("abc", 3, UiKey.Backspace, false, "ab", 2)]
    [InlineData("abc", 0, UiKey.Backspace, false, "abc", 0)]
    [InlineData("abc", 1, UiKey.Delete, false, "ac", 1)]
    [InlineData("abc", 3, UiKey.Delete, false, "abc", 3)]
    [InlineData("abc", 1, UiKey.Left, false, "abc", 0)]
    [InlineData("abc", 1, UiKey.End, false, "abc", 3)]
    [InlineData("abc", 2, UiKey.Home, false, "abc", 0)]
    [InlineData("abc", 3, UiKey.Right, false, "abc", 3)]
    public void KeysEditAndMoveTheCaret(string text, int caret, UiKey key, bool shift, string expected, int expectedCaret)
    {
        UiDriver.Tap(_input);
        _input.Text = text;
        _input.SetCaret(caret);
        UiDriver.Key(key, shift);
        Assert.Equal(expected, _input.Text);
        Assert.Equal(expectedCaret, _input.CaretPosition);
    }

    [Fact]
    public void SelectAllLimitAndSubmit()
    {
        _input.CharacterLimit = 5;
        var submitted = new List<string>();
        var changes = 0;
        _input.OnSubmit.AddListener(submitted.Add);
        _input.OnValueChanged.AddListener(_ => changes++);
        UiDriver.Tap(_input);
        UiDriver.Type("1234567");
        Assert.Equal("12345", _input.Text);
        UiDriver.Key(UiKey.A, ctrl: true);
        UiDriver.Type("9");
        Assert.Equal("9", _input.Text);
        UiDriver.Key(UiKey.Enter);
        Assert.Equal(["9"], submitted);
        Assert.False(_input.Focused);
        Assert.Equal(2, changes);
    }
}
