using System.Xml;
using Balade.Core.App;
using Balade.Core.Messages;
using Balade.Core.Resources;
using Balade.Layers;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Setters;

/// <summary>
/// Answers <c>customproperties</c> elements: a dialogue, shown line by line (character picture,
/// background, scene picture, text in the visitor's language, voice). It moves forward and back on
/// request, goes on by itself when a line's voice has finished (unless the line says otherwise), and hands
/// over to its layer past either end: "closeCurrentLayerNext" after the last line, "closeCurrentLayerPrev"
/// before the first.
/// </summary>
public class SetDialogListScript() : VexSetter(ElementName)
{
    public const string ElementName = "customproperties";
    public const string CloseNext = "closeCurrentLayerNext";
    public const string ClosePrev = "closeCurrentLayerPrev";

    /// <summary>The lines; absent until the first element.</summary>
    public List<Dialog>? Dialogs;

    public Text? TextUIDialog;

    public Image? ImagePersoDialog;

    public RawImage? mBackgroundImage;

    public RawImage? mSceneRawImage;

    /// <summary>Prefix of the character pictures' paths; a <c>customproperties</c> element's <c>persopath</c> replaces it.</summary>
    public string PersoPath = "Resources/Perso/";

    public int m_CurrentDialogId = -1;

    /// <summary>The current line's voice has started: its end moves to the next line.</summary>
    public bool mIsDialogActive;

    public bool mIsLoadingSound;

    public SceneObject? mGameButtonObj;

    public SceneObject? mEnSavoirPlusButtonObj;

    public void SetCustomproperties(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        ParseXmlDialog(element);
        onSetted();
    }

    /// <summary>
    /// Reads the lines and the buttons' layers, then shows the line after the current one. A comment or a
    /// text among the lines, or no <c>dialogslist</c>, raises: the dispatch stops and no line is shown.
    /// </summary>
    public void ParseXmlDialog(XmlElement element)
    {
        ArgumentNullException.ThrowIfNull(element);

        // Emptied first: a list that fails to read leaves no lines rather than those read before the fault.
        Dialogs = [];
        TakeCharacterFolder(element.GetAttribute("persopath"));
        SetUpButton(element["gamebutton"], mGameButtonObj);
        SetUpButton(element["ensavoirplusbutton"], mEnSavoirPlusButtonObj);
        var list = element["dialogslist"] ?? throw new FormatException("SetDialogListScript.ParseXmlDialog: the element has no dialogslist");
        var lines = new List<Dialog>();
        foreach (var lineNode in ElementsOf(list))
        {
            var dialog = new Dialog(lineNode.GetAttribute("persoid"))
            {
                mBackgroundPath = lineNode.GetAttribute("backgroundpath"),
                mSceneImgPath = lineNode.GetAttribute("sceneimgpath"),
                mAudioClipPath = lineNode.GetAttribute("audiopath"),
                mIsDialogAuto = lineNode.GetAttribute("nodialogauto") != "true",
            };
            foreach (var language in ElementsOf(lineNode))
            {
                dialog.AddDialog(language.Name, language.InnerText);
            }

            lines.Add(dialog);
        }

        Dialogs = lines;
        SetNextDialogToText();
    }

    /// <summary>
    /// A visit's package holds only its own folder, so a visit on a shared dialogue template names where its
    /// characters are (<c>persopath="causses/perso/"</c>). The folder is a resource path: relative, plain
    /// names separated by "/", nothing that climbs out.
    /// </summary>
    private void TakeCharacterFolder(string folder)
    {
        if (folder.Length == 0)
        {
            return;
        }

        var trimmed = folder.EndsWith('/') ? folder[..^1] : folder;
        var segments = trimmed.Split('/');
        if (trimmed.Length == 0 || segments.Any(s => s.Length == 0 || s == "." || s == ".." || !s.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or ' ')))
        {
            Engine.Log.Error("SetDialogListScript.ParseXmlDialog: the persopath '" + folder + "' is not a resource folder; the characters stay under " + PersoPath);
            return;
        }

