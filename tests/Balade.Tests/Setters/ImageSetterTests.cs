/*
 * Checks how a picture element sent to a layer ends up on the image object whose name matches its
 * id: the picture shown, the fitter's ratio and mode, the tint and the activation. A test builds
 * the object with Setter, sends markup through Dispatch and reads the components afterwards; only
 * the aspect-word test calls the setter directly. Pictures added as files arrive over later
 * frames, so those tests wait, while resources already registered are applied before Dispatch
 * returns. xUnit builds a new instance per test case, so no scene is shared between them.
 */
using System.Numerics;
using Balade.Core.App;
using Balade.Core.Resources;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Setters;

namespace Balade.Tests.Setters;

public sealed class ImageSetterTests : IDisposable
{
    private readonly SetterScene _scene = new();
    private readonly SceneObject _layer;

    public ImageSetterTests() => _layer = _scene.CreateUi("Layer");

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Puts the graphic in place before the setter script. The default name is the id used by the
    /// elements below, which is how the dispatch finds this object; T decides whether a sprite or a
    /// raw texture is shown.
    /// </summary>
    private SetImageScript Setter<T>(string name = "Picture")
        where T : Graphic, new()
    {
        var o = _scene.CreateUi(name, _layer);
        o.AddComponent<T>();
        return o.AddComponent<SetImageScript>();
    }

    private void Dispatch(string children) =>
        VexAppManager.SettingsLayer(SetterScene.Xml($"<layer>{children}</layer>"), _layer, null);

    /// <summary>
    /// The picture's own ratio is width over height, and only envelope alters it: 30x20 gives 1.5
    /// and is raised to 2, 30x10 gives 3 and stays, while 16x20 (0.8) and the square both drop to
    /// 0.5. With fit or no aspect word the plain ratio is kept.
    /// </summary>
    [Theory]
    [InlineData(30, 20, "envelope", 2f)]
    [InlineData(16, 20, "envelope", 0.5f)]
    [InlineData(30, 10, "envelope", 3f)]
    [InlineData(20, 20, "envelope", 0.5f)]
    [InlineData(30, 20, "fit", 1.5f)]
    [InlineData(16, 20, "", 0.8f)]
    public void Without_a_recorded_ratio_the_sprite_gives_it_pushed_apart_for_envelope(int width, int height, string aspect, float expected)
    {
        _scene.AddPicture("Images/photo", width, height);
        var setter = Setter<Image>();

        Dispatch($"""<image id="Picture" aspect="{aspect}">Images/photo</image>""");
        // The file is loaded after the dispatch returns, so reading the fitter before the sprite
        // is there would be too early.
        _scene.FramesUntil(() => setter.GetComponent<Image>()!.Sprite is not null, "the sprite arrives");

        var fitter = setter.GetComponent<AspectRatioFitter>()!;
        Assert.Equal(expected, fitter.AspectRatio, 4);
        // The expected mode comes from the setter's own ModeOf, so this only proves that the mode
        // reached the fitter; the meaning of the words is pinned by the last theory of the class.
        Assert.Equal(SetImageScript.ModeOf(aspect), fitter.AspectMode);
        Assert.Contains("settingImage: Images/photo", _scene.Captured.Infos);
    }

    [Fact]
    public void A_raw_image_without_a_recorded_ratio_takes_the_texture_shape()
    {
        _scene.AddPicture("Images/large", 1920, 1080);
        var setter = Setter<RawImage>();

        Dispatch("""<image id="Picture" aspect="width">Images/large</image>""");
        _scene.FramesUntil(() => setter.GetComponent<RawImage>()!.Texture is not null, "the texture arrives");

        var fitter = setter.GetComponent<AspectRatioFitter>()!;
        Assert.Equal(1920f / 1080f, fitter.AspectRatio, 5);
        Assert.Equal(AspectMode.WidthControlsHeight, fitter.AspectMode);
    }

