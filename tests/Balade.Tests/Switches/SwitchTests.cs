/*
 * Exercises the small button actions of Balade.Switches against a SetterScene that is new for each
 * case. Most tests build a few objects, set the action's public fields, call its method directly
 * and read the result from the target object. The DisableClick test instead sends mouse and key
 * input through scene frames. Several tests also check the scene's collected errors, so that a
 * missing target passes silently while a missing application manager is logged.
 */
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Audio;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Switches;
using Balade.Tests.Setters;

namespace Balade.Tests.Switches;

public sealed class SwitchTests : IDisposable
{
    private readonly SetterScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The panel starts active, so an odd number of presses leaves it off and an even number leaves
    /// it on.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Switching_the_language_panel_flips_its_own_flag_even_inside_a_hidden_parent(int times, bool shown)
    {
        var hidden = _scene.Create("Hidden", active: false);
        var panel = _scene.Create("Languages", hidden);
        var button = _scene.Create("LangButton").AddComponent<SwitchButtonLang>();
        button.mButtonLang = panel;

        for (var i = 0; i < times; i++)
        {
            button.switchButtonLang();
        }

        Assert.Equal(shown, panel.ActiveSelf);
        // The parent is inactive, so this stays false whatever the panel's own flag is. A toggle
        // that read ActiveInHierarchy would set the flag to true on the first press and fail the
        // first row.
        Assert.False(panel.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void The_language_button_changes_the_visitor_language_through_the_manager(string language)
    {
        // The starting value differs from both rows, so the test cannot pass on a language that
        // was already set.
        _scene.Manager.mCurrentLanguage = "xx";

        _scene.Create("Lang").AddComponent<ChangeLanguage>().changeLanguage(language);

        Assert.Equal(language, _scene.Manager.mCurrentLanguage);
        // The manager's own log line shows that the change went through its method and not
        // straight into the field.
        Assert.Contains($"VexAppManager.changeLanguage: {language}", _scene.Captured.Infos);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 1f)]
    public void The_sound_button_mutes_and_unmutes_the_manager(int presses, float volume)
    {
        // The source sits on the manager's own object, and the button is given no reference to it.
        // Starting from 1, one press gives 0 and the second gives 1 again.
        var source = _scene.Manager.GameObject.AddComponent<AudioSource>();
        source.Volume = 1;
        var button = _scene.Create("Sound").AddComponent<SwitchSoundVolume>();

        for (var i = 0; i < presses; i++)
        {
            button.switchSoundVolume();
        }

        Assert.Equal(volume, source.Volume);
    }

    [Fact]
    public void Without_a_manager_the_language_and_sound_buttons_log_and_do_nothing()
    {
        // The manager is reached through a static field, so clearing it here is what both buttons
        // see when they are called below.
        Balade.Core.App.VexAppManager.mInstance = null;

        _scene.Create("Lang").AddComponent<ChangeLanguage>().changeLanguage("en");
        _scene.Create("Sound").AddComponent<SwitchSoundVolume>().switchSoundVolume();

        // One error per button, in call order; the language message also names the value that was
        // dropped.
        Assert.Equal(
            ["ChangeLanguage.changeLanguage: there is no application manager; 'en' is not applied", "SwitchSoundVolume.switchSoundVolume: there is no application manager"],
            _scene.Errors);
    }

    [Fact]
    public void The_colour_actions_paint_with_their_defaults_or_their_own_colour()
    {
        var label = _scene.CreateUi("Answer");
        var text = label.AddComponent<Text>();
        var textColor = label.AddComponent<ChangeTextColor>();
        var spot = _scene.CreateUi("Spot");
        var image = spot.AddComponent<Image>();
        var imageColor = spot.AddComponent<ChangeImageColor>();

        // No colour has been set on either action yet, so these calls show the defaults: a green
        // of 0.8 for text and full red for images.
        textColor.changeTextColor();
        imageColor.changeColor();
        Assert.Equal(new Color(0f, 0.8f, 0f, 1f), text.Color);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);

        // The colour is read when the action runs, so a change made after the first call takes
        // effect on the next.
        imageColor.mColor = Color.Blue;
        imageColor.changeColor();
        Assert.Equal(Color.Blue, image.Color);

        // No label or image on the object: nothing to paint, nothing fails.
        _scene.CreateUi("Bare").AddComponent<ChangeTextColor>().changeTextColor();
        _scene.CreateUi("Bare2").AddComponent<ChangeImageColor>().changeColor();
        Assert.Empty(_scene.Errors);
    }

