namespace Balade.Platform.Location;

public static class LocationDefaults
{
    /// <summary>
    /// The centre of the demo park, on the Causse du Larzac (a limestone plateau of the Grands Causses),
    /// WGS84 degrees. Used by the fixed source and as the simulated walker's start.
    /// </summary>
    public static readonly (double Latitude, double Longitude) ParkCentre = (43.9856, 3.1978);

    public const string GpsdHost = "127.0.0.1";

    public const int GpsdPort = 2947;
}
