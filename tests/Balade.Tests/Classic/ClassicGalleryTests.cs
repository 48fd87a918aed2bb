/*
 * Builds a five-picture SimpleLayer from XML and moves through it by buttons, by steps and by
 * parameter. Gallery writes the picture files, the layer and the start-up in that order, and
 * returns the layer component. Two things on screen tell which picture is current: the sprite
 * width in ImageFull, read by FullWidth, and the half-transparent thumbnail, read by Thumb. The
 * tests compare these with mCurrentImageIndex, above all after requests that can't be met.
 */
using System.Globalization;
using Balade.Platform;
using Balade.Platform.UI;
using VEXALO;

namespace Balade.Tests.Classic;

/// <summary>The picture gallery: thumbnails, the full picture, next and previous, the highlighted thumbnail.</summary>
[Collection(ClassicCollection.Name)]
public sealed class ClassicGalleryTests : IDisposable
{
    private static readonly Color HalfWhite = new(1, 1, 1, 0.5f);

    private readonly ClassicScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A gallery of Image0 to Image4 (pictures 10 to 14 pixels wide, so that each full picture is told by its width) and its ImageFull.</summary>
    private VexSimpleLayer Gallery(string extra = "")
    {
        var thumbs = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The full picture shares its thumbnail's name without "_thumb", and that is how the
            // gallery finds it.
            _scene.Picture("FR", $"pics/p{i}.png", 10 + i, 2);
            _scene.Picture("FR", $"pics/p{i}_thumb.png", 2, 2);
            thumbs.Add($"""<UIElem name="Image{i}" type="Button" onClickActions="setImage:{i}"><BackgroundImage>pics/p{i}_thumb.png</BackgroundImage></UIElem>""");
        }

        _scene.Layers("Gallery", $"""
            <Layer name="Gallery" type="SimpleLayer">
              <UIElem name="ImageFull" type="Picture"/>
              {string.Concat(thumbs)}
              {extra}
            </Layer>
            """);
        _scene.Start();
        return _scene.Get<VexSimpleLayer>("Gallery");
    }

    /// <summary>
    /// Gives 0 when there is no sprite, which can't be mistaken for a picture, as those are 10 to
    /// 14 wide.
    /// </summary>
    private float FullWidth() => _scene.Get<Image>("Gallery/ImageFull").Sprite?.Width ?? 0;

    private Color Thumb(int i) => _scene.Get<Image>($"Gallery/Image{i}").Color;

    [Fact]
    public void The_first_picture_shows_at_start_with_its_thumbnail_highlighted()
    {
        Gallery();

        Assert.True(_scene.Get<Image>("Gallery/ImageFull").Enabled);
        Assert.Equal(10, FullWidth());
        Assert.Equal(HalfWhite, Thumb(0));
        Assert.Equal(Color.White, Thumb(1));
    }

    [Fact]
    public void Next_and_previous_stop_at_the_ends_with_the_picture_and_index_unchanged()
    {
        var gallery = Gallery();

        for (var i = 1; i <= 4; i++)
        {
            gallery.nextImage();
            Assert.Equal(10 + i, FullWidth());
            Assert.Equal(HalfWhite, Thumb(i));
            Assert.Equal(Color.White, Thumb(i - 1));
        }

        // Index 4 is the last, so this step finds no Image5 and must leave index, picture and
        // highlight alone.
        gallery.nextImage();
        Assert.Equal(4, gallery.mCurrentImageIndex);
        Assert.Equal(14, FullWidth());
        Assert.Equal(HalfWhite, Thumb(4));

        gallery.setImage("0");
        gallery.previousImage();
        Assert.Equal(0, gallery.mCurrentImageIndex);
        Assert.Equal(10, FullWidth());
        Assert.Equal(HalfWhite, Thumb(0));
    }

    [Fact]
    public void A_thumbnail_s_button_shows_its_picture_without_the_thumb_suffix()
    {
        Gallery();

        // The press runs the onClickActions text "setImage:3", so this also covers the way from
        // XML to the layer's method.
        _scene.Get<VexButton>("Gallery/Image3").press();

        Assert.Equal(13, FullWidth());
        Assert.Equal(HalfWhite, Thumb(3));
        Assert.Equal(Color.White, Thumb(0));
    }

    [Theory]
    [InlineData("2", 2)]
    [InlineData(" 3 ", 3)]
    [InlineData("2.5", 0)]
    [InlineData("deux", 0)]
    [InlineData("", 0)]
    [InlineData("99", 0)]
    [InlineData("5", 0)]
    [InlineData("-3", 0)]
    public void setParams_takes_an_invariant_integer_and_ignores_anything_else(string value, int expected)
    {
        // Set before the gallery is built, so start-up and setParams both run under a culture
        // other than the invariant one.
        CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
        var gallery = Gallery();

        gallery.setParams(value);

        // The refused values leave 0, the picture shown at start. Valid indexes are 0 to 4, so 5
        // is the first one too high; spaces around a number are accepted.
        Assert.Equal(expected, gallery.mCurrentImageIndex);
        Assert.Equal(10 + expected, FullWidth());
    }

    [Fact]
    public void A_request_for_a_thumbnail_far_past_the_end_comes_back_to_the_picture_shown()
    {
        var gallery = Gallery();
        gallery.setImage("2");

        gallery.setImage("99");
        Assert.Equal(2, gallery.mCurrentImageIndex);

        // The next step goes on from the picture on screen, not from 98.
        gallery.nextImage();
        Assert.Equal(3, gallery.mCurrentImageIndex);
        Assert.Equal(13, FullWidth());
    }

    [Fact]
    public void A_thumbnail_without_a_picture_changes_nothing()
    {
        // Unlike a request past the end, the element Image5 does exist here; it just has no
        // BackgroundImage to derive a full picture from.
        var gallery = Gallery("""<UIElem name="Image5" type="Button"/>""");
        gallery.setImage("2");

        gallery.setImage("5");

        Assert.Equal(12, FullWidth());
        Assert.Equal(HalfWhite, Thumb(2));
    }

    [Fact]
    public void A_thumbnail_with_a_video_path_shows_its_picture_while_no_video_element_is_there()
    {
        var gallery = Gallery("""<UIElem name="Image5" type="Button" videoPath="film.mp4"><BackgroundImage>pics/p1_thumb.png</BackgroundImage></UIElem>""");

        gallery.setImage("5");

        // Width 11 is p1, found from the thumbnail's name as usual; the video path shows up only
        // in the log.
        Assert.Equal(11, FullWidth());
        Assert.Contains(_scene.Lines, l => l.StartsWith("mVideo: null", StringComparison.Ordinal) && l.EndsWith("film.mp4", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gallery_without_ImageFull_does_nothing()
    {
        _scene.Picture("FR", "pics/p0_thumb.png");
        // There is a thumbnail but no ImageFull, so there is nowhere to show a full picture.
        _scene.Layers("Gallery", """<Layer name="Gallery" type="SimpleLayer"><UIElem name="Image0" type="Button"><BackgroundImage>pics/p0_thumb.png</BackgroundImage></UIElem></Layer>""");
        _scene.Start();

        var gallery = _scene.Get<VexSimpleLayer>("Gallery");
        gallery.nextImage();
        gallery.nextImage();

        // Without ImageFull the steps still count, and nothing brings the index back: two calls
        // reach 2 although Image0 is the sole thumbnail. No highlight is drawn either.
        Assert.Equal(2, gallery.mCurrentImageIndex);
        Assert.Equal(Color.White, _scene.Get<Image>("Gallery/Image0").Color);
    }
}
