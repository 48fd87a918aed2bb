using System.Text.Json;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>Reads the scene tree an app wrote with the automation's <c>dump</c> step, every object flattened in tree order.</summary>
internal static class SceneDumpFile
{
    public static List<DumpedObject> Read(string path)
    {
        Assert.True(File.Exists(path), $"the dump {Path.GetFileName(path)} was not written");
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var all = new List<DumpedObject>();
        foreach (var root in document.RootElement.GetProperty("roots").EnumerateArray())
        {
            Collect(root, all);
        }

        return all;
    }

    private static void Collect(JsonElement node, List<DumpedObject> all)
    {
        var text = node.GetProperty("text");
        var rect = node.GetProperty("rect");
        all.Add(new DumpedObject(
            node.GetProperty("path").GetString() ?? string.Empty,
            node.GetProperty("active").GetBoolean(),
            text.ValueKind == JsonValueKind.String ? text.GetString() : null,
            rect.ValueKind == JsonValueKind.Array ? [.. rect.EnumerateArray().Select(v => (float)v.GetDouble())] : null,
            [.. node.GetProperty("components").EnumerateArray().Select(c => c.GetString() ?? string.Empty)]));
        foreach (var child in node.GetProperty("children").EnumerateArray())
        {
            Collect(child, all);
        }
    }
}

/// <summary>One object of a scene dump: its rectangle on screen is [x, y, width, height] from the bottom-left corner.</summary>
internal sealed record DumpedObject(string Path, bool Active, string? Text, float[]? Rect, IReadOnlyList<string> Components)
{
    /// <summary>The rectangle in whole pixels.</summary>
    public int[]? PixelRect => Rect is null ? null : [.. Rect.Select(v => (int)Math.Round(v))];
}
