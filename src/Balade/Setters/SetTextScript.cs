using System.Globalization;
using System.Xml;
using Balade.Core.App;
using Balade.Core.Codecs;
using Balade.Core.Messages;
using Balade.Core.Resources;
using Balade.Platform.Assets;
using Balade.Platform.UI;

namespace Balade.Setters;

/// <summary>
/// Answers <c>text</c> elements: writes the text in the visitor's language into the label of its own
/// object (a rich label first, else a plain one), with optional colour, size, alignment and font, and
/// writes it again on each language change. A rich label on a world-space canvas is the 3D label: it is
/// the same component, so it is found by the first look-up.
/// </summary>
public class SetTextScript() : VexSetter(ElementName), ITextSetter
{
    public const string ElementName = "text";

    /// <summary>The last element accepted, re-rendered when the language changes.</summary>
    public XmlElement? mCurrentElem;

    /// <summary>
    /// A built-in text (<see cref="BuiltinTexts"/>) the label shows in the visitor's language until an element
    /// is accepted: the built-in templates' buttons speak the visit's language without a word of the document.
    /// </summary>
    public string DefaultText = "";

    // The language mCurrentElem was last written in.
    private string? _renderedLanguage;

    private static string? CurrentLanguage => VexAppManager.mInstance?.mCurrentLanguage;

    public void SetText(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        mCurrentElem = element;
        _renderedLanguage = CurrentLanguage;
        var text = VexTextUtils.getTextByLanguage(element);
        var param = SetterElements.Attribute(element, "param");
        var color = SetterElements.Attribute(element, "color");
        var alignment = SetterElements.Attribute(element, "alignment");
        var font = SetterElements.Attribute(element, "font");
        var size = int.TryParse(SetterElements.Attribute(element, "fontsize"), NumberStyles.Integer, CultureInfo.CurrentCulture, out var parsed) ? parsed : 0;

        // A substring test, not a prefix test: content names its targets by partial paths and relies on it.
        if (param.Length == 0 || VexaloHelper.GetPath(GameObject).Contains(param, StringComparison.Ordinal))
        {
            settingText(text, color, size, alignment, font);
        }
        else
        {
            var target = VexaloHelper.FindHidden(Engine.Scene.Find("Root"), param);
            if (target is not null)
            {
                VexaloHelper.SendMessageToAll(target, "SetText", [element]);
            }
        }

        onSetted();
    }

    /// <summary>Re-renders the last element in the current language; colour, size, alignment and font stay.</summary>
    public void updateLanguage()
    {
        if (mCurrentElem is not null)
        {
            settingText(VexTextUtils.getTextByLanguage(mCurrentElem), string.Empty, -1, string.Empty, string.Empty);
            _renderedLanguage = CurrentLanguage;
        }
        else if (DefaultText.Length > 0)
        {
            ShowDefaultText();
        }
    }

    private void ShowDefaultText()
    {
        _renderedLanguage = CurrentLanguage;
        if (!BuiltinTexts.Has(DefaultText))
        {
            Engine.Log.Error("SetTextScript.updateLanguage: '" + DefaultText + "' on " + Name + " is not a built-in text");
            DefaultText = string.Empty;
            return;
        }

        settingText(BuiltinTexts.Get(DefaultText, CurrentLanguage), string.Empty, -1, string.Empty, string.Empty);
    }

    /// <summary>
    /// The language broadcast reaches active objects only: a label hidden during a change catches up when
    /// it is shown again.
    /// </summary>
    protected override void OnEnable()
    {
        if (mCurrentElem is not null && _renderedLanguage != CurrentLanguage)
        {
            updateLanguage();
        }
        else if (mCurrentElem is null && DefaultText.Length > 0 && (_renderedLanguage is null || _renderedLanguage != CurrentLanguage))
        {
            ShowDefaultText();
        }
    }

    public void settingText(string pText, string pColor, int pFontSize, string pAligment, string pFontName)
    {
        var color = HtmlColors.Tint(pColor);
        if (GetComponent<RichTextLabel>() is { } rich)
        {
            rich.Text = pText ?? string.Empty;
            if (pFontSize > 0)
            {
                rich.FontSize = pFontSize;
            }

            if (color is { } c)
            {
                rich.Color = c;
            }

            if (!string.IsNullOrEmpty(pAligment) && EnumExtensions.TryParse<TextAlignmentOptions>(pAligment, out var richAlignment))
            {
                rich.Alignment = richAlignment;
            }

            LoadFont(pFontName, font => rich.Font = font, rich);
            return;
        }

        if (GetComponent<Text>() is { } plain)
        {
            plain.Value = pText ?? string.Empty;
            if (pFontSize > 0)
            {
                plain.FontSize = pFontSize;
            }

            // Plain labels take the colour too: authors write it on both kinds and expect to see it.
            if (color is { } c)
            {
                plain.Color = c;
            }

            if (!string.IsNullOrEmpty(pAligment) && EnumExtensions.TryParse<TextAnchor>(pAligment, out var anchor))
            {
                plain.Alignment = anchor;
            }

            LoadFont(pFontName, font => plain.Font = font, plain);
        }
    }

    private void LoadFont(string? name, Action<FontAsset> apply, Graphic label)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var download = new VexDownload<FontAsset>(Engine);
        download.Finished += (_, e) =>
        {
            // A font found nowhere, or a label gone meanwhile, leaves things as they are.
            if ((e as VexDowloadEventArgs<FontAsset>)?.mResource?.mValue is { } font && !label.IsDestroyed)
            {
                apply(font);
            }
        };
        download.StartDownload(name);
    }
}
