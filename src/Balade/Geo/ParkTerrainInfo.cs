using System.Text.Json;
using System.Text.Json.Serialization;

namespace Balade.Geo;

/// <summary>The sidecar of a park terrain (docs/terrain.md): where its two pictures are and what ground they cover.</summary>
public sealed record ParkTerrainInfo
{
    /// <summary>Resource path of the 16-bit grey height map.</summary>
    [JsonPropertyName("height")]
    public string Height { get; init; } = "";

    /// <summary>Resource path of the surface picture.</summary>
    [JsonPropertyName("surface")]
    public string Surface { get; init; } = "";

    /// <summary>Lambert-93 (easting, northing) of the square's centre, metres.</summary>
    [JsonPropertyName("centreLambert93")]
    public double[] CentreLambert93 { get; init; } = [];

    [JsonPropertyName("widthMetres")]
    public double WidthMetres { get; init; }

    [JsonPropertyName("lengthMetres")]
    public double LengthMetres { get; init; }

    /// <summary>Altitude of height value 0, metres.</summary>
    [JsonPropertyName("minAltitude")]
    public double MinAltitude { get; init; }

    /// <summary>Altitude of the largest height value, metres.</summary>
    [JsonPropertyName("maxAltitude")]
    public double MaxAltitude { get; init; }

    /// <summary>Reads a sidecar; a file that is not one raises <see cref="InvalidDataException"/> naming <paramref name="name"/>.</summary>
    public static ParkTerrainInfo Parse(string json, string name)
    {
        ParkTerrainInfo? info;
        try
        {
            info = JsonSerializer.Deserialize(json, ParkTerrainInfoJson.Default.ParkTerrainInfo);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"'{name}' is not a terrain description: {e.Message}", e);
        }

        if (info is null || info.CentreLambert93.Length != 2 || info.Height.Length == 0
            || !(info.WidthMetres > 0) || !(info.LengthMetres > 0) || !(info.MaxAltitude > info.MinAltitude))
        {
            throw new InvalidDataException($"'{name}' lacks the height map, the centre, a positive size or an altitude range");
        }

        return info;
    }
}

// Generated at build time, so the ahead-of-time compiled app reads sidecars without reflection.
[JsonSerializable(typeof(ParkTerrainInfo))]
internal sealed partial class ParkTerrainInfoJson : JsonSerializerContext;
