using Balade.Platform.Scene;

namespace Balade.Core;

/// <summary>
/// What start-up asks of the package downloader: start bringing a visit's package up to date, tell when it
/// is ready, and fetch the application document's text by URL. Found in the engine's services.
/// </summary>
public interface IVisitPackage
{
    void startDownload(string pBaladeName);

    bool isBaladeLoaded();

    /// <summary>A routine that fetches the text at <paramref name="pURL"/> and keeps it for <see cref="getText"/>.</summary>
    IEnumerator<Wait?> downloadTextFile(string pURL);

    string getText(string pURL);
}
