using Balade.Platform.Assets;
using Balade.Platform.Net;
using Balade.Platform.Scene;
using Balade.Platform.Storage;
using Balade.Platform.Xml;

namespace Balade.Core.Package;

/// <summary>
/// Fetches text files, by URL or by local path, and keeps each text under the exact string it was asked
/// for; start-up reads the visit's application document through it.
/// </summary>
public class DownloadUtils : Behaviour
{
    /// <summary>Texts larger than this are refused, before they are read: the XML reader would refuse them anyway.</summary>
    public const long MaxTextBytes = SafeXml.DefaultMaxSize;

    /// <summary>How much of a text's first line a log line shows.</summary>
    public const int LoggedCharacters = 200;

    // A local read slower than this (a stalled disk) is left to finish over the following frames.
    private static readonly TimeSpan LocalReadLimit = TimeSpan.FromSeconds(2);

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

            // A file of the data directory is read in the frame that asks for it (start-up shows the visit's
            // first screen in the frame that reads its document); anything else is waited for over frames.
            if (!(FileUrl.IsFileUrl(url) && request.WaitDone(LocalReadLimit)))
            {
                yield return Wait.For(request);
            }
            if (request.Error.Length == 0)
            {
                if (!StrictUtf8.TryDecode(request.Bytes, out text, out var offset))
                {
                    log.Error("downloadTextFile: " + StrictUtf8.Describe(url, offset) + "; the text is refused");
                    text = string.Empty;
                }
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

        log.Info("lFileText: " + Summary(text));
        mDownloadedTextsMap[pURL] = text;
    }

    public string getText(string pFilePath) => mDownloadedTextsMap.TryGetValue(pFilePath, out var text) ? text : string.Empty;

    /// <summary>The whole file as UTF-8 text; a file over <see cref="MaxTextBytes"/> is refused unread, one that is not UTF-8 is refused.</summary>
    public bool readTextFile(string pFilePath, out string pFileText)
    {
        pFileText = string.Empty;
        try
        {
            var size = new FileInfo(pFilePath).Length;
            if (size > MaxTextBytes)
            {
                Engine.Log.Error($"DownloadUtils.readTextFile: {pFilePath} is {size} bytes, more than the {MaxTextBytes} allowed; it is not read");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error("DownloadUtils.readTextFile: " + e.Message);
            return false;
        }

        if (!FileStore.TryReadAllBytes(pFilePath, out var bytes, out var error))
        {
            Engine.Log.Error("DownloadUtils.readTextFile: " + error);
            return false;
        }

        if (!StrictUtf8.TryDecode(bytes, out var text, out var offset))
        {
            Engine.Log.Error("DownloadUtils.readTextFile: " + StrictUtf8.Describe(pFilePath, offset) + "; the text is refused");
            return false;
        }

        pFileText = text;
        return true;
    }

    /// <summary>A text as a log line shows it: its first line, cut, and its length when that is not all of it.</summary>
    public static string Summary(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        var first = (end < 0 ? text : text[..end]).TrimEnd('\r');
        if (first.Length > LoggedCharacters)
        {
            first = first[..LoggedCharacters];
        }

        return first.Length == text.Length ? first : $"{first} … ({text.Length} characters)";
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
