using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Testing;

namespace Engine.Tests;

/// <summary>The template type lookup as assemblies come and go: indexed once each, extended by new ones, never forgotten.</summary>
public sealed class TemplateTypeIndexTests
{
    private sealed class Context(string name) : AssemblyLoadContext(name)
    {
        public Dictionary<string, Assembly> Own { get; } = new();

        protected override Assembly? Load(AssemblyName assemblyName) => Own.GetValueOrDefault(assemblyName.Name ?? "");

        public Assembly Add(byte[] image)
        {
            using var ms = new MemoryStream(image);
            var a = LoadFromStream(ms);
            Own[a.GetName().Name!] = a;
            return a;
        }
    }

    [Fact]
    public void AnAssemblyLoadedAfterLookupsBeganIsIndexedAndEarlierTypesStayAsTheyWere()
    {
        var before = TemplateTypes.Resolve("Engine.Tests.TemplateTests+Panel");
        Assert.NotNull(before);
        var name = CodeFixtures.UniqueName("Late");
        Assert.Null(TemplateTypes.Resolve(name + ".Probe"));

        var loaded = new Context(name).Add(CodeFixtures.ComponentAssembly(name));

        Assert.Same(loaded.GetType(name + ".Probe"), TemplateTypes.Resolve(name + ".Probe"));
        Assert.Same(before, TemplateTypes.Resolve("Engine.Tests.TemplateTests+Panel"));
        Assert.Same(typeof(Label), TemplateTypes.Resolve("Label"));
    }

    [Fact]
    public void OnlyAssembliesThatCanHoldComponentsAreIndexed()
    {
        var empty = CodeFixtures.UniqueName("Empty");
        var game = CodeFixtures.UniqueName("Game");
        var context = new Context(game);
        context.Add(CodeFixtures.EmptyAssembly(empty));
        context.Add(CodeFixtures.ComponentAssembly(game));

        var indexed = TemplateTypes.IndexedAssemblies;
        Assert.Contains("Engine", indexed);
        Assert.Contains("Engine.Tests", indexed);
        Assert.Contains(game, indexed);
        Assert.DoesNotContain(empty, indexed);
        Assert.DoesNotContain("System.Private.CoreLib", indexed);
        Assert.DoesNotContain(indexed, n => n.StartsWith("xunit", StringComparison.Ordinal));
    }

    [Fact]
    public void AShortNameTwoAssembliesShareIsAmbiguousWhileEachFullNameResolves()
    {
        var a = CodeFixtures.UniqueName("A");
        var b = CodeFixtures.UniqueName("B");
        var first = new Context(a).Add(CodeFixtures.ComponentAssembly(a));
        var second = new Context(b).Add(CodeFixtures.ComponentAssembly(b));

        Assert.Same(first.GetType(a + ".Probe"), TemplateTypes.Resolve(a + ".Probe"));
        Assert.Same(second.GetType(b + ".Probe"), TemplateTypes.Resolve(b + ".Probe"));
        Assert.Contains("ambiguous", Assert.Throws<TemplateException>(() => TemplateTypes.Resolve("Probe")).Message);
    }

    [Fact]
    public void AnAssemblyLoadedBeforeTheOneItsComponentsBuildOnIsIndexedOnceThatOneComes()
    {
        var baseName = CodeFixtures.UniqueName("Base");
        var derivedName = CodeFixtures.UniqueName("Derived");
        var (baseImage, derivedImage) = BaseAndDerived(baseName, derivedName);
        var context = new Context(derivedName);

        // The derived assembly refers to the base one alone, which is not loaded yet.
        context.Add(derivedImage);
        Assert.Null(TemplateTypes.Resolve(derivedName + ".Widget"));
        Assert.DoesNotContain(derivedName, TemplateTypes.IndexedAssemblies);

        context.Add(baseImage);
        var widget = TemplateTypes.Resolve(derivedName + ".Widget");
        Assert.NotNull(widget);
        Assert.Equal(baseName + ".WidgetBase", widget.BaseType!.FullName);
    }

    /// <summary>An abstract component base in one assembly, and a component deriving from it in another that names only the first.</summary>
    private static (byte[] Base, byte[] Derived) BaseAndDerived(string baseName, string derivedName)
    {
        var baseBuilder = new PersistedAssemblyBuilder(new AssemblyName(baseName) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var baseType = baseBuilder.DefineDynamicModule(baseName)
            .DefineType(baseName + ".WidgetBase", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract, typeof(GameComponent));
        var baseCtor = baseType.DefineDefaultConstructor(MethodAttributes.Public);
        baseType.CreateType();
        using var baseStream = new MemoryStream();
        baseBuilder.Save(baseStream);

        var derivedBuilder = new PersistedAssemblyBuilder(new AssemblyName(derivedName) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var derived = derivedBuilder.DefineDynamicModule(derivedName)
            .DefineType(derivedName + ".Widget", TypeAttributes.Public | TypeAttributes.Class, baseType);
        var ctor = derived.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes);
        var il = ctor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, baseCtor);
        il.Emit(OpCodes.Ret);
        derived.CreateType();
        using var derivedStream = new MemoryStream();
        derivedBuilder.Save(derivedStream);
        return (baseStream.ToArray(), derivedStream.ToArray());
    }
}
