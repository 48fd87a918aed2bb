/*
 * Tests the label game of ManageJeuEtiquette, in which each distinct answer passed to foundAnswer
 * counts once and reaching the total shows the result. The constructor builds a question label, an
 * answer label and one picture spot, and connects the labels to the game. Each test reports
 * answers and then reads the count, the question label, the spot's picture and the numbered log
 * messages, which tell how far a call got.
 */
using System.Xml;
using Balade.Games;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;
using Balade.Switches;
using Balade.Tests.Setters;

namespace Balade.Tests.Games;

public sealed class LabelGameTests : IDisposable
{
    private readonly SetterScene _scene = new();
    private readonly ManageJeuEtiquette _game;
    private readonly Text _result;
    private readonly Text _answer;
    private readonly AffectImage _reveal;

    public LabelGameTests()
    {
        var root = _scene.CreateUi("Etiquettes");
        _game = root.AddComponent<ManageJeuEtiquette>();
        _result = _scene.CreateUi("Consigne", root).AddComponent<Text>();
        _result.Value = "Trouvez les cinq éléments";
        _answer = _scene.CreateUi("Reponse", root).AddComponent<Text>();
        _answer.Value = "Dolmen, lavogne, bergerie, doline, vautour";
        var spot = _scene.CreateUi("Dolmen", root);
        spot.AddComponent<Image>();
        _scene.CreateUi("Label", spot).AddComponent<Text>().Value = "?";
        // The spot's image starts without a sprite, and only AffectImage knows the green texture.
        // The sprite therefore shows whether the game has triggered the reveal.
        _reveal = spot.AddComponent<AffectImage>();
        _reveal.mImage = spot.GetComponent<Image>();
        _reveal.mTexture = Texture2D.Solid(2, 2, Color.Green);
        _game.mTextRef = _result;
        _game.mReponseTextRef = _answer;
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The total is left at the component's own value, which these rows expect to be 5. Naming
    /// "dolmen" five times gives a count of 1 and no win; a repeat among five different names does
    /// not prevent the win.
    /// </summary>
    [Theory]
    [InlineData("dolmen lavogne bergerie doline vautour", 5, true)]
    [InlineData("dolmen lavogne bergerie doline", 4, false)]
    [InlineData("dolmen dolmen dolmen dolmen dolmen", 1, false)]
    [InlineData("dolmen lavogne lavogne bergerie doline doline", 4, false)]
    [InlineData("dolmen lavogne bergerie bergerie doline vautour", 5, true)]
    public void The_game_is_won_when_every_answer_is_found_each_counted_once(string answers, int count, bool won)
    {
        foreach (var answer in answers.Split(' '))
        {
            _game.foundAnswer(answer);
        }

        Assert.Equal(count, _game.mAnswersCount);
        Assert.Equal(won ? _answer.Value : "Trouvez les cinq éléments", _result.Value);
        Assert.Equal(won ? GameColors.Result : new Text().Color, _result.Color);
        // Before a win the sprite is null, so the comparison is false; after it, the sprite must
        // use the texture given to AffectImage.
        Assert.Equal(won, _reveal.mImage!.Sprite?.Texture == _reveal.mTexture);
        // A repeated answer must stop before this message, so it appears once for each counted
        // answer and not once for each call.
        Assert.Equal(count, _scene.Captured.Infos.Count(m => m == "foundAnswer1"));
    }

    [Fact]
    public void Without_a_name_the_pressed_control_is_the_answer_and_no_control_counts_nothing()
    {
        var events = EventSystem.For(_scene.Engine);
        var spot = _scene.CreateUi("Lavogne");

        // Nothing is selected yet, so the call has no control to take the answer from and reports
        // an error.
        _game.foundAnswer();
        Assert.Equal(0, _game.mAnswersCount);
        Assert.Contains("ManageJeuEtiquette.foundAnswer: no answer control is pressed; nothing is counted", _scene.Errors);

        events.SetSelected(spot);
        for (var i = 0; i < 5; i++)
        {
            // The same control is pressed five times, which would reach a total of 5 if repeats
            // were counted.
            _game.foundAnswer();
        }

        Assert.Equal(1, _game.mAnswersCount);
    }

    [Fact]
    public void A_game_without_its_labels_counts_and_stops_before_showing_anything()
    {
        _game.mTextRef = null;
        // A total of 2 lets the second answer reach the winning step, where the missing label
        // matters. "foundAnswer2" without "foundAnswer3" places the stop between those two
        // messages, before the picture is revealed.
        _game.mTotalAnswers = 2;

        _game.foundAnswer("a");
        _game.foundAnswer("b");

        Assert.Equal(2, _game.mAnswersCount);
        Assert.Contains("foundAnswer2", _scene.Captured.Infos);
        Assert.DoesNotContain("foundAnswer3", _scene.Captured.Infos);
        Assert.Null(_reveal.mImage!.Sprite);
    }

    [Fact]
    public void A_localized_answer_stays_in_the_visitor_language_after_the_game_is_won()
    {
        var question = _result.GameObject.AddComponent<SetTextScript>();
        var answer = _answer.GameObject.AddComponent<SetTextScript>();
        question.SetText(Element("""<text id="Consigne"><fr>Trouvez</fr><en>Find</en></text>"""));
        answer.SetText(Element("""<text id="Reponse"><fr>Dolmen et lavogne</fr><en>Dolmen and dew pond</en></text>"""));
        _game.mTotalAnswers = 1;

        _game.foundAnswer("dolmen");
        Assert.Equal("Dolmen et lavogne", _result.Value);
        _scene.Manager.changeLanguage("en");

        // The won label must follow the answer's translations. Copying only the French string
        // would leave it in French, and keeping the question's own translations would bring back
        // "Find".
        Assert.Equal("Dolmen and dew pond", _result.Value);
        Assert.Equal(GameColors.Result, _result.Color);
    }

    private static XmlElement Element(string xml) => SetterScene.Xml(xml);
}
