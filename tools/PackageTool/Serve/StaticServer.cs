using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace PackageTool.Serve;

/// <summary>
/// The download server: plain static files from one folder, on 127.0.0.1 only, with HEAD and single byte
/// ranges (206, 416), no directory listing and nothing outside the folder. One log line per request.
/// Start it in-process with <see cref="StartAsync"/> (port 0 picks a free port) and stop it by disposing.
/// </summary>
public sealed class StaticServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TextWriter? _log;

    private StaticServer(WebApplication app, string root, int port, TextWriter? log)
    {
        _app = app;
        Root = root;
        Port = port;
        _log = log;
    }

    public string Root { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing '/'.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public static async Task<StaticServer> StartAsync(string root, int port = 0, TextWriter? log = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"The folder to serve does not exist: {full}");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = full });
        builder.Logging.ClearProviders();
        // The host must not take over the process's termination signals: in a game the program decides when to end.
        builder.Services.AddSingleton<IHostLifetime, HostedByCaller>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // A game may pause its reads (back-pressure) for a while; that is no reason to drop it.
            k.Limits.MinResponseDataRate = null;
            k.Listen(IPAddress.Loopback, port);
        });
        var app = builder.Build();

        var writer = log is null ? null : TextWriter.Synchronized(log);
        var files = new PhysicalFileProvider(full);
        var server = (StaticServer?)null;
        app.Use(async (context, next) =>
        {
            var range = context.Request.Headers.Range.ToString();
            try
            {
                await next(context);
            }
            finally
            {
                server?.LogRequest(writer, context, range);
            }
        });
        app.Use(async (context, next) =>
        {
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "GET, HEAD";
                return;
            }
            await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address).Port;
        server = new StaticServer(app, full, bound, writer);
        return server;
    }

    /// <summary>Runs until the token is cancelled, then stops.</summary>
    public async Task WaitAsync(CancellationToken token)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void LogRequest(TextWriter? writer, HttpContext context, string range)
    {
        if (writer is null) return;
        var r = context.Response;
        var length = r.ContentLength?.ToString(CultureInfo.InvariantCulture) ?? "-";
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{context.Connection.RemoteIpAddress} {context.Request.Method} {context.Request.Path}{context.Request.QueryString} {r.StatusCode} {length}{(range.Length > 0 ? " range=" + range : "")}{(context.RequestAborted.IsCancellationRequested ? " aborted" : "")}");
        writer.WriteLine(line);
    }

    /// <summary>
    /// Answers one request for <paramref name="path"/> to itself. The first request a process serves and
    /// sends pays a one-time set-up of the server and of the HTTP stack; a caller that starts the server
    /// ahead of its first real request pays it here. A failure only means nothing was warmed.
    /// </summary>
    public async Task WarmUpAsync(string path)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            using var reply = await client.GetAsync(BaseUrl + path).ConfigureAwait(false);
            await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(cts.Token);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}

/// <summary>A host lifetime that leaves signals to the process that embeds the server.</summary>
internal sealed class HostedByCaller : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
