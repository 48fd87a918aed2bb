using Balade.Core.Messages;
using Balade.Platform.Scene;
using Balade.Setters;
using Balade.Platform.UI;

namespace Balade.Games;

/// <summary>
/// The label game: counts the answers found, each answer once however often it is tapped. Once all are found
/// it shows the answer text in green and tells its descendants to show their pictures ("affectImage").
/// </summary>
public sealed class ManageJeuEtiquette : Behaviour
{
    private readonly HashSet<string> _found = new(StringComparer.Ordinal);

    public Text? mTextRef;

    public Text? mReponseTextRef;

    public int mAnswersCount;

    public int mTotalAnswers = 5;

    /// <summary>
    /// Counts the control that called it: the answer button pressed or focused. A call that names no control
    /// counts nothing, since it could not be told from a repeat.
    /// </summary>
    public void foundAnswer()
    {
        var control = EventSystem.For(Engine).CurrentSelected;
        if (control is null)
        {
            Engine.Log.Error("ManageJeuEtiquette.foundAnswer: no answer control is pressed; nothing is counted");
            return;
        }

        foundAnswer(VexaloHelper.GetPath(control));
    }

    /// <summary>Counts the answer of that name, once.</summary>
    public void foundAnswer(string pAnswer)
    {
        if (string.IsNullOrEmpty(pAnswer) || !_found.Add(pAnswer))
        {
            return;
        }

        mAnswersCount++;
        Engine.Log.Info("foundAnswer1");
        if (mAnswersCount < mTotalAnswers)
        {
            return;
        }

        Engine.Log.Info("foundAnswer2");
        if (mTextRef is null || mReponseTextRef is null)
        {
            return;
        }

        Engine.Log.Info("foundAnswer3");
        mTextRef.Color = GameColors.Result;
        mTextRef.Value = mReponseTextRef.Value;

        // A localized answer stays localized: the result label's setter takes the answer's element, so that a
        // later language change writes the answer again rather than the question.
        if (mTextRef.GetComponent<SetTextScript>() is { } result && mReponseTextRef.GetComponent<SetTextScript>()?.mCurrentElem is { } answer)
        {
            result.mCurrentElem = answer;
            result.updateLanguage();
        }

        GameObject.BroadcastMessage("affectImage");
    }
}
