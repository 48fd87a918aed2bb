using System.Globalization;
using System.Xml;
using Balade.Platform.Diagnostics;

namespace Balade.Geo;

/// <summary>
/// Reads the field settings of a GPS proximity event (<c>exitmargin</c>, <c>dwell</c>, <c>maxaccuracy</c>,
/// see docs/location.md) onto its sensor. Each is optional and written with a point as decimal separator; an
/// absent one leaves the sensor's value as it is, a value that is not a number of zero or more is logged
/// and ignored, so a typing error costs the tuning, never the binding.
/// </summary>
public static class ProximityFieldSettings
{
    public const string ExitMarginAttribute = "exitmargin";
    public const string DwellAttribute = "dwell";
    public const string MaxAccuracyAttribute = "maxaccuracy";

    public static void Apply(XmlElement element, GPSProximityEventSensor sensor, Logger log)
    {
        ArgumentNullException.ThrowIfNull(element);
        ArgumentNullException.ThrowIfNull(sensor);
        ArgumentNullException.ThrowIfNull(log);
        if (Read(element, ExitMarginAttribute, log) is { } margin)
        {
            sensor.ExitMargin = margin;
        }

        if (Read(element, DwellAttribute, log) is { } dwell)
        {
            sensor.Dwell = dwell;
        }

        if (Read(element, MaxAccuracyAttribute, log) is { } accuracy)
        {
            sensor.MaxAccuracy = accuracy;
        }
    }

    private static float? Read(XmlElement element, string name, Logger log)
    {
        if (!element.HasAttribute(name))
        {
            return null;
        }

        var text = element.GetAttribute(name);
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value >= 0)
        {
            return value;
        }

        log.Error($"ProximityFieldSettings.Apply: {name}=\"{text}\" is not a number of zero or more (a point as decimal separator); it is ignored");
        return null;
    }
}
