using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Ninefold.Tools.Pack;

/// <summary>
/// Serves a folder of packs over HTTP on the loopback interface with Kestrel's static files. Packs are plain
/// files, so any static server or CDN can host them; this one adds switches to show a designer slow,
/// failing and broken downloads: a delay before every answer, a 500 for named files, and named files cut
/// off halfway through their body.
/// </summary>
public sealed class PackServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private PackServer(WebApplication app, Uri baseUrl, System.Collections.Concurrent.ConcurrentDictionary<string, int> hits)
    {
        this.app = app;
        this.hits = hits;
        BaseUrl = baseUrl;
    }

    public sealed record Options
    {
        public required string Folder { get; init; }

        /// <summary>0 picks a free port.</summary>
        public int Port { get; init; }

        public TimeSpan Delay { get; init; }

        public IReadOnlySet<string> Fail { get; init; } = new HashSet<string>(StringComparer.Ordinal);

        public IReadOnlySet<string> Truncate { get; init; } = new HashSet<string>(StringComparer.Ordinal);

        /// <summary>Called with one line per request (method, path, status).</summary>
        public Action<string>? Log { get; init; }
    }

    /// <summary>The server's address, ending in "/" (the game's pack server URL).</summary>
    public Uri BaseUrl { get; }

    /// <summary>Requests answered so far, by path without the leading "/".</summary>
    public IReadOnlyDictionary<string, int> Hits => hits;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> hits;

    public static async Task<PackServer> StartAsync(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folder = Path.GetFullPath(options.Folder);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"pack serve: no folder {folder}");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = folder, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        var hits = new System.Collections.Concurrent.ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        app.Use(async (context, next) =>
        {
            var name = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
            hits.AddOrUpdate(name, 1, static (_, n) => n + 1);
            if (options.Delay > TimeSpan.Zero)
            {
                await Task.Delay(options.Delay, context.RequestAborted).ConfigureAwait(false);
            }

            if (options.Fail.Contains(name))
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                options.Log?.Invoke($"{context.Request.Method} /{name} 500 (--fail)");
                return;
            }

            if (options.Truncate.Contains(name) && Ninefold.Engine.Web.PackPaths.Confine(folder, name) is { } file && File.Exists(file))
            {
                var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
                context.Response.ContentLength = bytes.Length;
                context.Response.ContentType = "application/octet-stream";
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), context.RequestAborted).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                options.Log?.Invoke($"{context.Request.Method} /{name} 200 cut off after {bytes.Length / 2} of {bytes.Length} bytes (--truncate)");
                // Let the client take in what was sent before the connection drops, as when a line fails mid-way.
                await Task.Delay(200, context.RequestAborted).ConfigureAwait(false);
                context.Abort();
                return;
            }

            await next(context).ConfigureAwait(false);
            options.Log?.Invoke($"{context.Request.Method} /{name} {context.Response.StatusCode}");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new PackServer(app, new Uri($"http://127.0.0.1:{port}/"), hits);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
