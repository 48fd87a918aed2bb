using System.Numerics;
using Balade.Platform.Scene;

namespace Balade.Setters;

/// <summary>Gives a POI marker on its object the geographic half of a four-component position.</summary>
public class SetVector2 : Behaviour
{
    private const string MarkerClass = "VexPOIOnMap";
    private const string MarkerPosition = "mPosition_Lambert_WGS";

    /// <summary>What the value means; only "position" exists, and it is not consulted.</summary>
    public string mValueType = "position";

    /// <summary>Sets the marker's position to (0, 0, x, y): latitude and longitude, the Lambert half to be computed from them.</summary>
    public void setValue(Vector4 pValue)
    {
        // Found by name: the marker belongs to the map, and a scene without a map has none.
        var type = Engine.Types.FindComponentType(MarkerClass);
        if (type is null || GameObject.GetComponent(type) is not { } marker)
        {
            return;
        }

        var member = Engine.Types.FindMember(type, MarkerPosition);
        if (member is null || member.ValueType != typeof(Vector4))
        {
            Engine.Log.Error("SetVector2.setValue: " + MarkerClass + " has no four-component " + MarkerPosition);
            return;
        }

        member.SetValue(marker, new Vector4(0, 0, pValue.X, pValue.Y));
    }
}
