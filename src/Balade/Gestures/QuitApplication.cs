using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Gestures;

/// <summary>
/// The back key (Escape on a desktop) quits the app. A screen of a visit under way gives it a
/// <see cref="Question"/>: Escape then asks first, a second Escape takes the question back, and the question's
/// buttons call <see cref="quit"/> or <see cref="stay"/>.
/// </summary>
public sealed class QuitApplication : Behaviour
{
    /// <summary>The hidden panel that asks before quitting; none quits at once.</summary>
    public SceneObject? Question;

    public void quit()
    {
        Engine.Log.Info("QuitApplication.quit");
        Engine.Quit();
    }

    public void stay() => Question?.SetActive(false);

    protected override void Update()
    {
        if (Engine.Services.Get<InputState>() is not { BackPressed: true })
        {
            return;
        }

        if (Question is null || Question.IsDestroyed)
        {
            quit();
        }
        else
        {
            Question.SetActive(!Question.ActiveSelf);

            // The keyboard answers the question: its first button takes the focus.
            if (Question.ActiveSelf && Question.GetComponentInChildren<Selectable>() is { } first)
            {
                EventSystem.For(Engine).SetSelected(first.GameObject);
            }
        }
    }
}
