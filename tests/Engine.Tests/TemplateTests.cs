/*
 * Covers building object trees from JSON templates, and the loading of resource and layer files.
 * SceneTemplate.Parse turns text into a template and Instantiate builds a new tree from it,
 * setting fields and resolving references before any component's creation step. The Panel
 * component has a field of each kind under test and records what it could see in that step. Files
 * for the later tests are written to the world's own folder.
 */
using System.Numerics;
using Engine;
using Testing;

namespace Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    public sealed class Panel : GameComponent
    {
        public string Title = "";
        public int Count;
        public Vector3 Where;
        public Color Tint;
        public Panel? Other;
        public SceneObject? Target;
        public List<Panel> All = new();
        public string SeenInCreate = "";

        /// <summary>
        /// Captures the fields as they stand at creation; a reference not yet resolved would leave
        /// its part of the string empty.
        /// </summary>
        public override void OnCreate() => SeenInCreate = $"{Title}:{Other?.Title}:{Target?.Name}";
    }

    /// <summary>
    /// A "ref" is a path of child names from the template's root, and the empty path means the root
    /// itself. The two panels name their type differently, once by short name and once by the full
    /// reflection name, where "+" marks a nested class.
    /// </summary>
    private const string Json = """
        {
          "name": "Root",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
          "components": [ { "type": "Panel", "fields": {
              "Title": "root", "Count": 3, "Where": [1, 2, 3], "Tint": "#FF000080",
              "Other": { "ref": "Box/Inner" }, "Target": { "ref": "Box" },
              "All": [ { "ref": "" }, { "ref": "Box/Inner" } ] } } ],
          "children": [
            { "name": "Box", "active": false, "layer": 5, "position": [10, 0, 0],
              "children": [ { "name": "Inner", "components": [ { "type": "Engine.Tests.TemplateTests+Panel", "fields": { "Title": "inner" } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void FieldsAndReferencesAreSetBeforeAnyCreationStep()
    {
        var root = EngineObject.Instantiate(SceneTemplate.Parse(Json, "Sample"));
        var panel = root.GetComponent<Panel>()!;
        Assert.Equal("root:inner:Box", panel.SeenInCreate);
        Assert.Equal(3, panel.Count);
        Assert.Equal(new Vector3(1, 2, 3), panel.Where);
        // The last two hex digits are alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), panel.Tint);
        Assert.Equal(2, panel.All.Count);
        Assert.Same(panel, panel.All[0]);
        var box = root.Transform.Find("Box")!.Owner;
        Assert.False(box.ActiveSelf);
        Assert.Equal(5, box.Layer);
        // The "rect" entry in the template is what gives the root a UiRect as its transform.
        Assert.IsType<UiRect>(root.Transform);
        // The inner panel sits under an inactive object: its creation step waits for activation.
        var inner = panel.Other!;
        // The Title is already set on this panel, but OnCreate has not run, so the recorded string
        // is still the initial one.
        Assert.Equal("", inner.SeenInCreate);
        box.SetActive(true);
        Assert.Equal("inner::", inner.SeenInCreate);
    }

    [Fact]
    public void EachInstantiationBuildsAFreshTree()
    {
        var t = SceneTemplate.Parse(Json, "Sample");
        var a = EngineObject.Instantiate(t);
        var b = EngineObject.Instantiate(t, a.Transform);
        Assert.NotSame(a.GetComponent<Panel>(), b.GetComponent<Panel>());
        // The second tree hangs below the first and has the same names, so its references must be
        // resolved from its own root and not from the top of the scene.
        Assert.Same(b.Transform.Find("Box/Inner")!.Owner.GetComponent<Panel>(), b.GetComponent<Panel>()!.Other);
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Theory]
    [InlineData("""{"name":"R","components":[{"type":"NoSuchType"}]}""", "Template 'Bad', object 'R': unknown component type 'NoSuchType'")]
    [InlineData("""{"name":"R","children":[{"name":"C","components":[{"type":"Panel","fields":{"Nope":1}}]}]}""", "Template 'Bad', object 'R/C', component 'Panel', field 'Nope': no such field")]
    [InlineData("""{"name":"R","components":[{"type":"Panel","fields":{"Other":{"ref":"Missing/Path"}}}]}""", "Template 'Bad', object 'R', component 'Panel', field 'Other': no object at path 'Missing/Path'")]
    [InlineData("""{"name":"R","components":[{"type":"Panel","fields":{"Count":"many"}}]}""", "Template 'Bad', object 'R', component 'Panel', field 'Count'")]
    [InlineData("""{"name":"R", "components": [ """, "Template 'Bad' is not valid JSON")]
    public void AnUnknownTypeFieldOrReferenceFailsWithAClearError(string json, string expected)
    {
        var ex = Assert.Throws<TemplateException>(() => EngineObject.Instantiate(SceneTemplate.Parse(json, "Bad")));
        // Compares only the beginning, since some messages may go on with the cause, as for a
        // value of the wrong kind.
        Assert.StartsWith(expected, ex.Message);
        // A failed build must leave nothing behind, even when the fault is found in a child or in
        // a reference after the root was described correctly.
        Assert.Empty(Scenes.Active.Roots);
    }

    [Fact]
    public void BuiltinResourcesServeTemplatesAndTextFiles()
    {
        BuiltinResources.Root = _world.Folder.Combine("res");
        Directory.CreateDirectory(Path.Combine(BuiltinResources.Root, "ui"));
        File.WriteAllText(Path.Combine(BuiltinResources.Root, "ui", "Screen.json"), """{"name":"Screen"}""");
        File.WriteAllText(Path.Combine(BuiltinResources.Root, "notes.txt"), "hello");
        // Names are given without extension; the requested type decides which file is meant, .json
        // for a template and .txt for a text.
        Assert.NotNull(BuiltinResources.Load<SceneTemplate>("ui/Screen"));
        Assert.Equal("hello", BuiltinResources.Load<TextAsset>("notes")!.Text);
        Assert.Null(BuiltinResources.Load<TextAsset>("missing"));
        // A path that climbs out of the root folder gives null like a missing name, not an
        // exception.
        Assert.Null(BuiltinResources.Load<TextAsset>("../outside"));
        var request = BuiltinResources.LoadAsync<TextAsset>("notes");
        // Even a small file is not reported as done in the same frame, so callers can rely on at
        // least one frame passing.
        Assert.False(request.IsDone);
        _world.Frame();
        Assert.True(request.IsDone);
        Assert.Equal("hello", ((TextAsset)request.Asset!).Text);
    }

    [Fact]
    public void LayerTableIsReadFromItsFile()
    {
        var path = _world.Folder.Combine("layers.json");
        File.WriteAllText(path, """["Default", "TransparentFX", "", "", "", "UI"]""");
        Layers.Load(path);
        // A layer's number is its position in the array, so the three empty names must be kept for
        // "UI" to land on 5.
        Assert.Equal("UI", Layers.NameOf(5));
        Assert.Equal(5, Layers.IndexOf("UI"));
        Assert.Equal(-1, Layers.IndexOf("Nope"));
        // An index beyond the six entries gives an empty name, while an unknown name gives -1;
        // neither throws.
        Assert.Equal("", Layers.NameOf(40));
        File.WriteAllText(path, "{");
        // Unlike damaged settings, a broken layer file is reported to the caller as an exception.
        Assert.Throws<InvalidDataException>(() => Layers.Load(path));
    }
}
