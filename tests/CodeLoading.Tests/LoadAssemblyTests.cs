using System.Runtime.Loader;
using CodeLoading;
using Engine;
using Testing;

namespace CodeLoading.Tests;

public class LoadAssemblyTests
{
    [Fact]
    public void GameCodeBindsToTheShellsOwnEngineTypes()
    {
        using var world = new HeadlessWorld();
        var name = CodeFixtures.UniqueName("Game");
        var assembly = CodeRuntime.LoadAssembly(CodeFixtures.ComponentAssembly(name));

        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(assembly));
        var probe = assembly.GetType(name + ".Probe", throwOnError: true)!;
        Assert.True(typeof(GameComponent).IsAssignableFrom(probe));

        var obj = new SceneObject("Entry");
        var component = obj.AddComponent(probe);
        Assert.IsAssignableFrom<GameComponent>(component);
        world.Frame();
        Assert.Contains(name + " started", world.Log.Messages(LogType.Log));
    }

    [Fact]
    public void TemplatesFindComponentTypesOfLoadedGameCode()
    {
        using var world = new HeadlessWorld();
        var name = CodeFixtures.UniqueName("Game");
        CodeRuntime.LoadAssembly(CodeFixtures.ComponentAssembly(name));
        var template = SceneTemplate.Parse($$"""{"name": "Entry", "components": [{"type": "{{name}}.Probe"}]}""", "entry");

        var entry = EngineObject.Instantiate(template);
        world.Frame();

        Assert.Equal(name + ".Probe", entry.GetComponent<GameComponent>()!.GetType().FullName);
        Assert.Contains(name + " started", world.Log.Messages(LogType.Log));
    }

    [Fact]
    public void TheSameImageLoadedAgainGivesTheSameAssembly()
    {
        var bytes = CodeFixtures.ComponentAssembly(CodeFixtures.UniqueName("Game"));
        Assert.Same(CodeRuntime.LoadAssembly(bytes), CodeRuntime.LoadAssembly((byte[])bytes.Clone()));
    }

    [Fact]
    public void AnotherImageOfTheSameNameGetsAContextOfItsOwn()
    {
        var name = CodeFixtures.UniqueName("Game");
        var first = CodeRuntime.LoadAssembly(CodeFixtures.ComponentAssembly(name, new Version(1, 0, 0, 0)));
        var second = CodeRuntime.LoadAssembly(CodeFixtures.ComponentAssembly(name, new Version(1, 1, 0, 0)));
        Assert.NotSame(first, second);
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(first), AssemblyLoadContext.GetLoadContext(second));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    [InlineData(400)]
    public void BytesThatAreNoAssemblyFailTheLoad(int keep)
    {
        var bytes = keep == 0 ? "not code"u8.ToArray() : CodeFixtures.EmptyAssembly("Cut")[..keep];
        Assert.Throws<BadImageFormatException>(() => CodeRuntime.LoadAssembly(bytes));
    }
}
