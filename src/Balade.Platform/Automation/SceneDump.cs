using System.Text;
using System.Text.Json;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;

namespace Balade.Platform.Automation;

/// <summary>
/// Writes the scene tree as JSON, for tests and content authors:
/// <code>
/// { "frame": 12, "time": 0.2, "screen": [1280, 720],
///   "frameTime": { "last": 6.1, "median": 5.8, "mean": 6.0, "max": 9.4, "frames": 120 },
///   "rectOrigin": "bottom-left",
///   "roots": [ { "name": "Root", "path": "Root", "active": true, "components": ["Transform", "Canvas"],
///                "text": null, "rect": [x, y, width, height] or null, "children": [ ... ] } ] }
/// </code>
/// Every object is written, inactive ones included (<c>active</c> is the flag in the hierarchy).
/// <c>path</c> is the names from the top-level object down joined with "/"; <c>components</c> are the
/// components' class names in order; <c>text</c> is what a text label shows (null otherwise);
/// <c>rect</c> is the object's rectangle on screen in pixels, origin at the bottom-left corner of the
/// screen, y up (null when nothing places it on screen). <c>frameTime</c> is in milliseconds over the last
/// frames the window drew (<see cref="FrameTimes"/>), null in a host that does not measure them.
/// </summary>
public static class SceneDump
{
    public static string ToJson(Engine engine, SceneLookup? inspector = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        inspector ??= SceneLookup.Of(engine);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", engine.Time.FrameCount);
            json.WriteNumber("time", Math.Round(engine.Time.Time, 6));
            var display = engine.Services.Get<Display>();
            json.WritePropertyName("screen");
            json.WriteStartArray();
            json.WriteNumberValue(display?.Width ?? 0);
            json.WriteNumberValue(display?.Height ?? 0);
            json.WriteEndArray();
            WriteFrameTimes(json, engine.Services.Get<FrameTimes>());
            json.WriteString("rectOrigin", "bottom-left");
            json.WritePropertyName("roots");
            json.WriteStartArray();
            foreach (var root in engine.Scene.Roots.ToArray())
            {
                if (!root.IsDestroyed)
                {
                    WriteObject(json, root, root.Name, inspector);
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes the dump to a file (its folder is created); raises <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static void Write(Engine engine, string path, SceneLookup? inspector = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var json = ToJson(engine, inspector);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllText(path, json, new UTF8Encoding(false));
    }

    private static void WriteObject(Utf8JsonWriter json, SceneObject o, string path, SceneLookup inspector)
    {
        json.WriteStartObject();
        json.WriteString("name", o.Name);
        json.WriteString("path", path);
        json.WriteBoolean("active", o.ActiveInHierarchy);
        json.WritePropertyName("components");
        json.WriteStartArray();
        foreach (var c in o.Components)
        {
            json.WriteStringValue(c.GetType().Name);
        }

        json.WriteEndArray();
        var text = inspector.GetText(o);
        if (text is null)
        {
            json.WriteNull("text");
        }
        else
        {
            json.WriteString("text", text);
        }

        json.WritePropertyName("rect");
        if (inspector.GetScreenRect(o) is { } r)
        {
            json.WriteStartArray();
            json.WriteNumberValue(Round(r.X));
            json.WriteNumberValue(Round(r.Y));
            json.WriteNumberValue(Round(r.Width));
            json.WriteNumberValue(Round(r.Height));
            json.WriteEndArray();
        }
        else
        {
            json.WriteNullValue();
        }

        json.WritePropertyName("children");
        json.WriteStartArray();
        foreach (var child in o.Children.ToArray())
        {
            if (!child.IsDestroyed)
            {
                WriteObject(json, child, path + "/" + child.Name, inspector);
            }
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteFrameTimes(Utf8JsonWriter json, FrameTimes? times)
    {
        if (times is null)
        {
            json.WriteNull("frameTime");
            return;
        }

        json.WriteStartObject("frameTime");
        json.WriteNumber("last", Math.Round(times.Last, 3));
        json.WriteNumber("median", Math.Round(times.Median, 3));
        json.WriteNumber("mean", Math.Round(times.Mean, 3));
        json.WriteNumber("max", Math.Round(times.Max, 3));
        json.WriteNumber("frames", times.Count);
        json.WriteEndObject();
    }

    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 2) : 0;
}
