using Balade.Platform.UI;

namespace VEXALO;

/// <summary>A text element: a label in the current language, with its colour, size and font.</summary>
public class VexText : VexUIElemI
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

/// <summary>A text element on the title template: bold, from the left.</summary>
public sealed class VexTitle : VexText
{
}

/// <summary>A text element on the paragraph template: wrapped lines from the top left.</summary>
public sealed class VexParagraph : VexText
{
}
