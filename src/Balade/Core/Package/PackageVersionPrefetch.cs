using Balade.Platform.Net;

namespace Balade.Core.Package;

/// <summary>
/// Start-up's version request, sent ahead on a worker while the window opens: the version check of the first
/// frame takes it, most often already answered, instead of asking the server again and waiting a frame for it.
/// </summary>
public sealed class PackageVersionPrefetch
{
    private HttpRequest? _request;

    /// <summary>Sends the version request of <paramref name="visit"/> to the server of <paramref name="settings"/>.</summary>
    public void Send(VisitPackageSettings settings, string visit)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(visit);
        Interlocked.Exchange(ref _request, PackageVersionCheck.Request(settings, visit))?.Cancel();
    }

    /// <summary>
    /// Waits until the request sent ahead has its answer (or its failure), or until <paramref name="until"/> ends,
    /// whichever comes first; the request may still be on its way out when this starts. True when answered.
    /// </summary>
    public bool WaitForAnswer(Task until)
    {
        ArgumentNullException.ThrowIfNull(until);
        var step = TimeSpan.FromMilliseconds(2);
        while (true)
        {
            if (Volatile.Read(ref _request) is { } request && (request.IsDone || request.WaitDone(step)))
            {
                return true;
            }

            if (until.IsCompleted)
            {
                return false;
            }

            if (Volatile.Read(ref _request) is null)
            {
                until.Wait(step);
            }
        }
    }

    /// <summary>True once a request sent ahead, not yet taken, has its answer (or its failure).</summary>
    internal bool IsAnswered => Volatile.Read(ref _request)?.IsDone ?? false;

    /// <summary>The request sent ahead for <paramref name="url"/>, handed out once; null when none was sent for that address.</summary>
    internal HttpRequest? Take(string url)
    {
        var request = Interlocked.Exchange(ref _request, null);
        if (request is null || request.Url == url)
        {
            return request;
        }

        request.Cancel();
        return null;
    }
}
