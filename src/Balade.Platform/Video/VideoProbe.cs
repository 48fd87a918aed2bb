/*
 * Runs ffprobe on a local file and turns its JSON answer into a VideoProbeResult, or throws
 * VideoFileException. Read deals with the process: it starts it, waits a bounded time, checks the
 * exit code and hands the text to Parse, which works on the JSON alone. The small readers Text,
 * Number and Rate answer an empty string or 0 for a missing or malformed value, so Parse can test
 * its numbers with plain comparisons and fall back from one field to the next.
 */
using System.Globalization;
using System.Text.Json;

namespace Balade.Platform.Video;

/// <summary>
/// Reads a video file's picture size, frame rate, frame count and sound tracks with <c>ffprobe</c>. The
/// packets are counted, so a file cut short reports the frames it really holds.
/// </summary>
internal static class VideoProbe
{
    /// <summary>
    /// Applied separately to the process's exit and to the rest of its output, so the two waits
    /// together can take 60 s.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>The file's description; throws <see cref="VideoFileException"/> with a reason when it cannot be played.</summary>
    public static VideoProbeResult Read(string fullPath)
    {
        if (!File.Exists(fullPath))
        {
            throw new VideoFileException($"the file '{fullPath}' does not exist");
        }

        string json;
        int? exit;
        string errors;
        using (var probe = FfmpegProgram.Start("ffprobe",
        [
            "-hide_banner", "-v", "error", "-protocol_whitelist", "file",
            "-count_packets",
            "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,nb_read_packets,duration:stream_disposition=attached_pic",
            "-of", "json",
            FfmpegProgram.InputOf(fullPath),
        ]))
        {
            using var reader = new StreamReader(probe.Output);
            // Reading must start before the wait below: with nobody emptying the pipe, a long
            // answer could fill it and keep ffprobe from ever exiting.
            var read = reader.ReadToEndAsync();
            if (!probe.WaitForExit(Timeout))
            {
                throw new VideoFileException($"ffprobe gave no answer on '{fullPath}' within {Timeout.TotalSeconds:0} s");
            }

            // The process can be gone before its last output has been read, hence a second bounded
            // wait. If that runs out, the empty text is not valid JSON and Parse throws.
            json = read.Wait(Timeout) ? read.Result : string.Empty;
            exit = probe.ExitCode;
            errors = probe.ErrorText;
        }

        // Checked before the JSON is parsed, so ffprobe's own error text becomes the reason. A
        // null exit code also counts as failure.
        if (exit != 0)
        {
            throw new VideoFileException($"'{fullPath}' is not a readable video ({(errors.Length > 0 ? errors : "ffprobe exit code " + exit)})");
        }

        return Parse(json, fullPath);
    }

    internal static VideoProbeResult Parse(string json, string name)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new VideoFileException($"ffprobe's description of '{name}' cannot be read: {ex.Message}");
        }

        // The chosen stream is a view into this document, so its values must be read before the
        // document is disposed.
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array)
            {
                throw new VideoFileException($"'{name}' holds no streams");
            }

            JsonElement? video = null;
            var audioCount = 0;
            foreach (var s in streams.EnumerateArray())
            {
                // The first video stream that is not an attached picture wins. With cover art, a
                // film and two sound tracks, the film is chosen and audioCount is 2.
                var type = Text(s, "codec_type");
                if (type == "audio")
                {
                    audioCount++;
                }
                else if (type == "video" && video is null && !IsAttachedPicture(s))
                {
                    video = s;
                }
            }

            if (video is not { } v)
            {
                throw new VideoFileException($"'{name}' has no picture stream");
            }

            var width = (int)Number(v, "width");
            var height = (int)Number(v, "height");
            var rate = Rate(Text(v, "avg_frame_rate"));
            // An average of "0/0" comes back from Rate as 0 and leads here.
            if (rate <= 0)
            {
                rate = Rate(Text(v, "r_frame_rate"));
            }

            if (width <= 0 || height <= 0 || rate <= 0 || rate > 1000)
            {
                throw new VideoFileException($"'{name}' has a picture stream without a usable size or frame rate ({width}x{height}, {rate} fps)");
            }

            var declared = (long)Number(v, "nb_frames");
            var frames = (long)Number(v, "nb_read_packets");
            // Counted packets come first, then the index's claim, then duration times rate: 10.01
            // s at 30000/1001 gives 300. The claim itself is returned unchanged, so a caller can
            // compare it with the count.
            if (frames <= 0)
            {
                frames = declared;
            }

            if (frames <= 0)
            {
                frames = (long)Math.Round(Number(v, "duration") * rate);
            }

            if (frames <= 0)
            {
                throw new VideoFileException($"'{name}' holds no picture frames");
            }

            return new VideoProbeResult(new VideoInfo(width, height, rate, frames, audioCount), declared);
        }
    }

    private static bool IsAttachedPicture(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var d) && Number(d, "attached_pic") > 0;

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? string.Empty : string.Empty;

    // ffprobe writes some numbers as JSON numbers and others (nb_frames, duration) as strings.
    private static double Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var p))
        {
            return 0;
        }

        // Strings are parsed with the invariant culture, so "10.01" reads alike under any regional
        // setting. "N/A", NaN, infinities and JSON null give 0.
        return p.ValueKind switch
        {
            JsonValueKind.Number => p.GetDouble(),
            JsonValueKind.String when double.TryParse(p.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) => d,
            _ => 0,
        };
    }

    private static double Rate(string fraction)
    {
        // "30000/1001" gives about 29.97. A zero denominator or a text without a slash gives 0,
        // which callers take as unknown.
        var parts = fraction.Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && d > 0)
        {
            return n / d;
        }

        return 0;
    }
}

/// <summary>A file's description, and the frame count its index claims (0 when it has none): more than counted means the file was cut short.</summary>
internal sealed record VideoProbeResult(VideoInfo Info, long DeclaredFrameCount);

/// <summary>A video file that cannot be played, with the reason in words.</summary>
internal sealed class VideoFileException(string message) : Exception(message);
