namespace Balade.Setters;

/// <summary>One line of a dialogue: who speaks, the pictures around, the recording, and the text per language.</summary>
public class Dialog
{
    public Dialog(string pPersoID) => persoID = pPersoID ?? string.Empty;

    /// <summary>Name of the character's picture.</summary>
    public string persoID;

    /// <summary>The line per language code; the first text given for a code stays.</summary>
    public Dictionary<string, string> DialogByLanguage = new(StringComparer.Ordinal);

    public string mBackgroundPath = string.Empty;

    public string mSceneImgPath = string.Empty;

    public string mAudioClipPath = string.Empty;

    /// <summary>Go on to the next line by itself when the recording ends.</summary>
    public bool mIsDialogAuto = true;

    public void AddDialog(string pTagLang, string pDialog) => DialogByLanguage.TryAdd(pTagLang, pDialog ?? string.Empty);

    /// <summary>The text for that code, or "" (no other language stands in).</summary>
    public string GetDialog(string pTagLang) => DialogByLanguage.TryGetValue(pTagLang ?? string.Empty, out var text) ? text : string.Empty;
}
