using System.Reflection;
using System.Runtime.Loader;

namespace CodeLoading;

/// <summary>
/// The load context of game code loaded from bytes. It resolves nothing itself, so every reference
/// (the framework, the engine, the launcher) binds to the very assemblies of the default context.
/// </summary>
internal sealed class GameCodeLoadContext(string name) : AssemblyLoadContext("GameCode:" + name, isCollectible: false)
{
    protected override Assembly? Load(AssemblyName assemblyName) => null;
}
