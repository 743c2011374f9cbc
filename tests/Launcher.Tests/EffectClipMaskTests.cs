using System.Numerics;
using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class EffectClipMaskTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static (float, float, float, float) Mask(Renderer r)
    {
        var b = new PropertyBlock();
        r.ReadProperties(b);
        return (b.Get("_MinX", float.NaN), b.Get("_MinY", float.NaN), b.Get("_MaxX", float.NaN), b.Get("_MaxY", float.NaN));
    }

    private static SpriteView Effect(string name, Transform parent) =>
        new SceneObject(name, parent).AddComponent<SpriteView>();

    [Fact]
    public void EveryRendererBelowTheElementGetsItsWorldRectangleOnTheFirstFrame()
    {
        var panel = new SceneObject("Panel", ui: true);
        panel.Rect!.Size = new Vector2(200, 100);
        panel.Transform.Position = new Vector3(50, 60, 0);
        var own = panel.AddComponent<SpriteView>();
        var child = Effect("Spark", panel.Transform);
        var deep = Effect("Deep", child.Transform);
        panel.AddComponent<EffectClipMask>();
        Assert.False(child.HasProperties);

        _world.Frame();
        foreach (var r in new Renderer[] { own, child, deep })
            Assert.Equal((-50f, 10f, 150f, 110f), Mask(r));
    }

    [Fact]
    public void AnElementWithoutARectangleGivesZeros()
    {
        var plain = new SceneObject("Plain");
        var r = Effect("Spark", plain.Transform);
        plain.AddComponent<EffectClipMask>();
        _world.Frame();
        Assert.Equal((0f, 0f, 0f, 0f), Mask(r));
    }

    [Fact]
    public void ATurnedRectangleStillGivesTheFirstAndThirdCorners()
    {
        var panel = new SceneObject("Panel", ui: true);
        panel.Rect!.Size = new Vector2(4, 2);
        panel.Transform.LocalRotationZ = 180;
        var r = Effect("Spark", panel.Transform);
        panel.AddComponent<EffectClipMask>();
        _world.Frame();
        var (minX, minY, maxX, maxY) = Mask(r);
        Assert.Equal(2, minX, 3);
        Assert.Equal(1, minY, 3);
        Assert.Equal(-2, maxX, 3);
        Assert.Equal(-1, maxY, 3);
    }

    [Fact]
    public void ARendererInactiveOnTheFirstFrameIsNeverCovered()
    {
        var panel = new SceneObject("Panel", ui: true);
        var hidden = Effect("Hidden", panel.Transform);
        hidden.Owner.SetActive(false);
        var mask = panel.AddComponent<EffectClipMask>();
        _world.Frame();
        hidden.Owner.SetActive(true);
        mask.SetMask(1, 2, 3, 4);
        Assert.False(hidden.HasProperties);
    }

    [Fact]
    public void ALaterSetMaskReplacesTheFourValuesAndKeepsTheRest()
    {
        var panel = new SceneObject("Panel", ui: true);
        var r = Effect("Spark", panel.Transform);
        var own = new PropertyBlock();
        own.Set("_Glow", 0.75f);
        r.WriteProperties(own);
        var mask = panel.AddComponent<EffectClipMask>();
        mask.SetMask(9, 9, 9, 9); // before the first frame: no renderers yet
        _world.Frame();
        mask.SetMask(1, 2, 3, 4);

        Assert.Equal((1f, 2f, 3f, 4f), Mask(r));
        var b = new PropertyBlock();
        r.ReadProperties(b);
        Assert.Equal(0.75f, b.Get("_Glow"));
        Assert.Equal(5, b.Count);
    }

    [Fact]
    public void ADestroyedRendererFailsSetMaskAfterTheOnesBeforeIt()
    {
        var panel = new SceneObject("Panel", ui: true);
        var first = Effect("A", panel.Transform);
        var gone = Effect("B", panel.Transform);
        var last = Effect("C", panel.Transform);
        var mask = panel.AddComponent<EffectClipMask>();
        _world.Frame();
        EngineObject.Destroy(gone.Owner);
        _world.Frame();

        Assert.Throws<InvalidOperationException>(() => mask.SetMask(5, 6, 7, 8));
        Assert.Equal((5f, 6f, 7f, 8f), Mask(first));
        Assert.NotEqual((5f, 6f, 7f, 8f), Mask(last));
    }
}