    /// <summary>
    /// Only the row with both a texture and an image changes anything. With either one missing, the
    /// sprite and the label must both stay as they were.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Affecting_an_image_shows_the_texture_and_hides_the_first_active_label_only_when_both_are_set(bool withTexture, bool withImage, bool applied)
    {
        var answer = _scene.CreateUi("Answer");
        var image = answer.AddComponent<Image>();
        var original = new Sprite(Texture2D.Solid(2, 2, Color.Gray));
        image.Sprite = original;
        // Child order matters here: the inactive label comes first, then 'Question', then 'Other'.
        // The action has to pass over the inactive one, hide 'Question' and stop before 'Other'.
        var hiddenLabel = _scene.CreateUi("Hint", answer, active: false);
        hiddenLabel.AddComponent<Text>();
        var label = _scene.CreateUi("Question", answer);
        label.AddComponent<Text>().Value = "?";
        var other = _scene.CreateUi("Other", answer);
        other.AddComponent<Text>();
        var affect = answer.AddComponent<AffectImage>();
        var texture = Texture2D.Solid(4, 4, Color.Green);
        affect.mTexture = withTexture ? texture : null;
        affect.mImage = withImage ? image : null;

        affect.affectImage();

        // The action is given a bare texture, so the comparison is between textures and not
        // between sprite objects.
        Assert.Equal(applied ? texture : original.Texture, image.Sprite!.Texture);
        Assert.Equal(!applied, label.ActiveSelf);
        Assert.True(other.ActiveSelf);
        Assert.False(hiddenLabel.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Set_sprite_copies_the_sprite_of_an_object_that_has_an_image(bool sourceHasImage, bool copied)
    {
        var own = _scene.CreateUi("Big").AddComponent<Image>();
        var before = new Sprite(Texture2D.Solid(2, 2, Color.Gray));
        own.Sprite = before;
        var source = _scene.CreateUi("Thumb");
        var sprite = new Sprite(Texture2D.Solid(2, 2, Color.Red));
        if (sourceHasImage)
        {
            source.AddComponent<Image>().Sprite = sprite;
        }

        own.GameObject.AddComponent<SetSprite>().setSprite(source);

        // Checked by reference: the very same sprite object is shared with the source. When the
        // source has no image, the earlier sprite stays.
        Assert.Same(copied ? sprite : before, own.Sprite);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroy_object_destroys_its_target_when_it_has_one(bool withTarget)
    {
        var card = _scene.Create("Card");
        // The button is a child of the card it closes, so with a target set the action destroys
        // its own parent.
        var close = _scene.Create("Close", card).AddComponent<DestroyObject>();
        close.ObjectToDestroy = withTarget ? card : null;

        close.DestroyThisObject();
        // A frame runs before the check, so the test does not require the destruction to be
        // complete as soon as the call returns.
        _scene.Frame();

        Assert.Equal(withTarget, card.IsDestroyed);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void Disable_click_toggles_its_target_on_each_click_and_each_enter()
    {
        UiSystem.For(_scene.Engine);
        var button = _scene.CreateUi("Toggle");
        ((RectTransform)button.Transform).SizeDelta = new Vector2(200, 80);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var target = _scene.Create("Details");
        var toggle = button.AddComponent<DisableClick>();
        toggle.ComponentToDisable = target.Transform;
        // One frame runs before the button's screen rectangle is read, as its centre is where the
        // clicks go.
        _scene.Frame();
        var centre = ((RectTransform)button.Transform).GetScreenRect().Center;

        Click(centre);
        Assert.False(target.ActiveSelf);
        Click(centre);
        Assert.True(target.ActiveSelf);

        // The focus is on the button now: Enter toggles too.
        _scene.Frame(i => i.SetKey(Key.Enter, true));
        _scene.Frame(i => i.SetKey(Key.Enter, false));
        // The target has gone from shown to hidden, shown, and hidden again by Enter. Key down and
        // key up take a frame each and must toggle once together, not twice.
        Assert.False(target.ActiveSelf);

        // With no target a click has nothing to act on, so the object stays hidden as Enter left
        // it.
        toggle.ComponentToDisable = null;
        Click(centre);
        Assert.False(target.ActiveSelf);
    }

    /// <summary>
    /// Press and release need separate frames to count as one click; the pointer stays where the
    /// first frame put it.
    /// </summary>
    private void Click(Vector2 at)
    {
        _scene.Frame(i =>
        {
            i.SetMousePosition(at);
            i.SetMouseButton(MouseButton.Left, true);
        });
        _scene.Frame(i => i.SetMouseButton(MouseButton.Left, false));
    }
}
