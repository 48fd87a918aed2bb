using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Balade.Core.Package;
using Balade.Packager;

namespace Balade.EndToEnd.Tests.Layers;

/// <summary>
/// One of the test visits of Layers/Visits, published by the packager into a temporary content server folder
/// served on loopback, and the real program started on it in a window with an empty data directory: the app
/// downloads and installs the package the way it does from a real content server, then a script drives it.
/// </summary>
internal sealed partial class PublishedVisitRun : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("balade-layers-").FullName;
    private readonly EmbeddedContentServer _server;

    public PublishedVisitRun(string visit)
    {
        Visit = visit;
        VisitPackager.PublishAll(Path.Combine(AppContext.BaseDirectory, "Layers", "Visits"), Path.Combine(_temp, "server"));
        _server = EmbeddedContentServer.Start(Path.Combine(_temp, "server"));
        DataDirectory = Path.Combine(_temp, "data");

        // Kept after the run, to look at when a test fails.
        Output = Path.Combine(AppContext.BaseDirectory, "screenshots", "layers", visit);
        if (Directory.Exists(Output))
        {
            Directory.Delete(Output, recursive: true);
        }

        Directory.CreateDirectory(Output);
    }

    public string Visit { get; }

    public string DataDirectory { get; }

    /// <summary>Where the script's screenshots and dumps go.</summary>
    public string Output { get; }

    public string Shot(string step) => Path.Combine(Output, step + ".png");

    public string Dump(string step) => Path.Combine(Output, step + ".json");

    /// <summary>Runs the app on the visit with the script; returns its exit code and its console output.</summary>
    public (int Code, string Output) Run(string script)
    {
        var scriptPath = Path.Combine(Output, "script.txt");
        File.WriteAllText(scriptPath, script);
        return AppProcess.Run(
            TimeSpan.FromMinutes(3),
            "--visit", Visit, "--content-url", _server.BaseUrl, "--data-dir", DataDirectory, "--script", scriptPath);
    }

    /// <summary>The messages of the run's log file, one per entry, with their level ("INFO", "WARN", "ERROR").</summary>
    public IReadOnlyList<(string Level, string Message)> LogEntries()
    {
        var entries = new List<(string, string)>();
        foreach (var line in File.ReadLines(Path.Combine(DataDirectory, "balade.log")))
        {
            var match = LogLine().Match(line);
            if (match.Success)
            {
                entries.Add((match.Groups[1].Value, match.Groups[2].Value));
            }
        }

        return entries;
    }

    public IReadOnlyList<string> Infos() => [.. LogEntries().Where(e => e.Level == "INFO").Select(e => e.Message)];

    /// <summary>The names of the children of the object at a scene path in a dump, in order; null when there is no such object.</summary>
    public static List<string>? ChildrenIn(string dumpPath, string objectPath)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(dumpPath));
        var level = json.RootElement.GetProperty("roots");
        JsonElement? node = null;
        foreach (var name in objectPath.Split('/'))
        {
            node = level.EnumerateArray().Cast<JsonElement?>().FirstOrDefault(n => n!.Value.GetProperty("name").GetString() == name);
            if (node is null)
            {
                return null;
            }

            level = node.Value.GetProperty("children");
        }

        return [.. level.EnumerateArray().Select(n => n.GetProperty("name").GetString()!)];
    }

    /// <summary>What the label of the object at a scene path in a dump shows; null for an object without one.</summary>
    public static string? TextIn(string dumpPath, string objectPath) => NodeIn(dumpPath, objectPath, node => node.GetProperty("text").GetString());

    /// <summary>The on-screen rectangle of the object at a scene path in a dump, pixels from the bottom-left corner.</summary>
    public static Balade.Platform.Rect RectIn(string dumpPath, string objectPath) => NodeIn(dumpPath, objectPath, node =>
    {
        var r = node.GetProperty("rect");
        return new Balade.Platform.Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
    });

    private static T NodeIn<T>(string dumpPath, string objectPath, Func<JsonElement, T> read)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(dumpPath));
        var level = json.RootElement.GetProperty("roots");
        JsonElement node = default;
        foreach (var name in objectPath.Split('/'))
        {
            node = level.EnumerateArray().First(n => n.GetProperty("name").GetString() == name);
            level = node.GetProperty("children");
        }

        return read(node);
    }

    public void Dispose()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \S+ (INFO|WARN|ERROR)\s+(.*)$")]
    private static partial Regex LogLine();
}
