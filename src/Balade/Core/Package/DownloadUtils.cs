using Balade.Platform.Assets;
using Balade.Platform.Net;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>
/// Fetches text files, by URL or by local path, and keeps each text under the exact string it was asked
/// for; start-up reads the visit's application document through it.
/// </summary>
public class DownloadUtils : Behaviour
{
    /// <summary>Texts larger than this are refused; application documents are far smaller.</summary>
    public const long MaxTextBytes = 64L << 20;

    public static DownloadUtils? mInstance;

    public Dictionary<string, string> mDownloadedTextsMap = [];

    public static DownloadUtils? getInstance() => mInstance;

    /// <summary>A routine; when it ends the text (or "" after a failed request) is kept under <paramref name="pURL"/>.</summary>
    public IEnumerator<Wait?> downloadTextFile(string pURL)
    {
        var log = Engine.Log;
        log.Info("downloadTextFile- begin: " + pURL);
        var text = string.Empty;
        if (pURL.Contains("://", StringComparison.Ordinal))
        {
            var url = pURL.Replace('\\', '/');
            log.Info("downloadTextFile by WWW: " + url);
            using var request = HttpRequest.Get(url, new HttpGetOptions { MaxBytes = MaxTextBytes });
            yield return Wait.For(request);
            if (request.Error.Length == 0)
            {
                text = request.Text;
            }
            else
            {
                log.Error("downloadTextFile: " + request.Error);
            }
        }
        else
        {
            log.Info("downloadTextFile by ReadAllText");
            if (!readTextFile(pURL, out text))
            {
                yield break;
            }
        }

        log.Info("lFileText: " + text);
        mDownloadedTextsMap[pURL] = text;
    }

    public string getText(string pFilePath) => mDownloadedTextsMap.TryGetValue(pFilePath, out var text) ? text : string.Empty;

    public bool readTextFile(string pFilePath, out string pFileText)
    {
        if (FileStore.TryReadAllText(pFilePath, out pFileText, out var error))
        {
            return true;
        }

        Engine.Log.Error("DownloadUtils.readTextFile: " + error);
        pFileText = string.Empty;
        return false;
    }

    /// <summary>The built-in sprite at <paramref name="pFilePath"/>, or null.</summary>
    public Sprite? getSprite(string pFilePath) => Engine.Services.Get<AssetLoader>()?.Load<Sprite>(pFilePath);

    protected override void Awake()
    {
        if (mInstance is { IsDestroyed: false } previous && previous != this)
        {
            Engine.Log.Error("There multiple instance of DownloadUtils singleton class");
        }

        mInstance = this;
        mDownloadedTextsMap = [];
    }

    protected override void OnDestroy()
    {
        if (mInstance == this)
        {
            mInstance = null;
        }
    }
}
