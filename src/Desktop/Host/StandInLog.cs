using System.Text;
using Engine;

namespace Desktop.Host;

/// <summary>
/// The host's system log on the desktop: "android.util.Log" with v, d, i, w and e (tag, message), each line
/// written to standard error in logcat's brief form, "D/Tag( 1234): message". Like the host's, each call
/// gives the number of bytes written.
/// </summary>
internal sealed class StandInLog
{
    private readonly Func<TextWriter> _output;

    public StandInLog(Func<TextWriter> output)
    {
        _output = output;
        Peer = new HostPeer(HostNames.LogClass);
        foreach (var level in "vdiwe")
        {
            var priority = char.ToUpperInvariant(level);
            Peer.Method(level.ToString(), 2, args => Write(priority, args[0] as string, args[1] as string));
        }
    }

    public HostPeer Peer { get; }

    public int Write(char priority, string? tag, string? message)
    {
        if (message is null) throw new HostException("println needs a message");
        var prefix = $"{priority}/{tag ?? "null"}({Environment.ProcessId,5}): ";
        var text = new StringBuilder();
        foreach (var line in message.Split('\n')) text.Append(prefix).Append(line).Append('\n');
        var output = _output();
        lock (output)
        {
            output.Write(text.ToString());
            output.Flush();
        }
        return Encoding.UTF8.GetByteCount(message);
    }
}
