using System.Diagnostics;
using Balade.Platform.Diagnostics;
using Balade.Platform.Storage;

namespace Balade.Platform.Desktop;

/// <summary>Opens an address in the system's browser or file viewer.</summary>
public interface IUrlOpener
{
    /// <summary>True when the system opener was started; false (logged) when the address is refused or the opener fails.</summary>
    bool Open(string url);
}

/// <summary>
/// Which addresses may be handed to the system opener: absolute http and https URLs with a host, and file
/// URIs of files inside the data directory, once symbolic links are followed. Anything else (javascript:,
/// mailto:, a bare or relative path, a file elsewhere or reached through a link, "%00") is refused, since
/// content and downloaded documents choose these addresses.
/// </summary>
public static class UrlPolicy
{
    public static bool TryAccept(string? url, DataDirectory dataDirectory, out Uri uri, out string reason)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the address is empty";
            return false;
        }

        if (url.Any(char.IsControl))
        {
            reason = "the address holds control characters";
            return false;
        }

        if (url.Contains("%00", StringComparison.Ordinal))
        {
            reason = "the address holds an encoded null character (%00)";
            return false;
        }

        // On Unix a bare "/path" parses as a file URI; only an address that names its scheme counts.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || !url.StartsWith(parsed.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            reason = "it is not an absolute URL";
            return false;
        }

        if (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(parsed.Host))
            {
                reason = "the URL has no host";
                return false;
            }

            uri = parsed;
            reason = string.Empty;
            return true;
        }

        if (parsed.Scheme == Uri.UriSchemeFile)
        {
            if (parsed.IsUnc || !string.IsNullOrEmpty(parsed.Host))
            {
                reason = "the file is on another machine";
                return false;
            }

            // Compared once every link is followed: a link inside the data directory may lead anywhere.
            string real;
            string realRoot;
            try
            {
                real = RealPath.Resolve(parsed.LocalPath);
                realRoot = RealPath.Resolve(dataDirectory.Root);
            }
            catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
            {
                reason = $"the file's path cannot be resolved: {e.Message}";
                return false;
            }

            if (!dataDirectory.IsInside(parsed.LocalPath) || !new DataDirectory(realRoot).IsInside(real))
            {
                reason = $"the file is outside the data directory {dataDirectory.Root}";
                return false;
            }

            uri = parsed;
            reason = string.Empty;
            return true;
        }

        reason = $"the scheme '{parsed.Scheme}' is not opened";
        return false;
    }
}

/// <summary>
/// Opens accepted addresses with the desktop's opener ("xdg-open" on Linux, "open" on macOS, the shell's
/// default handler on Windows), passing the address as one argument and never through a command shell.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    private readonly DataDirectory _dataDirectory;
    private readonly Logger _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the process; the default runs it and does not wait. Tests pass their own.</param>
    public UrlOpener(DataDirectory dataDirectory, Logger log, Func<ProcessStartInfo, bool>? start = null)
    {
        _dataDirectory = dataDirectory ?? throw new ArgumentNullException(nameof(dataDirectory));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _start = start ?? StartProcess;
    }

    public static string OpenerProgram =>
        OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";

    public bool Open(string url)
    {
        if (!UrlPolicy.TryAccept(url, _dataDirectory, out var uri, out var reason))
        {
            _log.Error($"UrlOpener.Open: '{Printable(url)}' is refused: {reason}");
            return false;
        }

        var info = new ProcessStartInfo(OpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (_start(info))
            {
                _log.Info($"UrlOpener.Open: {uri.AbsoluteUri}");
                return true;
            }

            _log.Error($"UrlOpener.Open: {OpenerProgram} did not start for {uri.AbsoluteUri}");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"UrlOpener.Open: {OpenerProgram} cannot be started for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }

    private static string Printable(string? url) =>
        url is null ? string.Empty : new string([.. url.Take(200).Select(c => char.IsControl(c) ? '?' : c)]);
}
