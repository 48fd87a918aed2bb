namespace Balade.Tests.Architecture;

/// <summary>
/// Which folder of the app may use which: the one table the dependency tests check the compiled app against,
/// and the one docs/architecture.md shows. A folder may use the folders below it, never one above it.
/// </summary>
internal static class AppFolders
{
    /// <summary>The folders from the bottom up.</summary>
    public static readonly IReadOnlyList<string> BottomUp =
    [
        "Codecs", "Messages", "Package", "Resources", "Input", "Layout", "Gestures", "Switches", "Geo", "Behaviours", "Layers", "App",
        "Pano", "Setters", "Games", "Map", "Course", "Classic", "Gallery", "MapScene", "Checking", "Startup", "Program",
    ];

    // Exact entries take that namespace only: Program.cs is the only file of the root namespace. The classic
    // kiosk keeps the namespace its element class names are formed from.
    private static readonly (string Namespace, string Folder, bool WithSubNamespaces)[] Namespaces =
    [
        ("Balade.Core.Codecs", "Codecs", true),
        ("Balade.Core.Messages", "Messages", true),
        ("Balade.Core.Package", "Package", true),
        ("Balade.Core.Resources", "Resources", true),
        ("Balade.Input", "Input", true),
        ("Balade.Layout", "Layout", true),
        ("Balade.Gestures", "Gestures", true),
        ("Balade.Switches", "Switches", true),
        ("Balade.Geo", "Geo", true),
        ("Balade.Behaviours", "Behaviours", true),
        ("Balade.Layers", "Layers", true),
        ("Balade.Core.App", "App", true),
        ("Balade.Pano", "Pano", true),
        ("Balade.Setters", "Setters", true),
        ("Balade.Games", "Games", true),
        ("Balade.Map", "Map", true),
        ("Balade.Course", "Course", true),
        ("VEXALO", "Classic", true),
        ("Balade.Gallery", "Gallery", true),
        ("Balade.MapScene", "MapScene", true),
        ("Balade.Checking", "Checking", true),
        ("Balade.Startup", "Startup", true),
        ("Balade", "Program", false),
    ];

    /// <summary>The folder of a namespace of the app, or null for a namespace that is in no folder.</summary>
    public static string? FolderOf(string @namespace)
    {
        foreach (var (name, folder, withSubNamespaces) in Namespaces)
        {
            if (@namespace == name || (withSubNamespaces && @namespace.StartsWith(name + ".", StringComparison.Ordinal)))
            {
                return folder;
            }
        }

        return null;
    }

    /// <summary>True when code of <paramref name="user"/> may use <paramref name="used"/> (its own folder included).</summary>
    public static bool MayUse(string user, string used)
    {
        var userIndex = IndexOf(user);
        var usedIndex = IndexOf(used);
        return usedIndex <= userIndex;
    }

    private static int IndexOf(string folder)
    {
        for (var i = 0; i < BottomUp.Count; i++)
        {
            if (BottomUp[i] == folder)
            {
                return i;
            }
        }

        throw new ArgumentException($"'{folder}' is not a folder of the table", nameof(folder));
    }
}

