using System.Globalization;
using Balade.Platform.Diagnostics;
using Balade.Platform.Net;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>The versions on both sides, as the check found them; a non-empty error means the server did not answer.</summary>
internal sealed record PackageVersions(int Local, int Server, string ServerError, bool NotOnServer = false)
{
    public bool ServerAnswered => ServerError.Length == 0;
}

/// <summary>
/// Reads the version of the package on disk and asks the content server for the published one. A missing
/// or unreadable version file counts as no package (-1); a server text that is not an integer counts as 0,
/// with an error line that shows its first bytes.
/// </summary>
internal sealed class PackageVersionCheck(Logger log, VisitPackageSettings settings, VisitPackagePaths paths, PackageVersionPrefetch? ahead = null)
{
    /// <summary>Version texts longer than this are refused: a version is a short decimal number.</summary>
    public const int MaxTextBytes = 256;

    /// <summary>Set when <see cref="Run"/> ends.</summary>
    public PackageVersions? Result { get; private set; }

    public IEnumerator<Wait?> Run(string visit)
    {
        var local = ReadLocal(visit);
        var url = UrlOf(settings, visit);
        log.Info("lURL: " + url);
        using var request = ahead?.Take(url) ?? Request(settings, visit);

        // A request sent ahead has mostly been answered by now: the check then ends in the frame it started in.
        if (!request.IsDone)
        {
            yield return Wait.For(request);
        }
        if (request.Error.Length > 0)
        {
            // The server answered, without the visit: a misspelt name or a visit not published, not the network.
            var notOnServer = request.StatusCode == 404;
            log.Error(notOnServer
                ? "DownloadBalade.loadBalade: the visit " + visit + " is not on the content server (" + url + ": HTTP 404)"
                : "DownloadBalade.loadBalade: " + request.Error);
            Result = new PackageVersions(local, 0, request.Error, notOnServer);
            yield break;
        }

        var parsed = ParseVersion(request.Text);
        if (parsed is null)
        {
            // Read as 0, the installed package stays; but a server publishing garbage must be heard of.
            log.Error("DownloadBalade.loadBalade: the server's version text is unreadable (" + Excerpt(request.Bytes) + "); the installed package is kept");
        }

        var server = parsed ?? 0;
        log.Info("loadBalade - lServerVersion: " + server.ToString(CultureInfo.InvariantCulture)
            + ", lLocalVersion: " + local.ToString(CultureInfo.InvariantCulture));
        Result = new PackageVersions(local, server, string.Empty);
    }

    /// <summary>The address of the published version of <paramref name="visit"/>.</summary>
    internal static string UrlOf(VisitPackageSettings settings, string visit) =>
        (settings.ContentBaseUrl + "mirelande/bundles/" + visit + ".dat").ToLowerInvariant();

    /// <summary>Sends the version request, on a worker thread.</summary>
    internal static HttpRequest Request(VisitPackageSettings settings, string visit) =>
        HttpRequest.Get(UrlOf(settings, visit), new HttpGetOptions { MaxBytes = MaxTextBytes, Timeout = TimeSpan.FromSeconds(settings.VersionTimeoutSeconds) });

    /// <summary>A decimal integer with white space around it and an optional sign, else null.</summary>
    internal static int? ParseVersion(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : null;

    /// <summary>The first bytes, printable ASCII kept and anything else as '?', for a log line.</summary>
    internal static string Excerpt(byte[] bytes)
    {
        var shown = new string([.. bytes.Take(40).Select(b => b is >= 0x20 and < 0x7F ? (char)b : '?')]);
        return "\"" + shown + (bytes.Length > 40 ? "…" : string.Empty) + "\", " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes";
    }

    private int ReadLocal(string visit)
    {
        if (FileStore.TryReadAllBytes(paths.VersionFile(visit), out var bytes, out var error))
        {
            if (ParseVersion(FileStore.DecodeUtf8(bytes)) is { } version)
            {
                return version;
            }

            log.Warning("DownloadBalade.loadBalade: the version file " + paths.VersionFile(visit) + " is unreadable (" + Excerpt(bytes) + "); the package counts as absent");
            return -1;
        }

        log.Warning("DownloadBalade.loadBalade: " + error);
        return -1;
    }
}
