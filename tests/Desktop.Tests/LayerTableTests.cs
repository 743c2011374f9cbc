using Desktop;
using Testing;

namespace Desktop.Tests;

public sealed class LayerTableTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(ESceneLayer.UI)]
    [InlineData(ESceneLayer.UIRole)]
    [InlineData(ESceneLayer.Role)]
    [InlineData(ESceneLayer.Npc)]
    [InlineData(ESceneLayer.TopUI)]
    [InlineData(ESceneLayer.TopUIRole)]
    public void TheShippedTableNamesTheGamesLayersBothWays(ESceneLayer layer)
    {
        Startup.LoadLayers();
        var number = SceneLayerMask.NameToLayer(layer);
        Assert.InRange(number, 1, 31);
        Assert.Equal(layer, SceneLayerMask.LayerToName(number));
    }

    [Fact]
    public void TheOtherTwoNamedLayersExistButHaveNoWayBack()
    {
        Startup.LoadLayers();
        foreach (var layer in new[] { ESceneLayer.NewUiRole, ESceneLayer.HUD })
        {
            var number = SceneLayerMask.NameToLayer(layer);
            Assert.InRange(number, 1, 31);
            Assert.Equal(ESceneLayer.None, SceneLayerMask.LayerToName(number));
        }
    }
}
