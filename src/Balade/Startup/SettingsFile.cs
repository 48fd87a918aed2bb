/*
 * Overlays the values stored in a JSON file on the settings passed in and returns the result.
 * Apply reads the file into a Stored record through the generated StoredJson context, then checks
 * and merges it field by field. A file that is too large or unreadable changes nothing, while a
 * bad visit or window costs only that one value. Problems go to the reportError callback.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Balade.Startup;

/// <summary>
/// The settings file "settings.json" of the data directory: the values a user wants every time
/// (visit, content server, language, location source, window size, stall limit). Unknown keys are ignored;
/// a file that does not parse is reported and left alone, and the defaults apply.
/// </summary>
public static partial class SettingsFile
{
    public const string FileName = "settings.json";

    public static AppSettings Apply(AppSettings settings, string path, Action<string> reportError)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(reportError);
        if (!File.Exists(path))
        {
            return settings;
        }

        Stored? stored;
        try
        {
            var info = new FileInfo(path);
            // The size is checked before the text is loaded, so a huge file never fills memory;
            // exactly 1,048,576 bytes still passes.
            if (info.Length > 1 << 20)
            {
                reportError($"SettingsFile.Apply: {path} is larger than 1 MiB; it is ignored.");
                return settings;
            }

            // One value of the wrong type, such as "stallSeconds": "30", throws JsonException and
            // so drops the whole file.
            stored = JsonSerializer.Deserialize(File.ReadAllText(path), StoredJson.Default.Stored);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            reportError($"SettingsFile.Apply: {path} cannot be read ({e.Message}); it is ignored.");
            return settings;
        }

        // A file holding only the JSON literal null parses without error to null.
        if (stored is null)
        {
            return settings;
        }

        if (stored.Visit is not null && !AppSettings.IsValidVisitName(stored.Visit))
        {
            reportError($"SettingsFile.Apply: visit \"{stored.Visit}\" is not a plain name (letters, digits, _ and -); the default visit is used.");
            // Null makes the merge below keep the caller's visit.
            stored = stored with { Visit = null };
        }

        // Blank text counts as absent, except for ContentUrl, where only null does: an empty
        // string there replaces the caller's address. A StallSeconds of 0 or -5 keeps the caller's
        // limit.
        var result = settings with
        {
            Visit = string.IsNullOrWhiteSpace(stored.Visit) ? settings.Visit : stored.Visit,
            ContentUrl = stored.ContentUrl ?? settings.ContentUrl,
            Language = string.IsNullOrWhiteSpace(stored.Language) ? settings.Language : stored.Language,
            Location = string.IsNullOrWhiteSpace(stored.Location) ? settings.Location : stored.Location,
            StallSeconds = stored.StallSeconds is > 0 ? stored.StallSeconds.Value : settings.StallSeconds,
        };

        if (stored.Window is not null)
        {
            if (AppSettings.TryParseWindow(stored.Window, out var w, out var h))
            {
                result = result with { WindowWidth = w, WindowHeight = h };
            }
            else
            {
                reportError($"SettingsFile.Apply: window \"{stored.Window}\" is not WIDTHxHEIGHT; the default size is used.");
            }
        }

        return result;
    }

    /// <summary>
    /// Each member is nullable so that a key left out stays distinct from a given value. Keys are
    /// the camel-case names, such as "contentUrl".
    /// </summary>
    internal sealed record Stored(string? Visit, string? ContentUrl, string? Language, string? Location, string? Window, double? StallSeconds);

    // Generated at build time, so the ahead-of-time compiled app reads the file without reflection.
    [JsonSourceGenerationOptions(
        PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true)]
    [JsonSerializable(typeof(Stored))]
    internal sealed partial class StoredJson : JsonSerializerContext;
}
