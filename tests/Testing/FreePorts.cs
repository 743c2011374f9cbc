using System.Net;
using System.Net.Sockets;

namespace Testing;

/// <summary>Loopback ports for servers that must be told their port before they start.</summary>
public static class FreePorts
{
    /// <summary>A port that was free a moment ago; the caller's server binds it next.</summary>
    public static int Next()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A listener that holds a loopback port, so that anything else that binds it fails.</summary>
    public static TcpListener Occupied()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return l;
    }
}
