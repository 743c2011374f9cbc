using System.Collections;
using System.Numerics;
using Engine;
using Testing;
using Tween;

namespace AOTScript.Tests;

public sealed class SceneObjectExTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public SceneObjectExTests()
    {
        string[] names = ["Default", "TransparentFX", "", "", "", "UI", "UIRole", "Role", "Npc", "TopUI", "TopUIRole", "NewUiRole", "HUD"];
        for (var i = 0; i < names.Length; i++) Layers.Set(i, names[i]);
    }

    public void Dispose() => _world.Dispose();

    private sealed class Host : GameComponent;

    private static IEnumerator Forever(List<string> log, string id)
    {
        while (true)
        {
            log.Add(id);
            yield return null;
        }
    }

    [Fact]
    public void IsNullIsAPlainReferenceTest()
    {
        var a = new SceneObject("A");
        var gone = new SceneObject("B");
        EngineObject.Destroy(gone);
        _world.Frame();
        Assert.False(SceneObjectEx.IsNull());
        Assert.True(SceneObjectEx.IsNull(a, null, gone));
        Assert.False(SceneObjectEx.IsNull(a, gone));
    }

    [Fact]
    public void ActiveFlagHelpersTestLivenessAndReadTheOwnFlag()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform).AddComponent<Host>();
        parent.SetActive(false);
        Assert.True(child.GetActiveEx());
        child.SetActiveEx(false);
        Assert.False(child.GetActiveEx());

        var gone = new SceneObject("G").AddComponent<Host>();
        EngineObject.Destroy(gone);
        _world.Frame();
        gone.SetActiveEx(false);
        Assert.True(gone.Owner.ActiveSelf);
        Assert.False(gone.GetActiveEx());
        Assert.False(SceneObjectEx.GetActiveEx(null));
    }

    [Fact]
    public void SetLayerGoesByNameAndReachesEveryDepthOnlyWhenAsked()
    {
        var root = new SceneObject("R");
        var child = new SceneObject("C", root.Transform);
        var grandchild = new SceneObject("G", child.Transform);

        root.SetLayer(ESceneLayer.Npc);
        Assert.Equal((8, 0, 0), (root.Layer, child.Layer, grandchild.Layer));
        root.SetLayer(ESceneLayer.HUD, isChild: true);
        Assert.Equal((12, 12, 12), (root.Layer, child.Layer, grandchild.Layer));
        root.SetIntLayer(3, isChild: true);
        Assert.Equal((3, 3, 3), (root.Layer, child.Layer, grandchild.Layer));
        Layers.Set(12, "");
        root.SetLayer(ESceneLayer.HUD);
        Assert.Equal(-1, root.Layer);
    }

    [Theory]
    [InlineData(ESceneLayer.UI, 5)]
    [InlineData(ESceneLayer.TopUIRole, 10)]
    [InlineData(ESceneLayer.HUD, 12)]
    [InlineData(ESceneLayer.None, -1)]
    [InlineData((ESceneLayer)42, -1)]
    public void NameToLayerLooksTheMemberNameUp(ESceneLayer layer, int number) => Assert.Equal(number, SceneLayerMask.NameToLayer(layer));

    [Theory]
    [InlineData(5, ESceneLayer.UI)]
    [InlineData(6, ESceneLayer.UIRole)]
    [InlineData(8, ESceneLayer.Npc)]
    [InlineData(10, ESceneLayer.TopUIRole)]
    [InlineData(11, ESceneLayer.None)] // NewUiRole has no way back
    [InlineData(12, ESceneLayer.None)] // nor has HUD
    [InlineData(3, ESceneLayer.None)]
    [InlineData(40, ESceneLayer.None)]
    [InlineData(-1, ESceneLayer.None)]
    public void LayerToNameKnowsSixMembers(int number, ESceneLayer layer) => Assert.Equal(layer, SceneLayerMask.LayerToName(number));

    [Fact]
    public void StopAllRoutinesStopsOnlyTheFirstRoutineHost()
    {
        var go = new SceneObject("A");
        var first = go.AddComponent<Host>();
        var second = go.AddComponent<Host>();
        var log = new List<string>();
        first.StartRoutine(Forever(log, "first"));
        second.StartRoutine(Forever(log, "second"));
        go.StopAllRoutines();
        log.Clear();
        _world.Frame();
        Assert.Equal(["second"], log);
    }

    [Fact]
    public void StopTweensReachesTheObjectAndItsChildrenButNoDeeper()
    {
        var root = new SceneObject("R");
        var child = new SceneObject("C", root.Transform);
        var grandchild = new SceneObject("G", child.Transform);
        var chains = new[] { root, child, grandchild }.Select(o => Tweener.MoveWorld(o.Transform, Vector3.One, 5f).Play()).ToArray();
        root.StopTweens();
        Assert.True(chains[0].IsKilled);
        Assert.True(chains[1].IsKilled);
        Assert.True(chains[2].IsPlaying);
    }

    [Fact]
    public void RemoveChildDestroysEveryDirectChildAtTheEndOfTheFrame()
    {
        var root = new SceneObject("R");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("K" + i, root.Transform)).ToArray();
        root.Transform.RemoveChild();
        Assert.Equal(3, root.Transform.ChildCount);
        Assert.All(kids, k => Assert.True(k));
        _world.Frame();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.All(kids, k => Assert.False(k));

        var lone = new SceneObject("L");
        lone.Transform.DelChildren();
        _world.Frame();
        Assert.True(lone);
    }

    [Fact]
    public void SetParentKeepsTheWorldPlacement()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var go = new SceneObject("A");
        go.Transform.Position = new Vector3(3, 4, 0);
        go.SetParent(parent.Transform);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), go.Transform.Position);
        go.SetParent(null);
        Assert.Null(go.Transform.Parent);
    }

    [Fact]
    public void WorldCornersGiveTheFirstAndThirdCorner()
    {
        Assert.Equal(Vector4.Zero, new SceneObject("Plain").GetWorldCorners());

        var ui = new SceneObject("Box", ui: true);
        ui.Rect!.Size = new Vector2(4, 2);
        ui.Transform.Position = new Vector3(10, 20, 0);
        Assert.Equal(new Vector4(8, 19, 12, 21), ui.GetWorldCorners());

        // Turned by 90°: the first corner (bottom-left before the turn) is now bottom-right.
        ui.Transform.LocalRotationZ = 90;
        var v = ui.GetWorldCorners();
        Assert.Equal(11, v.X, 3);
        Assert.Equal(18, v.Y, 3);
        Assert.Equal(9, v.Z, 3);
        Assert.Equal(22, v.W, 3);
        Assert.Same(ui.Rect, ui.Rect.uiRect());
        Assert.Null(new SceneObject("P").AddComponent<Host>().uiRect());
    }

    [Fact]
    public void FileToolNamesTheTextByItsFileNameAndFindsNoTextures()
    {
        var dir = _world.Folder.Combine("a", "b");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "notes.txt");
        File.WriteAllText(path, "héllo\nworld", new System.Text.UTF8Encoding(true));
        var asset = FileTool.Instance.LoadTextFile(path);
        Assert.Equal("notes.txt", asset.Name);
        Assert.Equal("héllo\nworld", asset.Text);

        File.WriteAllText(path, "wide", System.Text.Encoding.Unicode);
        Assert.Equal("wide", FileTool.Instance.LoadTextFile(path).Text);

        Assert.Throws<FileNotFoundException>(() => FileTool.Instance.LoadTextFile(Path.Combine(dir, "missing.txt")));
        Assert.Null(FileTool.Instance.LoadTexture("anything"));
        Assert.EndsWith("/Texture/Charactor/", FileTool.Instance.charRootPath);
        Assert.EndsWith("/CharFx/", FileTool.Instance.charFxRootPath);
    }
}
