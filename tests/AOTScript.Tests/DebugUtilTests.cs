/*
 * Checks where log entries go: to the handler that was installed before DebugUtil, to a log file,
 * or to the host's system log. The constructor sets up a fake system log and a recording handler
 * and then puts DebugUtil in front of the latter. Tests switch EnableLogFile and compare what
 * reaches each place. Entries sent through the handler and those sent through OnLogCallBack take
 * different paths, so they are tested apart.
 */
using System.Text;
using Engine;
using Testing;

namespace AOTScript.Tests;

public sealed class DebugUtilTests : IDisposable
{
    private readonly HeadlessWorld _world = new();
    private readonly List<(string Method, string Tag, string Message)> _systemLog = new();
    private readonly RecordingHandler _previous = new();

    /// <summary>
    /// Order matters: the recording handler must be installed first, so that DebugUtil finds it in
    /// place and can pass entries on to it.
    /// </summary>
    public DebugUtilTests()
    {
        var peer = new HostPeer(HostNames.LogClass);
        // The loop variable is new in each round, so each registered method records its own level
        // name.
        foreach (var level in new[] { "v", "d", "i", "w", "e" })
            peer.Method(level, 2, args =>
            {
                _systemLog.Add((level, (string)args[0]!, (string)args[1]!));
                return (object?)0;
            });
        HostRegistry.Register(peer);
        EngineLog.Handler = _previous;
        EngineLog.Handler = DebugUtil.Instance;
    }

    public void Dispose() => _world.Dispose();

    private sealed class RecordingHandler : ILogHandler
    {
        public readonly List<(LogType Type, EngineObject? Context, string Format, object?[] Args)> Entries = new();
        public readonly List<Exception> Exceptions = new();

        public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args) => Entries.Add((logType, context, format, args));

