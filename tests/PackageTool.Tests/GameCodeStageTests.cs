using CodeLoading;
using Engine;
using PackageTool.GameCode;
using Testing;

namespace PackageTool.Tests;

public class GameCodeStageTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _code;
    private readonly string[] _references;

    public GameCodeStageTests()
    {
        _code = _temp.Combine("Game.dll");
        File.WriteAllBytes(_code, CodeFixtures.ComponentAssembly("Game"));
        // What the fixture is compiled against (it uses only the engine), plus two it does not use.
        _references = [typeof(object).Assembly.Location, typeof(GameComponent).Assembly.Location, typeof(CodeRuntime).Assembly.Location];
    }

    [Fact]
    public void StagesTheCodeAndOneImagePerAssemblyItUses()
    {
        var content = _temp.Combine("content");
        var list = _temp.Combine("List.g.cs");

        var (names, changed) = GameCodeStage.Run(_code, _references, content, list);

        Assert.Equal(["Engine.dll"], names);
        Assert.True(changed);
        Assert.Equal(File.ReadAllBytes(_code), File.ReadAllBytes(Path.Combine(content, CodeAddresses.GameCode)));
        var blobs = Directory.GetFiles(Path.Combine(content, CodeAddresses.MetadataFolder)).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["Engine.dll.bytes"], blobs);
        var engineBlob = File.ReadAllBytes(Path.Combine(content, CodeAddresses.MetadataFolder, "Engine.dll.bytes"));
        Assert.Equal("Engine", CodeImage.TryRead(engineBlob)!.Name.Name);
        Assert.Equal(GameCodeStage.ListSource(names), File.ReadAllText(list));
    }

    [Fact]
    public void TheGeneratedListIsOrdinalAndKeepsTheDllNames()
    {
        var source = GameCodeStage.ListSource(["AOTScript.dll", "Engine.dll", "System.Runtime.dll"]);
        Assert.Contains("AotMetadataAssemblyList", source);
        var quoted = source.Split('"').Where((_, i) => i % 2 == 1).ToArray();
        Assert.Equal(["AOTScript.dll", "Engine.dll", "System.Runtime.dll"], quoted);
    }

    [Fact]
    public void ASecondRunChangesNothingAndRemovesImagesNoLongerUsed()
    {
        var content = _temp.Combine("content");
        var list = _temp.Combine("List.g.cs");
        GameCodeStage.Run(_code, _references, content, list);
        var stale = Path.Combine(content, CodeAddresses.MetadataFolder, "Old.dll.bytes");
        File.WriteAllBytes(stale, [1, 2, 3]);
        var blob = Path.Combine(content, CodeAddresses.MetadataFolder, "Engine.dll.bytes");
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(blob, stamp);
        File.SetLastWriteTimeUtc(list, stamp);

        var (_, changed) = GameCodeStage.Run(_code, _references, content, list);

        Assert.False(changed);
        Assert.False(File.Exists(stale));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(blob));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(list));
    }

    [Fact]
    public void AnAssemblyUsedButNotAmongTheReferencesStopsTheStage()
    {
        var ex = Assert.Throws<StageException>(() => GameCodeStage.Run(_code, [typeof(object).Assembly.Location, typeof(CodeRuntime).Assembly.Location], _temp.Combine("content"), null));
        Assert.Contains("'Engine'", ex.Message);
    }

    [Fact]
    public void BytesThatAreNoAssemblyStopTheStage()
    {
        File.WriteAllText(_code, "not code");
        Assert.Throws<StageException>(() => GameCodeStage.Run(_code, _references, _temp.Combine("content"), null));
    }

    public void Dispose() => _temp.Dispose();
}
