using System.Xml;
using Balade.Core.Codecs;
using Balade.Core.Messages;
using Balade.Core.Resources;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Core.App;

/// <summary>
/// The manager's services that templates, buttons and <c>sendmessage</c> elements call by name: showing and
/// hiding objects by path, enabling one component, the well-known screens, texts by object name, and one
/// sound at a time through the manager's own audio source.
/// </summary>
public partial class VexAppManager
{
    public const string SoundButtonName = "BoutonSon";
    public const string SoundOnSprite = "Images_v2/MainMenu/SoundBoutonOn";
    public const string SoundOffSprite = "Images_v2/MainMenu/SoundBoutonOff";
    public const string ChooseBaladeName = "Accueil";

    // Numbers the play requests: a clip that arrives for an older request than the latest one is not played.
    private int mSoundRequest;

    public void activeObject(string pObjectPath)
    {
        Engine.Log.Info("VexAppManage.activeObject: " + pObjectPath);
        var lObject = VexaloHelper.FindHidden(mRootObj, pObjectPath);
        Engine.Log.Info("VexAppManage.activeObject - lObject " + (lObject?.ToString() ?? string.Empty));
        lObject?.SetActive(true);
    }

    public void unactiveObject(string pObjectPath)
    {
        Engine.Log.Info("VexAppManage.unactiveObject: " + pObjectPath);
        VexaloHelper.FindHidden(mRootObj, pObjectPath)?.SetActive(false);
    }

    /// <summary>Enables the component named by a script address: "full/path/of/object;ClassName".</summary>
    public void activeScriptInObject(string pObjectPath)
    {
        Engine.Log.Info("VexAppManage.activeScriptInObject: " + pObjectPath);
        SetScriptEnabled(pObjectPath, true, "activeScriptInObject");
    }

    public void unactiveScriptInObject(string pObjectPath)
    {
        Engine.Log.Info("VexAppManage.unactiveScriptInObject: " + pObjectPath);
        SetScriptEnabled(pObjectPath, false, "unactiveScriptInObject");
    }

    public void setActiveChooseBaladeObj(bool pValue)
    {
        mChooseBaladeObj ??= VexaloHelper.FindHiddenByName(mMainCanvas, ChooseBaladeName);
        mChooseBaladeObj?.SetActive(pValue);
    }

    public void setActiveChooseBaladeButtonObjStr(string pValue) => setActiveChooseBaladeButtonObj(pValue == "true");

    public void setActiveChooseBaladeButtonObj(bool pValue) => mChooseBaladeButtonObj?.SetActive(pValue);

    public void setActiveMainCanvas(bool pValue) => mMainCanvas?.SetActive(pValue);

    /// <summary>Shows the panorama view in place of the 3D layers (or the reverse).</summary>
    public void showPano(bool pValue)
    {
        mMain3DLayer?.SetActive(!pValue);
        mPanoVierge?.SetActive(pValue);
    }

    /// <summary>Writes the text of a localized element, in the visitor's language, into the labels of that name.</summary>
    public static bool setText(Transform pParent, string pObjectName, XmlNode? pTextXml) =>
        setText(pParent, pObjectName, VexTextUtils.getTextByLanguage(pTextXml as XmlElement));

    /// <summary>
    /// Writes <paramref name="pText"/> into the plain text label of every object named <paramref name="pObjectName"/>
    /// in the subtree of <paramref name="pParent"/> (itself included, inactive included). Always true.
    /// </summary>
    public static bool setText(Transform pParent, string pObjectName, string pText)
    {
        if (pParent is null || !pParent.IsAttached)
        {
            return true;
        }

        foreach (var label in pParent.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (label.Name == pObjectName)
            {
                label.Value = pText ?? string.Empty;
            }
        }

        return true;
    }

    /// <summary>Mutes or unmutes the manager's sound and shows the matching picture on the sound button.</summary>
    public void switchSoundVolume()
    {
        var source = GetComponent<AudioSource>();
        if (source is null)
        {
            return;
        }

        var button = Engine.Scene.Find(SoundButtonName);
        string picture;
        if (source.Volume > 0)
        {
            source.Volume = 0;
            picture = SoundOffSprite;
        }
        else
        {
            source.Volume = 1;
            picture = SoundOnSprite;
        }

        if (button?.GetComponent<Image>() is { } image)
        {
            var sprite = LoadBuiltin<Sprite>(picture);
            if (sprite is null)
            {
                Engine.Log.Error("VexAppManager.switchSoundVolume: no built-in picture at '" + picture + "'");
                return;
            }

            image.Sprite = sprite;
        }
    }

    /// <summary>Stops the current sound and plays the one at <paramref name="pAudioPath"/> once it is loaded.</summary>
    public void playAudioFromPath(string pAudioPath)
    {
        TakeAudioSource().Stop();
        mStopSoundRequest = false;
        var request = ++mSoundRequest;
        var loader = Engine.Services.Get<ISoundClipLoader>() ?? AssetSoundClipLoader.Instance;
        loader.Load(this, pAudioPath, clip =>
        {
            // A stop asked for meanwhile, or a newer request, wins over this clip.
            if (clip is null || mStopSoundRequest || request != mSoundRequest || IsDestroyed)
            {
                return;
            }

            var source = TakeAudioSource();
            source.Clip = clip;
            source.Play();
        });
    }

    public void playAudioFromClip(AudioClip? pClip)
    {
        var source = TakeAudioSource();
        source.Stop();
        if (pClip is null)
        {
            return;
        }

        ++mSoundRequest;
        source.Clip = pClip;
        source.Play();
        mStopSoundRequest = false;
    }

    public bool isAudioPlaying() => GetComponent<AudioSource>() is { IsPlaying: true };

    /// <summary>Asks for the sound to stop two frame ends from now, unless a play request comes first.</summary>
    public void stopSound() => StartRoutine(stopSoundAux());

    public IEnumerator<Wait?> stopSoundAux()
    {
        mStopSoundRequest = true;
        Engine.Log.Error("stopSoundAux");
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        if (mStopSoundRequest && GetComponent<AudioSource>() is { } source)
        {
            Engine.Log.Info("VexAppManager::stopSound");
            source.Stop();
        }
    }

    private void SetScriptEnabled(string pObjectPath, bool enabled, string operation)
    {
        var parts = (pObjectPath ?? string.Empty).Split(';');
        if (parts.Length != 2)
        {
            Engine.Log.Error("VexAppManage." + operation + " - wrong number of arguments - must be two separate by ; - " + pObjectPath);
            return;
        }

        var target = VexaloHelper.FindHidden(mRootObj, parts[0]);
        if (target is null)
        {
            return;
        }

        // Only classes of the type registry can be named by content.
        var type = Engine.Types.FindComponentType(parts[1]);
        if (type is not null && target.GetComponent(type) is Behaviour behaviour)
        {
            behaviour.Enabled = enabled;
        }
    }

    private AudioSource TakeAudioSource()
    {
        var source = GetComponent<AudioSource>();
        if (source is null)
        {
            source = GameObject.AddComponent<AudioSource>();

            // The manager starts its sounds itself; re-activating its object must not replay the last one.
            source.PlayOnAwake = false;
        }

        return source;
    }

    private T? LoadBuiltin<T>(string path)
        where T : class
    {
        if (Engine.Services.Get<AssetLoader>() is { } loader)
        {
            return loader.Load<T>(path);
        }

        return Engine.Services.Get<IAssetResolver>()?.Resolve(path, typeof(T)) as T;
    }
}
