namespace Balade.Platform.Location;

/// <summary>Small-distance geometry on a sphere, good to a few centimetres over the distances a walker covers.</summary>
public static class GeoMath
{
    public const double EarthRadius = 6371008.8;

    /// <summary>Great-circle distance in metres (haversine).</summary>
    public static double Distance(double lat1, double lon1, double lat2, double lon2)
    {
        var p1 = lat1 * Math.PI / 180;
        var p2 = lat2 * Math.PI / 180;
        var dp = p2 - p1;
        var dl = (lon2 - lon1) * Math.PI / 180;
        var a = (Math.Sin(dp / 2) * Math.Sin(dp / 2)) + (Math.Cos(p1) * Math.Cos(p2) * Math.Sin(dl / 2) * Math.Sin(dl / 2));
        return 2 * EarthRadius * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }

    /// <summary>The point <paramref name="east"/> and <paramref name="north"/> metres away.</summary>
    public static (double Latitude, double Longitude) Offset(double latitude, double longitude, double east, double north)
    {
        var lat = latitude + (north / EarthRadius * 180 / Math.PI);
        var lon = longitude + (east / (EarthRadius * Math.Cos(latitude * Math.PI / 180)) * 180 / Math.PI);
        return (lat, lon);
    }
}
