using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Balade.Core.Package;

/// <summary>
/// A static file server on 127.0.0.1 with a port of the system's choosing, publishing one folder (the demo
/// content shipped next to the binary as "server/"), so that with no content server configured the app still
/// goes through the real download path. Files only: no directory listing, nothing outside the folder.
/// </summary>
public sealed class EmbeddedContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private EmbeddedContentServer(WebApplication app, string root, string baseUrl)
    {
        _app = app;
        Root = root;
        BaseUrl = baseUrl;
    }

    /// <summary>The published demo folder next to the running binary.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "server");

    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT/", ready to be followed by "mirelande/...".</summary>
    public string BaseUrl { get; }

    public static EmbeddedContentServer Start(string? rootFolder = null)
    {
        var root = Path.GetFullPath(rootFolder ?? DefaultRoot);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"EmbeddedContentServer.Start: the content folder {root} does not exist");
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        var app = builder.Build();

        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".dat"] = "text/plain";
        types.Mappings[".config"] = "application/xml";
        types.Mappings[".android"] = "application/zip";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        app.StartAsync().GetAwaiter().GetResult();
        var url = app.Urls.First().TrimEnd('/') + "/";
        return new EmbeddedContentServer(app, root, url);
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync().ConfigureAwait(false);

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
