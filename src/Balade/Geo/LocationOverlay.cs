using System.Numerics;
using Balade.Geo;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Automation;
using Balade.Platform.Location;
using Balade.Platform.Raylib;
using Balade.Platform.UI;

namespace Balade.Geo;

/// <summary>
/// A translucent panel at the right of the window, just above the screens' row of buttons and clear of
/// every control and of the title band at the top (<see cref="OverlayPlacement"/>), saying where the app thinks the visitor is and, for each
/// active GPS point, how far it is and why it fires or not (<see cref="LocationReadout"/>). A point that
/// just fired flashes. For a tester walking the simulated visitor or replaying a track.
/// </summary>
public static class LocationOverlay
{
    private const float FontSize = 15f;
    private const float Margin = OverlayPlacement.Margin;
    private const float LineGap = 4f;

    // The demo's screens keep their buttons in the lowest 96 units of a 1280×720 canvas scaled half by
    // width, half by height; the panel sits on top of that band at any window size.
    private const float ButtonBand = 96f;
    private const float TitleBand = 104f;
    private const double BlinkSeconds = 0.25;

    private static readonly Color Backdrop = new(0.12f, 0.16f, 0.15f, 0.72f);
    private static readonly Color Ink = new(0.93f, 0.9f, 0.84f, 1f);
    private static readonly Color SensorInk = new(0.98f, 0.8f, 0.45f, 1f);
    private static readonly Color FlashBackdrop = new(0.79f, 0.54f, 0.23f, 0.9f);
    private static readonly Color FlashInk = new(0.1f, 0.1f, 0.08f, 1f);

    public static IDisposable Attach(RaylibHost host, Engine engine, LocationService location)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(location);
        var white = Texture2D.Solid(1, 1, Color.White);
        var measurer = engine.Services.Get<ITextMeasurer>() ?? new HeadlessTextMeasurer();
        var readout = new LocationReadout(engine);
        return host.AddOverlay(painter =>
        {
            var lines = readout.Read(location);
            var lineHeight = measurer.Measure(null, "Ég", FontSize, FontStyle.Normal).Y + LineGap;
            var width = lines.Max(l => measurer.Measure(null, l.Text, FontSize, StyleOf(l)).X) + (2 * Margin);
            var height = (lines.Count * lineHeight) + Margin;
            var scale = MathF.Sqrt(painter.ScreenWidth * painter.ScreenHeight / (1280f * 720f));
            var box = OverlayPlacement.Place(new Vector2(width, height), painter.ScreenWidth, ButtonBand * scale, painter.ScreenHeight - (TitleBand * scale), Controls(engine));
            painter.Quad(white, box, new Rect(0, 0, 1, 1), Backdrop);
            var blinkOn = (long)(engine.Time.Time / BlinkSeconds) % 2 == 0;
            var top = box.YMax - (Margin / 2);
            foreach (var line in lines)
            {
                var ink = line.Tone switch
                {
                    ReadoutTone.Sensor => SensorInk,
                    ReadoutTone.Flash when blinkOn => FlashInk,
                    ReadoutTone.Flash => SensorInk,
                    _ => Ink,
                };
                if (line.Tone == ReadoutTone.Flash && blinkOn)
                {
                    painter.Quad(white, new Rect(box.X, top - lineHeight + (LineGap / 2), width, lineHeight), new Rect(0, 0, 1, 1), FlashBackdrop);
                }

                painter.Text(null, line.Text, FontSize, StyleOf(line), new Vector2(box.X + Margin, top), ink);
                top -= lineHeight;
            }
        });
    }

    // What a visitor may press: the panel keeps clear of it.
    private static IEnumerable<Rect> Controls(Engine engine)
    {
        var lookup = SceneLookup.Of(engine);
        foreach (var control in engine.Scene.FindObjectsOfType<Selectable>())
        {
            if (control.IsInteractable() && lookup.GetScreenRect(control.GameObject) is { } rect)
            {
                yield return rect;
            }
        }
    }

    private static FontStyle StyleOf(ReadoutLine line) => line.Tone == ReadoutTone.Normal ? FontStyle.Normal : FontStyle.Bold;
}
