using System.Reflection;
using System.Reflection.Emit;
using Engine;

namespace Testing;

/// <summary>Small code assemblies made in memory, for tests that load game code from bytes.</summary>
public static class CodeFixtures
{
    /// <summary>
    /// An assembly named <paramref name="name"/> with one public component type <c>{name}.Probe</c>
    /// (a <see cref="GameComponent"/> that logs "{name} created" when created and "{name} started" on its first frame), as image bytes.
    /// </summary>
    public static byte[] ComponentAssembly(string name, Version? version = null)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = version ?? new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = ab.DefineDynamicModule(name);
        var type = module.DefineType(name + ".Probe", TypeAttributes.Public | TypeAttributes.Class, typeof(GameComponent));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        LogOverride(type, nameof(GameComponent.OnCreate), name + " created");
        LogOverride(type, nameof(GameComponent.OnStart), name + " started");
        type.CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    private static void LogOverride(TypeBuilder type, string method, string text)
    {
        var m = type.DefineMethod(method, MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldstr, text);
        il.Emit(OpCodes.Ldnull);
        il.Emit(OpCodes.Call, typeof(EngineLog).GetMethod(nameof(EngineLog.Info), [typeof(object), typeof(EngineObject)])!);
        il.Emit(OpCodes.Ret);
        type.DefineMethodOverride(m, typeof(GameComponent).GetMethod(method)!);
    }

    /// <summary>An empty assembly image named <paramref name="name"/>.</summary>
    public static byte[] EmptyAssembly(string name, Version? version = null)
    {
        var ab = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = version ?? new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        ab.DefineDynamicModule(name).DefineType(name + ".Nothing", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    /// <summary>A fresh assembly name, so process-wide load records of one test never meet another's.</summary>
    public static string UniqueName(string prefix) => prefix + "_" + Guid.NewGuid().ToString("N")[..10];
}
