using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The framework's log switches. Installed as the engine log's handler it writes every entry to the log
/// file while file logging is on, and otherwise passes it unchanged to the handler the engine log had
/// when this was made. <see cref="OnLogCallBack"/> copies log messages to the Android system log and,
/// with file logging on, to the file. The game code decides what to install.
/// </summary>
public class DebugUtil : SingletonTemplate<DebugUtil>, ILogHandler
{
    private const string DefaultTag = "GameShell";
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    // Fixed at first use in a world, from the persistent data folder of that moment.
    private static string? path;
    private readonly ILogHandler m_DefaultLogHandler;

    public DebugUtil() => m_DefaultLogHandler = EngineLog.Handler;

    public static bool EnableLogFile { get; set; }

    /// <summary>The engine log's enabled flag; setting it shows or hides the developer console as well.</summary>
    public static bool EnableLog
    {
        get => EngineLog.Enabled;
        set
        {
            EngineLog.Enabled = value;
            EngineLog.DeveloperConsoleVisible = value;
        }
    }

    internal static string LogFilePath => path ??= App.PersistentDataPath + "/vzklog.txt";

    static DebugUtil() => World.RegisterState(static () =>
    {
        path = null;
        EnableLogFile = false;
    });

    /// <summary>Empties the log file; only with file logging on and a file present.</summary>
    public static void ClearLogFile()
    {
        if (!EnableLogFile || !File.Exists(LogFilePath)) return;
        File.Delete(LogFilePath);
        File.Create(LogFilePath).Dispose();
    }

    /// <summary>Shaped as the engine's log-message callback: always level e with the type's name as tag.</summary>
    public static void OnLogCallBack(string condition, string stackTrace, LogType type)
    {
        AndroidLog(condition, type.ToString(), LogLevel.e);
        if (EnableLogFile) Append(condition + stackTrace + "\n");
    }

    /// <summary>Writes to the Android system log through the host bridge; the level names the log's method.</summary>
    public static void AndroidLog(string msg, string tag = DefaultTag, LogLevel logEnum = LogLevel.i)
    {
        using var log = new HostClass(HostNames.LogClass);
        log.CallStatic(logEnum.ToString(), tag, msg);
    }

    /// <summary>Both switches follow the build: on in a debug build, off otherwise.</summary>
    public static void DebugConfig()
    {
        EnableLog = App.IsDebugBuild;
        EnableLogFile = App.IsDebugBuild;
    }

    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        if (!EnableLogFile)
        {
            m_DefaultLogHandler.LogFormat(logType, context, format, args);
            return;
        }
        var text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, format, args) : format;
        Append(text + "\n");
    }

    public void LogException(Exception exception, EngineObject? context)
    {
        if (!EnableLogFile)
        {
            m_DefaultLogHandler.LogException(exception, context);
            return;
        }
        Append(exception.Message + exception.StackTrace + "\n");
    }

    // One open, write and close per entry, so nothing is lost when the process dies right after.
    private static void Append(string entry) => File.AppendAllText(LogFilePath, entry, Utf8NoMark);
}
