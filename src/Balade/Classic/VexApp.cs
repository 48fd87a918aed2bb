using System.Xml;
using Balade.Core.Messages;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace VEXALO;

/// <summary>
/// The classic framework's application: reads config.xml from the data folder, keeps the languages and
/// the global switches, and loads the main layer. The scene puts it on an object of its own beside the
/// layers (not on the canvas that holds them, so that replacing the layers never removes it).
/// </summary>
public sealed class VexApp : Behaviour
{
    public const string SavedConfigFileName = "config.txt";

    public static VexApp? mInstance;

    /// <summary>The language used when a text or a file lacks the current one.</summary>
    public static string mDefaultLanguage = "FR";

    /// <summary>The visitor's language, shared by every element; not saved.</summary>
    public static string mCurrentLanguage = "FR";

    /// <summary>Which half of the screen a half-screen video starts on; read by the video element.</summary>
    public static bool mSwitchVideoScreen;

    /// <summary>The persistent data directory; set from the engine's data directory when the component is created.</summary>
    public static string mPersistentDataPath = string.Empty;

    public string mConfigFilename = "config.xml";

    public XmlDocument? mAppDoc;

    /// <summary>Holder of the layers list and root of the language broadcast.</summary>
    public SceneObject? mMainCanvasObj;

    /// <summary>Parent under which the main layer is created.</summary>
    public SceneObject? mCanvasObj;

    /// <summary>False when config.xml asks for the pointer to be hidden (a touch kiosk).</summary>
    public bool mCursorVisible = true;

    public static VexApp? instance() => mInstance;

    /// <summary>P + "/data/".</summary>
    public static string getDataPath() => Path.Combine(mPersistentDataPath, "data") + "/";

    /// <summary>The data folder of <paramref name="pLanguage"/> (the current language when empty); a code that is not a plain folder name gives the default language's.</summary>
    public static string getDataLocalizedPath(string pLanguage)
    {
        var language = string.IsNullOrEmpty(pLanguage) ? mCurrentLanguage : pLanguage;
        if (!ClassicPaths.IsValidLanguage(language))
        {
            Log?.Error($"VexApp.getDataLocalizedPath: '{language}' is not a language code; {mDefaultLanguage} is used");
            language = mDefaultLanguage;
        }

        return getDataPath() + language + "/";
    }

    /// <summary>
    /// The file in the language's folder when it exists there, otherwise in the default language's folder
    /// (not checked); "" when the name is refused (rooted, "..").
    /// </summary>
    public static string getFileLocalizedPath(string pFilePath, string pLanguage)
    {
        if (!ClassicPaths.IsSafeRelativeFile(pFilePath))
        {
            Log?.Error($"VexApp.getFileLocalizedPath: '{pFilePath}' is not a file of the data folder; it is not read");
            return string.Empty;
        }

        var localized = ClassicPaths.Join(getDataLocalizedPath(pLanguage), pFilePath);
        if (localized is not null && File.Exists(localized))
        {
            return localized;
        }

        return ClassicPaths.Join(getDataLocalizedPath(mDefaultLanguage), pFilePath) ?? string.Empty;
    }

    /// <summary>The text of the child named after the current language, else the default language's, else "".</summary>
    public string getText(XmlNode? pTextNode) => TextOf(pTextNode);

    public static string TextOf(XmlNode? pTextNode)
    {
        if (pTextNode is null)
        {
            return string.Empty;
        }

        foreach (var language in new[] { mCurrentLanguage, mDefaultLanguage })
        {
            foreach (XmlNode child in pTextNode.ChildNodes)
            {
                if (child is XmlElement e && e.Name == language)
                {
                    return e.InnerText;
                }
            }
        }

        return string.Empty;
    }