        public void LogException(Exception exception, EngineObject? context) => Exceptions.Add(exception);
    }

    /// <summary>
    /// Has to name the same file that DebugUtil writes, because the tests read, clear and delete it
    /// directly.
    /// </summary>
    private static string LogFile => Path.Combine(App.PersistentDataPath, "vzklog.txt");

    /// <summary>
    /// The exception is really thrown and caught because StackTrace stays null until then, and the
    /// file test needs a trace to compare.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("M");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    [Fact]
    public void WithFileLoggingOffEntriesPassUnchangedToTheHandlerThatWasThere()
    {
        var context = new SceneObject("Ctx");
        EngineLog.Warning("careful", context);
        var ex = Thrown();
        EngineLog.Exception(ex, context);
        DebugUtil.Instance.LogFormat(LogType.Error, null, "{0}-{1}", 1, "two");

        // Warning hands its message over as the argument of a "{0}" format, so braces inside a
        // message are not taken for placeholders.
        Assert.Equal((LogType.Warning, (EngineObject?)context, "{0}", "careful"), (_previous.Entries[0].Type, _previous.Entries[0].Context, _previous.Entries[0].Format, _previous.Entries[0].Args[0]));
        // The direct call keeps its own format string: the entry is passed on unexpanded.
        Assert.Equal(["{0}-{1}"], _previous.Entries.Skip(1).Select(e => e.Format));
        Assert.Same(ex, Assert.Single(_previous.Exceptions));
        Assert.False(File.Exists(LogFile));
    }

    [Fact]
    public void WithFileLoggingOnEntriesGoToTheFileOnlyAsUtf8WithoutAMark()
    {
        DebugUtil.EnableLogFile = true;
        EngineLog.Info("héllo 世界");
        DebugUtil.Instance.LogFormat(LogType.Error, null, "{0}+{1}", 1.5, "x");
        var ex = Thrown();
        EngineLog.Exception(ex);

        var bytes = File.ReadAllBytes(LogFile);
        // A UTF-8 byte order mark would begin with 0xEF, while the text itself begins with a plain
        // "h".
        Assert.NotEqual(0xEF, bytes[0]);
        // Each entry ends in a single line feed. An exception is written as its message followed
        // directly by its stack trace, with nothing between them.
        Assert.Equal("héllo 世界\n1.5+x\nM" + ex.StackTrace + "\n", Encoding.UTF8.GetString(bytes));
        Assert.Empty(_previous.Entries);
        Assert.Empty(_previous.Exceptions);
    }

    /// <summary>
    /// The last row is a value without a name: its text form is the number, so the tag becomes "7".
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, "Log")]
    [InlineData(LogType.Warning, "Warning")]
    [InlineData(LogType.Error, "Error")]
    [InlineData(LogType.Assert, "Assert")]
    [InlineData(LogType.Exception, "Exception")]
    [InlineData((LogType)7, "7")]
    public void OnLogCallBackWritesAtLevelEWithTheTypeNameAsTag(LogType type, string tag)
    {
        DebugUtil.OnLogCallBack("msg", "stack", type);
        Assert.Equal(("e", tag, "msg"), Assert.Single(_systemLog));
        Assert.False(File.Exists(LogFile));

        DebugUtil.EnableLogFile = true;
        DebugUtil.OnLogCallBack("second", " at X", type);
        // The file holds only the second entry, since the first came while file logging was off.
        // The stack text follows the message here, whereas the system log gets the message alone.
        Assert.Equal("second at X\n", File.ReadAllText(LogFile));
        Assert.DoesNotContain(_systemLog, e => e.Message.Contains("at X"));
    }

    [Fact]
    public void RegisteredForLogMessagesItSeesWhatTheDefaultHandlerDelivers()
    {
        // The default handler takes DebugUtil's place, so the entry reaches it through the
        // MessageReceived event and not as a handler.
        EngineLog.Handler = EngineLog.DefaultHandler;
        EngineLog.MessageReceived += DebugUtil.OnLogCallBack;
        DebugUtil.EnableLogFile = true;
        EngineLog.Warning("low fuel");
        Assert.Equal(("e", "Warning", "low fuel"), Assert.Single(_systemLog));
        Assert.Equal("low fuel\n", File.ReadAllText(LogFile));
    }

    [Fact]
    public void AHostWithoutASystemLogFailsTheCallerAndThatEntryMissesTheFileToo()
    {
        // The system log is written before the file, so when the host call throws, the file is
        // never created even though file logging is on.
        HostRegistry.Unregister(HostNames.LogClass);
        DebugUtil.EnableLogFile = true;
        Assert.Throws<HostException>(() => DebugUtil.OnLogCallBack("lost", "", LogType.Log));
        Assert.False(File.Exists(LogFile));
        Assert.Throws<HostException>(() => DebugUtil.AndroidLog("x"));
    }

    [Fact]
    public void AndroidLogDefaultsToLevelIAndAFixedTag()
    {
        DebugUtil.AndroidLog("hello");
        DebugUtil.AndroidLog("quiet", "Net", LogLevel.v);
        Assert.Equal([("i", "GameShell", "hello"), ("v", "Net", "quiet")], _systemLog);
    }

    [Fact]
    public void ClearLogFileEmptiesAnExistingFileOnlyWhileFileLoggingIsOn()
    {
        File.WriteAllText(LogFile, "old");
        DebugUtil.ClearLogFile();
        Assert.Equal("old", File.ReadAllText(LogFile));

        DebugUtil.EnableLogFile = true;
        DebugUtil.ClearLogFile();
        Assert.Equal(0, new FileInfo(LogFile).Length);

        // Clearing must not create a file that is missing.
        File.Delete(LogFile);
        DebugUtil.ClearLogFile();
        Assert.False(File.Exists(LogFile));
    }

    [Fact]
    public void AFileThatCannotBeWrittenFailsTheCaller()
    {
        DebugUtil.EnableLogFile = true;
        // With the folder gone the file cannot be opened. The error reaches the code that logged,
        // and the switch stays on.
        Directory.Delete(App.PersistentDataPath, recursive: true);
        Assert.Throws<DirectoryNotFoundException>(() => DebugUtil.Instance.LogFormat(LogType.Log, null, "x"));
        Assert.True(DebugUtil.EnableLogFile);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSwitchesFollowTheBuildAndTheConsoleFollowsTheLog(bool debug)
    {
        App.IsDebugBuild = debug;
        // Sets the opposite of what DebugConfig should choose, so the later checks pass only if it
        // really changes the switches.
        DebugUtil.EnableLog = !debug;
        Assert.Equal(!debug, EngineLog.DeveloperConsoleVisible);
        DebugUtil.DebugConfig();
        Assert.Equal(debug, DebugUtil.EnableLog);
        Assert.Equal(debug, EngineLog.Enabled);
        Assert.Equal(debug, EngineLog.DeveloperConsoleVisible);
        Assert.Equal(debug, DebugUtil.EnableLogFile);
    }

    [Fact]
    public void ProfilingGivesTheAllocatedCountAndTheMarksDoNothing()
    {
        ProfilerUtility.BeginSample("x");
        ProfilerUtility.EndSample();
        ProfilerUtility.PrintMenInfo();
        var before = ProfilerUtility.GetTotalMem();
        var keep = new byte[4 << 20];
        // Asks for just half of the 4 MiB array, 2 MiB of growth, because a collection in between
        // may free other memory. KeepAlive stops the array itself from being collected before the
        // measurement.
        Assert.True(ProfilerUtility.GetTotalMem() >= before + keep.Length / 2);
        GC.KeepAlive(keep);
    }
}