    [Fact]
    public void A_recorded_ratio_wins_over_the_picture_shape_and_a_later_picture_without_one_takes_its_own()
    {
        var setter = Setter<Image>();
        var wide = new Sprite(Texture2D.Solid(40, 20, Color.White));
        // The picture is 40x20, a ratio of 2, so reading 1.25 afterwards proves that the recorded
        // values were used. 1.25 is the third component and also 500 / 400, so the test does not
        // tell those two apart.
        _scene.Resources.AddResource("Images/recorded", new VexResource<Sprite> { mValue = wide, mVectorValues = new Vector3(500, 400, 1.25f) });
        var tall = new Sprite(Texture2D.Solid(10, 40, Color.White));
        _scene.Resources.AddResource("Images/tall", new VexResource<Sprite> { mValue = tall });

        Dispatch("""<image id="Picture">Images/recorded</image>""");
        var fitter = setter.GetComponent<AspectRatioFitter>()!;
        Assert.Equal(1.25f, fitter.AspectRatio, 5);

        // The same fitter now holds the 1.25 left by the first picture. It must become 10 / 40 =
        // 0.25, so a ratio the setter wrote itself does not count as one to keep.
        Dispatch("""<image id="Picture">Images/tall</image>""");
        Assert.Same(tall, setter.GetComponent<Image>()!.Sprite);
        Assert.Equal(0.25f, fitter.AspectRatio, 5);
    }

    [Fact]
    public void A_ratio_set_on_the_template_fitter_is_kept()
    {
        var setter = Setter<Image>();
        // The ratio is set before any picture is sent, which marks it as the template's choice:
        // the 10x10 picture would give 1, yet 1.6 must survive.
        setter.GameObject.AddComponent<AspectRatioFitter>().AspectRatio = 1.6f;
        _scene.Resources.AddResource("Images/square", new VexResource<Sprite> { mValue = new Sprite(Texture2D.Solid(10, 10, Color.White)) });

        Dispatch("""<image id="Picture">Images/square</image>""");

        Assert.Equal(1.6f, setter.GetComponent<AspectRatioFitter>()!.AspectRatio, 5);
    }

    /// <summary>
    /// Hex 80 is 128 / 255, about 0.502. Fully transparent black leaves the grey the image had,
    /// with alpha 1, but the setter still records the received text in mColor.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.502f)]
    [InlineData("#00000000", 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("teal", 0f, 0.502f, 0.502f, 1f)]
    public void The_tint_is_applied_unless_it_is_transparent_black(string color, float r, float g, float b, float a)
    {
        var setter = Setter<Image>();
        var image = setter.GetComponent<Image>()!;
        image.Color = Color.Gray;
        _scene.Resources.AddResource("Images/any", new VexResource<Sprite> { mValue = new Sprite(Texture2D.Solid(4, 4, Color.White)) });

        Dispatch($"""<image id="Picture" color="{color}">Images/any</image>""");

        Assert.Equal(r, image.Color.R, 2);
        Assert.Equal(g, image.Color.G, 2);
        Assert.Equal(b, image.Color.B, 2);
        Assert.Equal(a, image.Color.A, 2);
        Assert.Equal(color, setter.mColor);
    }

    [Fact]
    public void ActiveOnSet_enables_the_image_and_activates_the_object_once_the_picture_is_there()
    {
        var setter = Setter<Image>();
        setter.ActiveOnSet = true;
        var image = setter.GetComponent<Image>()!;
        image.Enabled = false;
        // The object is inactive when the element is sent, so this also shows that the dispatch
        // reaches setters on inactive objects.
        setter.GameObject.SetActive(false);
        _scene.Resources.AddResource("Images/any", new VexResource<Sprite> { mValue = new Sprite(Texture2D.Solid(4, 4, Color.White)) });

        Dispatch("""<image id="Picture">Images/any</image>""");

        Assert.True(image.Enabled);
        Assert.True(setter.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_element_with_an_empty_path_or_another_id_is_ignored()
    {
        var setter = Setter<Image>();

        // The first element has the right id but only blanks as its path, the second a path but a
        // foreign id. Neither may get as far as the log line that announces a picture.
        Dispatch("""<image id="Picture">  </image><image id="Other">Images/any</image>""");

        Assert.Equal(string.Empty, setter.mPath);
        Assert.DoesNotContain(_scene.Captured.Infos, l => l.StartsWith("settingImage", StringComparison.Ordinal));
    }

    /// <summary>
    /// The words are case-sensitive: envelope is known, Envelope is not. An unknown word gives None
    /// and raises no error.
    /// </summary>
    [Theory]
    [InlineData("width", AspectMode.WidthControlsHeight)]
    [InlineData("height", AspectMode.HeightControlsWidth)]
    [InlineData("fit", AspectMode.FitInParent)]
    [InlineData("envelope", AspectMode.EnvelopeParent)]
    [InlineData("Envelope", AspectMode.None)]
    [InlineData("cover", AspectMode.None)]
    public void Aspect_words_choose_the_fitter_mode(string word, AspectMode expected)
    {
        var setter = Setter<Image>();

        setter.SetAspectMode(word);

        Assert.Equal(expected, setter.GetComponent<AspectRatioFitter>()!.AspectMode);
    }
}
