/*
 * Runs a real nginx over a folder so that tests can download from it. Start writes a configuration
 * into the prefix folder, launches the process and returns an instance only once the port accepts
 * a connection; Dispose ends the process. Tests marked with NginxFact are skipped where Executable
 * is null, and Start needs that, since it uses the path unchecked.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Packages.Tests;

/// <summary>A fact that runs only where Debian's nginx is installed, and says so when it is skipped.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.Executable is null) Skip = "nginx is not installed here (apt-get install nginx; .ci/run installs it), so the package cannot be served by it.";
    }
}

/// <summary>nginx serving one folder on a loopback port, with a configuration and a prefix folder of its own.</summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _process;

    public static string? Executable { get; } = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    private Nginx(Process process, int port, string prefix)
    {
        _process = process;
        Port = port;
        Prefix = prefix;
    }

    public int Port { get; }

    public string Prefix { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Read anew on each access, and empty until nginx has created the log.
    /// </summary>
    public string AccessLog => File.Exists(Path.Combine(Prefix, "access.log")) ? File.ReadAllText(Path.Combine(Prefix, "access.log")) : "";

    public static Nginx Start(string root, string prefix)
    {
        Directory.CreateDirectory(prefix);
        var port = Testing.FreePorts.Next();
        var conf = Path.Combine(prefix, "nginx.conf");
        // With daemon and master_process off, the process started here is the one that listens, so
        // killing it ends the server. Logs, pid and temporary folders lie under prefix, apart from
        // those of a system-wide nginx. The string opens with two dollar signs, so single braces
        // are nginx's own and doubled ones insert values.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    autoindex off;
                }
            }
            """);
        var psi = new ProcessStartInfo(Executable!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", prefix, "-c", conf }) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            // An early exit, for example on a port already taken, is reported at once with nginx's
            // own output instead of after 15 s.
            if (process.HasExited) throw new InvalidOperationException("nginx stopped at once: " + process.StandardError.ReadToEnd() + ReadLog(prefix));
            try
            {
                using var c = new TcpClient();
                // A successful connection is the sign of readiness; a refused one throws
                // SocketException and is tried again after 20 ms.
                c.Connect(IPAddress.Loopback, port);
                return new Nginx(process, port, prefix);
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        process.Kill();
        throw new TimeoutException("nginx did not listen within 15 s." + ReadLog(prefix));
    }

    private static string ReadLog(string prefix)
    {
        var log = Path.Combine(prefix, "error.log");
        return File.Exists(log) ? " " + File.ReadAllText(log) : "";
    }


    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            // Kill does not wait for the process to end, so it gets up to 5 s here.
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
