using System.Collections;
using System.Reflection;

namespace Launcher.Tests;

/// <summary>Reaches the screen's private operations, which the game code and the flow call by name.</summary>
internal static class Private
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public static object? Call(object target, string name, params object?[] args)
    {
        var m = target.GetType().GetMethod(name, Any) ?? throw new MissingMethodException(target.GetType().Name, name);
        try
        {
            return m.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    public static IEnumerator Routine(object target, string name, params object?[] args) => (IEnumerator)Call(target, name, args)!;

    public static T Field<T>(object target, string name) =>
        (T)(target.GetType().GetField(name, Any) ?? throw new MissingFieldException(target.GetType().Name, name)).GetValue(target)!;

    /// <summary>Makes an instance of a private class nested in <paramref name="outer"/>.</summary>
    public static object NewNested(Type outer, string name, params object?[] args)
    {
        var t = outer.GetNestedType(name, BindingFlags.NonPublic | BindingFlags.Public) ?? throw new TypeLoadException(name);
        return Activator.CreateInstance(t, Any, null, args, null)!;
    }
}
