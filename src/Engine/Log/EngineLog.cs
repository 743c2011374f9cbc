/*
 * Passes log entries from the static EngineLog methods to a replaceable handler, and drops them
 * while Enabled is false. The standard handler turns an entry into text, writes it to the
 * platform's log output if there is one, then raises MessageReceived. A custom handler takes over
 * both steps, so subscribers hear nothing unless it passes entries on to DefaultHandler. Reset,
 * registered with World, puts the shared static state back.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// The numbers do not rank severity: Log is 3 and Exception is 4.
/// </summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every entry of the engine log.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args);

    void LogException(Exception exception, EngineObject? context);
}

/// <summary>The engine log: entries go to the current handler while the log is enabled.</summary>
public static class EngineLog
{
    static EngineLog() => World.RegisterState(Reset);

    /// <summary>The handler the engine starts with: it raises <see cref="MessageReceived"/> and writes to the platform's log output.</summary>
    public static readonly ILogHandler DefaultHandler = new StandardHandler();

    /// <summary>
    /// Static initialisers run in the order of the text, so this must stay below DefaultHandler or
    /// it would start as null.
    /// </summary>
    private static ILogHandler _handler = DefaultHandler;

    public static bool Enabled { get; set; } = true;

    /// <summary>While true the program draws recent entries on screen.</summary>
    public static bool DeveloperConsoleVisible { get; set; }

    public static ILogHandler Handler
    {
        get => _handler;
        set => _handler = value ?? DefaultHandler;
    }

    /// <summary>Each entry the default handler takes: message, stack trace, type.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static void Info(object? message, EngineObject? context = null) => Write(LogType.Log, message, context);

    public static void Warning(object? message, EngineObject? context = null) => Write(LogType.Warning, message, context);

    public static void Error(object? message, EngineObject? context = null) => Write(LogType.Error, message, context);

    public static void Exception(Exception exception, EngineObject? context = null)
    {
        if (!Enabled) return;
        _handler.LogException(exception, context);
    }

    public static void Format(LogType type, string format, params object?[] args)
    {
        if (!Enabled) return;
        _handler.LogFormat(type, null, format, args);
    }

    private static void Write(LogType type, object? message, EngineObject? context)
    {
        if (!Enabled) return;
        // The message travels as an argument and not as the format, so braces in it, as in "{x}",
        // are printed and not parsed.
        _handler.LogFormat(type, context, "{0}", message?.ToString() ?? "Null");
    }

    internal static void Reset()
    {
        Enabled = true;
        DeveloperConsoleVisible = false;
        _handler = DefaultHandler;
        MessageReceived = null;
    }

    private sealed class StandardHandler : ILogHandler
    {
        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
        {
            // With no arguments the format is used as it stands, so "{0}" or "{{" comes out
            // unchanged.
            var text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, format, args) : format;
            Deliver(text, "", logType);
        }

        public void LogException(Exception exception, EngineObject? context)
        {
            var text = $"{exception.GetType().Name}: {exception.Message}";
            Deliver(text, exception.StackTrace ?? "", LogType.Exception);
        }

        private static void Deliver(string text, string stackTrace, LogType type)
        {
            var output = World.Platform.LogOutput;
            if (output is not null)
            {
                // A warning "low" is written as "[Warning] low", while subscribers get the bare
                // text and the type; the stack trace goes to them alone. The lock is released
                // before they run.
                lock (output) output.WriteLine(type == LogType.Log ? text : $"[{type}] {text}");
            }
            MessageReceived?.Invoke(text, stackTrace, type);
        }
    }
}