        PersoPath = trimmed + "/";
    }

    public void SetNextDialogToText()
    {
        var count = Dialogs?.Count ?? 0;
        Engine.Log.Info("SetNextDialogToText - currentIndex: " + m_CurrentDialogId + ", last index: " + (count - 1));
        if (Dialogs is null)
        {
            Engine.Log.Error("SetDialogListScript.SetNextDialogToText: there is no dialogue yet");
            return;
        }

        mIsDialogActive = false;
        if (m_CurrentDialogId >= count - 1)
        {
            VexaloHelper.sendMessageToFirstParent(GameObject, CloseNext, null);
            return;
        }

        m_CurrentDialogId++;
        ShowLine(Dialogs[m_CurrentDialogId]);
    }

    public void SetPreviousDialogToText()
    {
        if (Dialogs is null)
        {
            Engine.Log.Error("SetDialogListScript.SetPreviousDialogToText: there is no dialogue yet");
            return;
        }

        mIsDialogActive = false;

        // Also past the end of a shorter list that replaced a longer one: the last line is the one before.
        var previous = Math.Min(m_CurrentDialogId - 1, Dialogs.Count - 1);
        if (m_CurrentDialogId <= 0 || previous < 0)
        {
            VexaloHelper.sendMessageToFirstParent(GameObject, ClosePrev, null);
            return;
        }

        m_CurrentDialogId = previous;
        ShowLine(Dialogs[m_CurrentDialogId]);
    }

    public void LoadPersoPicture(string name)
    {
        if (ImagePersoDialog is { IsDestroyed: false } image)
        {
            // An image without a sprite draws a plain box: without a picture it is not drawn at all.
            image.Sprite = LoadNow<Sprite>(PersoPath + name);
            image.Enabled = image.Sprite is not null;
        }
    }

    public void LoadBackgroundPath(string name)
    {
        if (string.IsNullOrEmpty(name) || mBackgroundImage is not { IsDestroyed: false } background)
        {
            return;
        }

        Engine.Log.Info("LoadBackgroundPath: " + name);
        background.Texture = LoadNow<Texture2D>(name);
        background.GameObject.SetActive(true);
    }

    public void LoadScenePath(string name)
    {
        if (string.IsNullOrEmpty(name) || mSceneRawImage is not { IsDestroyed: false } scene)
        {
            return;
        }

        Engine.Log.Info("LoadScenePath: " + name);
        scene.Texture = LoadNow<Texture2D>(name);

        // Shown like the background: a screen keeps it hidden until a line brings a picture.
        scene.GameObject.SetActive(true);
    }

    public void LoadAudioPath(string pPath)
    {
        // A line without a recording waits for the visitor; there is nothing to look for.
        if (mIsLoadingSound || string.IsNullOrEmpty(pPath))
        {
            return;
        }

        mIsLoadingSound = true;
        try
        {
            var clip = LoadNow<AudioClip>(pPath);
            if (clip is not null && Manager is { } manager)
            {
                manager.playAudioFromClip(clip);
                mIsDialogActive = true;
            }
        }
        finally
        {
            mIsLoadingSound = false;
        }
    }

    protected override void Update()
    {
        if (mIsLoadingSound || !mIsDialogActive || Dialogs is null || m_CurrentDialogId < 0 || m_CurrentDialogId >= Dialogs.Count)
        {
            return;
        }

        if (Dialogs[m_CurrentDialogId].mIsDialogAuto && Manager is { } manager && !manager.isAudioPlaying())
        {
            SetNextDialogToText();
        }
    }

    private static VexAppManager? Manager => VexAppManager.mInstance is { IsDestroyed: false } manager ? manager : null;

    /// <summary>The child elements; a comment or a text among them is a malformed dialogue.</summary>
    private static IEnumerable<XmlElement> ElementsOf(XmlElement parent)
    {
        foreach (XmlNode node in parent.ChildNodes)
        {
            switch (node)
            {
                case XmlElement child:
                    yield return child;
                    break;
                case XmlWhitespace or XmlSignificantWhitespace:
                    break;
                default:
                    throw new FormatException($"SetDialogListScript.ParseXmlDialog: '{node.Name}' in '{parent.Name}' is not an element");
            }
        }
    }

    private void ShowLine(Dialog line)
    {
        if (ImagePersoDialog is not null)
        {
            LoadPersoPicture(line.persoID);
        }

        LoadBackgroundPath(line.mBackgroundPath);
        LoadScenePath(line.mSceneImgPath);
        if (TextUIDialog is not { IsDestroyed: false } label)
        {
            return;
        }

        label.Value = line.GetDialog(Manager?.mCurrentLanguage ?? "fr");
        LoadAudioPath(line.mAudioClipPath);
    }

    private void SetUpButton(XmlElement? button, SceneObject? buttonObject)
    {
        if (button is null || buttonObject is not { IsDestroyed: false })
        {
            return;
        }

        var layer = button.GetAttribute("layer");
        if (layer.Length == 0)
        {
            return;
        }

        if (buttonObject.GetComponent<CreateLayerByName>() is not { } launcher)
        {
            Engine.Log.Error("SetDialogListScript.ParseXmlDialog: " + buttonObject.Name + " has no CreateLayerByName; it stays hidden");
            return;
        }

        launcher.mLayerName = layer;
        launcher.mDialogListScript = this;
        buttonObject.SetActive(true);
    }

    private T? LoadNow<T>(string path)
        where T : class
    {
        T? value = null;
        var download = new VexDownload<T>(Engine);
        download.Finished += (_, e) => value = (e as VexDowloadEventArgs<T>)?.mResource?.mValue;
        download.StartDownloadSynchrone(path);
        return value;
    }
}
