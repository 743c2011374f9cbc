using System.Numerics;
using Engine;
using Testing;

namespace Engine.Tests.Ui;

public sealed class InputRoutingTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly SceneObject _canvas;
    private readonly SceneObject _router;

    public InputRoutingTests()
    {
        _canvas = new SceneObject("Canvas", ui: true);
        _canvas.AddComponent<UiCanvas>();
        _router = new SceneObject("Events", _canvas.Transform, ui: true);
        _router.AddComponent<InputRouter>();
    }

    public void Dispose() => _world.Dispose();

    private (Button button, List<string> clicks) MakeButton(string name, Vector2 size, Vector2 offset, float rotation = 0)
    {
        var go = new SceneObject(name, _canvas.Transform, ui: true);
        var r = go.Rect!;
        r.Size = size;
        r.Offset = offset;
        r.LocalRotationZ = rotation;
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        var clicks = new List<string>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    // The canvas is 1280 x 720 units with y up; pixels have y down.
    private static Vector2 Px(float x, float y) => new(640 + x, 360 - y);

    [Fact]
    public void APressAndItsReleaseInOneFrameAreAClick()
    {
        var (b, clicks) = MakeButton("Ok", new Vector2(200, 60), Vector2.Zero);
        UiInput.PostPointer(PointerAction.Down, Px(10, 5));
        UiInput.PostPointer(PointerAction.Up, Px(-20, -5));
        Assert.Empty(clicks);
        _world.Frame();
        Assert.Equal(["Ok"], clicks);
        Assert.False(b.Pressed);
    }

    [Fact]
    public void AClickNeedsBothPressAndReleaseInside()
    {
        var (b, clicks) = MakeButton("Ok", new Vector2(200, 60), Vector2.Zero);
        UiInput.PostPointer(PointerAction.Down, Px(0, 0));
        _world.Frame();
        Assert.True(b.Pressed);
        UiInput.PostPointer(PointerAction.Up, Px(150, 0));
        _world.Frame();
        UiInput.PostPointer(PointerAction.Down, Px(150, 0));
        UiInput.PostPointer(PointerAction.Up, Px(0, 0));
        _world.Frame();
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(95, 0, false)]   // inside the unrotated box, outside the turned one
    [InlineData(0, 95, true)]    // outside the unrotated box, inside the turned one
    [InlineData(15, -80, true)]
    [InlineData(25, 0, false)]
    public void HitTestFollowsTheRotatedCorners(float x, float y, bool hit)
    {
        var (_, clicks) = MakeButton("Bar", new Vector2(200, 40), Vector2.Zero, rotation: 90);
        UiInput.PostClick(Px(x, y));
        _world.Frame();
        Assert.Equal(hit, clicks.Count == 1);
    }

    [Fact]
    public void ALaterImageCoversAnEarlierButtonButALabelDoesNot()
    {
        var (_, clicks) = MakeButton("Under", new Vector2(300, 300), Vector2.Zero);
        var label = new SceneObject("Caption", _canvas.Transform, ui: true);
        label.Rect!.Size = new Vector2(300, 300);
        label.AddComponent<Label>().Text = "x";
        UiDriver.Tap(label.Rect);
        Assert.Single(clicks);

        var cover = new SceneObject("Dim", _canvas.Transform, ui: true);
        cover.Rect!.Stretch();
        var dim = cover.AddComponent<Image>();
        UiDriver.Tap(label.Rect);
        Assert.Single(clicks);

        dim.BlocksPointer = false;
        UiDriver.Tap(label.Rect);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void AClickOnAChildReachesTheButtonAboveIt()
    {
        var (b, clicks) = MakeButton("Ok", new Vector2(200, 60), Vector2.Zero);
        var caption = new SceneObject("Caption", b.Transform, ui: true);
        caption.Rect!.Stretch();
        caption.AddComponent<Image>();
        UiDriver.Tap(caption.Rect);
        Assert.Single(clicks);
    }

    [Fact]
    public void WithoutAnActiveRouterTheScreenTakesNoInput()
    {
        var (b, clicks) = MakeButton("Ok", new Vector2(200, 60), Vector2.Zero);
        _router.SetActive(false);
        UiDriver.Tap(b);
        _router.SetActive(true);
        _router.GetComponent<InputRouter>()!.Enabled = false;
        UiDriver.Tap(b);
        Assert.Empty(clicks);

        _router.GetComponent<InputRouter>()!.Enabled = true;
        UiDriver.Tap(b);
        Assert.Single(clicks);
    }

    [Fact]
    public void InactiveOrNonInteractableButtonsTakeNoClick()
    {
        var (b, clicks) = MakeButton("Ok", new Vector2(200, 60), Vector2.Zero);
        b.Interactable = false;
        UiDriver.Tap(b);
        b.Interactable = true;
        b.Owner.SetActive(false);
        UiDriver.Tap(b);
        Assert.Empty(clicks);
    }

    [Fact]
    public void HitTestUsesTheCanvasScaleOfTheWindow()
    {
        var (b, clicks) = MakeButton("Corner", new Vector2(100, 100), Vector2.Zero);
        var r = b.Owner.Rect!;
        r.AnchorMin = r.AnchorMax = Vector2.One;
        r.Pivot = Vector2.One;
        _world.SetPixelSize(2560, 1440);
        Assert.Equal(2f, _canvas.GetComponent<UiCanvas>()!.Scale);
        UiInput.PostClick(new Vector2(2560 - 150, 150));
        _world.Frame();
        UiInput.PostClick(new Vector2(2560 - 250, 250));
        _world.Frame();
        Assert.Single(clicks);
    }

    [Fact]
    public void AToggleFlipsOnClickAndTellsItsListeners()
    {
        var go = new SceneObject("T", _canvas.Transform, ui: true);
        var check = new SceneObject("Check", go.Transform, ui: true);
        var toggle = go.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        UiDriver.Tap(toggle);
        UiDriver.Tap(toggle);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        Assert.True(check.ActiveSelf);
    }
}
