using System.Xml;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.UI;

namespace VEXALO;

/// <summary>The Color and Text children of texts and toggles, applied to one label.</summary>
public static class ClassicTextStyle
{
    /// <summary>Largest font size accepted, in design units of the 1920 × 1080 screen.</summary>
    public const float MaxFontSize = 300;

    /// <summary>Colour values above 1 count as 0..255, so both notations work.</summary>
    public static Color ParseTextColor(string text)
    {
        var v = VexUtils.parseVector4(text);
        static float Unit(float x) => x > 1 ? x / 255f : x;
        return new Color(Unit(v.X), Unit(v.Y), Unit(v.Z), Unit(v.W));
    }

    /// <summary>A font size is usable when it is a finite number above 0 and at most <see cref="MaxFontSize"/>.</summary>
    public static bool TryFontSize(string? text, out int size)
    {
        size = 0;
        if (!VexUtils.TryParseFinite(text, out var value) || value < 1 || value > MaxFontSize)
        {
            return false;
        }

        size = (int)value;
        return true;
    }

    /// <summary>A built-in font name: letters, digits, "-" and "_" (a file of Fonts/, never a path).</summary>
    public static bool IsPlainFontName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static void Apply(VexUIElemI element, Text? label)
    {
        ArgumentNullException.ThrowIfNull(element);
        var log = element.Engine.Log;
        if (label is null)
        {
            log.Error($"{element.GetType().Name}.initializeElemAux: '{element.Name}' has no text label");
            return;
        }

        if (element.ChildElement("Color") is { } color)
        {
            label.Color = ParseTextColor(color.InnerText);
        }

        if (element.ChildElement("Text") is not { } text)
        {
            return;
        }

        label.Value = VexApp.TextOf(text);
        var size = text.GetAttribute("size");
        if (TryFontSize(size, out var fontSize))
        {
            label.ResizeTextForBestFit = false;
            label.FontSize = fontSize;
        }
        else if (size.Length > 0 && !(VexUtils.TryParseFloat(size, out var zero) && zero == 0))
        {
            log.Warning($"{element.GetType().Name}.initializeElemAux: font size '{size}' of '{element.Name}' is refused (a number from 1 to {MaxFontSize})");
        }

        var font = text.GetAttribute("font");
        if (font.Length == 0)
        {
            return;
        }

        var asset = IsPlainFontName(font) ? element.Engine.Services.Get<AssetLoader>()?.Load<FontAsset>("Fonts/" + font) : null;
        if (asset is null)
        {
            log.Warning($"{element.GetType().Name}.initializeElemAux: no built-in font '{font}' for '{element.Name}'");
            return;
        }

        label.Font = asset;
    }

    /// <summary>The label's text again, in the current language.</summary>
    public static void Refresh(VexUIElemI element, Text? label)
    {
        if (label is not null && element.ChildElement("Text") is XmlElement text)
        {
            label.Value = VexApp.TextOf(text);
        }
    }
}
