using Balade.Platform.Scene;

namespace Balade.Core;

/// <summary>
/// Start-up's view of the package downloader: the static operations of <see cref="DownloadBalade"/> and
/// the text files of the <see cref="DownloadUtils"/> singleton. The downloader puts it in the engine's
/// services when it is created, unless another one is there already.
/// </summary>
public sealed class DownloadBaladePackage : IVisitPackage
{
    public void startDownload(string pBaladeName) => DownloadBalade.startDownload(pBaladeName);

    public bool isBaladeLoaded() => DownloadBalade.isBaladeLoaded();

    public IEnumerator<Wait?> downloadTextFile(string pURL)
    {
        if (DownloadUtils.getInstance() is not { IsDestroyed: false } utils)
        {
            DownloadBalade.mInstance?.Engine.Log.Error($"DownloadBaladePackage.downloadTextFile: there is no DownloadUtils in the scene; {pURL} is not read");
            return Enumerable.Empty<Wait?>().GetEnumerator();
        }

        return utils.downloadTextFile(pURL);
    }

    public string getText(string pURL) => DownloadUtils.getInstance()?.getText(pURL) ?? string.Empty;
}