    public void changeLanguage(string pLanguage)
    {
        Engine.Log.Info("changeLanguage: " + pLanguage);
        if (!ClassicPaths.IsValidLanguage(pLanguage))
        {
            Engine.Log.Error($"VexApp.changeLanguage: '{pLanguage}' is not a language code; the language stays {mCurrentLanguage}");
            return;
        }

        mCurrentLanguage = pLanguage;

        // Hidden elements (a closed toggle's panel) hear it too, so they show the right language when opened.
        VexaloHelper.SendMessageToAll(mMainCanvasObj, "updateLanguage", null);
    }

    public void switchScreen(string pParams)
    {
        Engine.Log.Info("switchScreen");
        if (mAppDoc?.SelectSingleNode("/Application/SwitchVideoScreen") is not XmlElement element)
        {
            return;
        }

        mSwitchVideoScreen = element.InnerText != "true";
        saveValueToXML("/Application/SwitchVideoScreen", mSwitchVideoScreen ? "true" : "false");
        Engine.Log.Info("VexVideo.mSwitchVideoScreen: " + (mSwitchVideoScreen ? "True" : "False"));
    }

    /// <summary>Sets the text of the node the path finds (if any), then saves the document.</summary>
    public void saveValueToXML(string pValueName, string pValue)
    {
        if (mAppDoc is null)
        {
            return;
        }

        try
        {
            if (mAppDoc.SelectSingleNode(pValueName) is { } node)
            {
                node.InnerText = pValue;
            }
        }
        catch (System.Xml.XPath.XPathException e)
        {
            Engine.Log.Error($"VexApp.saveValueToXML: '{pValueName}': {e.Message}");
            return;
        }

        saveToFile();
    }

    /// <summary>Replaces P/config.txt with the whole document, atomically.</summary>
    public void saveToFile()
    {
        if (mAppDoc is not null)
        {
            ClassicConfigFile.Save(mAppDoc, Path.Combine(mPersistentDataPath, SavedConfigFileName), Engine.Log);
        }
    }

    protected override void Awake()
    {
        mInstance = this;
        if (Engine.Services.Get<DataDirectory>() is { } data)
        {
            mPersistentDataPath = data.Root;
        }
    }

    protected override void OnDestroy()
    {
        if (mInstance == this)
        {
            mInstance = null;
        }
    }

    protected override void Start()
    {
        mAppDoc = ClassicConfigFile.Load(getDataPath() + mConfigFilename, Engine.Log);
        if (mAppDoc is null)
        {
            return;
        }

        ClassicConfigFile.ApplySaved(mAppDoc, Path.Combine(mPersistentDataPath, SavedConfigFileName), Engine.Log);
        if (mAppDoc.SelectSingleNode("/Application/SwitchVideoScreen") is XmlElement video)
        {
            mSwitchVideoScreen = video.InnerText == "true";
            Engine.Log.Info("VexVideo.mSwitchVideoScreen: " + (mSwitchVideoScreen ? "True" : "False"));
        }

        if (mAppDoc.SelectSingleNode("/Application/HideMouse") is XmlElement hide)
        {
            mCursorVisible = hide.InnerText != "true";
        }

        if (Engine.Services.Get<Display>() is { } display)
        {
            display.CursorVisible = mCursorVisible;
        }

        if (mMainCanvasObj is null)
        {
            Engine.Log.Error("VexApp.Start: no main canvas to hold the layers list");
            return;
        }

        if (mMainCanvasObj.GetComponent<VexMultipleLayer>() is { } old)
        {
            Engine.DestroyImmediate(old);
        }

        var top = mMainCanvasObj.AddComponent<VexMultipleLayer>();
        top.mNoInitialization = true;
        top.mXmlElem = VexUtilsIO.getXmlElem("LayersList", null);

        VexManageUI.loadUIElem(VexUtilsIO.getStringValue("MainLayer", null), mCanvasObj ?? mMainCanvasObj, null);
    }

    private static Logger? Log => mInstance is { IsAttached: true } app ? app.Engine.Log : null;
}
