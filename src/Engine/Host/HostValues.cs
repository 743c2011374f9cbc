/*
 * Translates values between the HostClass and HostObject wrappers and the peers behind them:
 * Arguments unwraps objects on the way in, and Convert wraps or converts the result on the way
 * out, raising a HostException when it does not fit.
 */
using System.Globalization;

namespace Engine;

/// <summary>Boxing of arguments for the host and conversion of what it gives back.</summary>
internal static class HostValues
{
    public static object?[] Arguments(object?[]? args)
    {
        // A lone null passed to a params parameter arrives as a null array, so it counts as no
        // arguments and not as one null.
        if (args is null || args.Length == 0) return [];
        var copy = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) copy[i] = args[i] is HostObject o ? o.Peer : args[i];
        return copy;
    }

    public static T Convert<T>(object? value, string what)
    {
        if (typeof(T) == typeof(HostObject))
        {
            return value switch
            {
                null => default!,
                HostObject o => (T)(object)o,
                IHostPeer p => (T)(object)new HostObject(p),
                _ => throw Mismatch<T>(value, what),
            };
        }
        if (value is null)
        {
            if (default(T) is null) return default!;
            throw new HostException($"{what} gave nothing where {typeof(T).Name} was expected.");
        }
        if (value is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        // Conversion is between primitives only: an int 5 becomes a long 5, a double 3.7 becomes
        // an int 4, an int 300 overflows a byte and ends as a HostException, and the text "5" is a
        // mismatch.
        if (target.IsPrimitive && value is IConvertible && value.GetType().IsPrimitive)
        {
            try
            {
                return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is OverflowException or InvalidCastException)
            {
                throw new HostException($"{what} gave {value.GetType().Name} {value}, which does not fit {typeof(T).Name}.", ex);
            }
        }
        throw Mismatch<T>(value, what);
    }

    private static HostException Mismatch<T>(object value, string what) =>
        new($"{what} gave {value.GetType().Name} where {typeof(T).Name} was expected.");
}
