using System.Numerics;
using Balade.Core.Codecs;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Location;
using Balade.Platform.Raylib;
using Balade.Platform.UI;

namespace Balade.Geo;

/// <summary>
/// A line in the window's top-right corner (clear of the screens' buttons) saying where the app thinks the visitor is (source, state,
/// last fix), so a tester walking the simulated visitor or replaying a track can follow it.
/// </summary>
public static class LocationOverlay
{
    private const float FontSize = 16f;
    private const float Margin = 8f;
    private static readonly Color Backdrop = new(0.12f, 0.16f, 0.15f, 0.75f);
    private static readonly Color Ink = new(0.93f, 0.9f, 0.84f, 1f);

    public static IDisposable Attach(RaylibHost host, Engine engine, LocationService location)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(location);
        var white = Texture2D.Solid(1, 1, Color.White);
        var measurer = engine.Services.Get<ITextMeasurer>() ?? new HeadlessTextMeasurer();
        return host.AddOverlay(painter =>
        {
            var text = LocationOverlayText.Describe(location, VisitContext.Current?.CurrentLanguage);
            var size = measurer.Measure(null, text, FontSize, FontStyle.Normal);
            var width = size.X + (2 * Margin);
            var height = size.Y + Margin;
            var box = new Rect(painter.ScreenWidth - width - Margin, painter.ScreenHeight - height - Margin, width, height);
            painter.Quad(white, box, new Rect(0, 0, 1, 1), Backdrop);
            painter.Text(null, text, FontSize, FontStyle.Normal, new Vector2(box.X + Margin, box.YMax - (Margin / 2)), Ink);
        });
    }
}
