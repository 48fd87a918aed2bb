using Balade.Platform.UI;

namespace VEXALO;

/// <summary>A text element: a label in the current language, with its colour, size and font.</summary>
public sealed class VexText : VexUIElemI
{
    public Text? mText;

    public override void initializeElemAux()
    {
        mText = GetComponent<Text>();
        ClassicTextStyle.Apply(this, mText);
    }

    public override void updateLanguage()
    {
        base.updateLanguage();
        ClassicTextStyle.Refresh(this, mText);
    }
}
