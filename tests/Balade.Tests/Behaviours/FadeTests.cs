/*
 * Runs FadeIn and FadeOut in a simulated scene and checks the alpha they reach after given spans
 * of time. Faded builds an object with an Image and one configured fade; the tests then advance
 * the scene with Frame and Run and read the colour. Other cases cover a CanvasGroup as target, a
 * deactivated object and an object with nothing to fade.
 */
using Balade.Behaviours;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Tests.Layout;

namespace Balade.Tests.Behaviours;

public class FadeTests
{
    /// <summary>
    /// The alpha of 0.8 differs from both ends of a fade, so a test can tell an untouched image
    /// from a faded one.
    /// </summary>
    private static readonly Color Ochre = new(0.78f, 0.54f, 0.23f, 0.8f);

    private static (LayoutScene Scene, Image Image) Faded<T>(Action<T> setup)
        where T : Behaviour, new()
    {
        var scene = new LayoutScene();
        var o = LayoutScene.Box(scene.Root, "Veil", 100, 100).GameObject;
        var image = o.AddComponent<Image>();
        image.Color = Ochre;
        // The fade is configured before the first frame, so its start already sees the duration
        // and delay.
        setup(o.AddComponent<T>());
        return (scene, image);
    }

    private static void SameColour(Image image)
    {
        Assert.Equal(Ochre.R, image.Color.R);
        Assert.Equal(Ochre.G, image.Color.G);
        Assert.Equal(Ochre.B, image.Color.B);
    }

    [Fact]
    public void FadeIn_goes_from_transparent_through_half_at_one_second_to_exactly_opaque()
    {
        var (scene, image) = Faded<FadeIn>(f => f.mFadeDuration = 2);

        // The first frame only starts the fade: alpha is 0 after it, and the next second of two
        // gives 0.5.
        scene.Frame(0.1);
        Assert.Equal(0f, image.Color.A);

        scene.Run(1, dt: 0.1);
        Assert.Equal(0.5f, image.Color.A, 0.01f);
        SameColour(image);

        scene.Run(1.2, dt: 0.1);
        Assert.Equal(1f, image.Color.A);
        SameColour(image);
    }

    [Fact]
    public void FadeOut_keeps_full_alpha_during_its_delay_then_fades_to_exactly_transparent()
    {
        var (scene, image) = Faded<FadeOut>(f => (f.mDelay, f.mFadeDuration) = (1, 2));
        scene.Frame(0.1);

        // 0.85 seconds stay within the delay of 1, so the image keeps its own 0.8.
        scene.Run(0.85, dt: 0.05);
        Assert.Equal(Ochre.A, image.Color.A);

        // Now 2.05 seconds have run, 1.05 of them fading: 1 - 1.05 / 2 = 0.475. A fade down from
        // 0.8 would give 0.38, outside the tolerance.
        scene.Run(1.2, dt: 0.05);
        Assert.Equal(0.5f, image.Color.A, 0.05f);

        scene.Run(1.1, dt: 0.05);
        Assert.Equal(0f, image.Color.A);
        SameColour(image);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_fade_without_a_positive_duration_ends_at_once(float duration)
    {
        // NaN is in the data because it is not positive either, yet a test for zero or less would
        // let it through.
        var (inScene, fadingIn) = Faded<FadeIn>(f => f.mFadeDuration = duration);
        var (outScene, fadingOut) = Faded<FadeOut>(f => f.mFadeDuration = duration);

        inScene.Frame();
        outScene.Frame();

        Assert.Equal(1f, fadingIn.Color.A);
        Assert.Equal(0f, fadingOut.Color.A);
    }

    [Fact]
    public void A_canvas_group_on_the_object_fades_the_whole_screen_and_its_image_keeps_its_colour()
    {
        var scene = new LayoutScene();
        var screen = LayoutScene.Stretched(scene.Root, "Screen").GameObject;
        var background = screen.AddComponent<Image>();
        background.Color = Ochre;
        var group = screen.AddComponent<CanvasGroup>();
        screen.AddComponent<FadeIn>().mFadeDuration = 0.25f;

        scene.Frame(0.05);
        Assert.Equal(0f, group.Alpha);
        scene.Run(0.3, dt: 0.05);

        // The group takes the fade, so the image keeps even its alpha of 0.8.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Ochre, background.Color);
    }

    [Fact]
    public void Deactivating_the_object_stops_the_fade_where_it_was()
    {
        var (scene, image) = Faded<FadeIn>(f => f.mFadeDuration = 2);
        scene.Run(1, dt: 0.1);
        var reached = image.Color.A;

        image.GameObject.SetActive(false);
        scene.Run(2, dt: 0.1);
        image.GameObject.SetActive(true);
        // Activating the object again does not resume the fade: half a second more would otherwise
        // have raised the alpha by about 0.25.
        scene.Run(0.5, dt: 0.1);

        Assert.Equal(reached, image.Color.A);
    }

    [Fact]
    public void A_fade_with_nothing_to_fade_says_so()
    {
        var scene = new LayoutScene();
        LayoutScene.Box(scene.Root, "Empty", 10, 10).GameObject.AddComponent<FadeIn>();
        LayoutScene.Box(scene.Root, "Empty2", 10, 10).GameObject.AddComponent<FadeOut>();

        scene.Frame();

        // The messages name the object, so the two fades need differently named ones to be told
        // apart.
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("FadeIn.Start: 'Empty'", StringComparison.Ordinal));
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("FadeOut.Start: 'Empty2'", StringComparison.Ordinal));
    }
}
