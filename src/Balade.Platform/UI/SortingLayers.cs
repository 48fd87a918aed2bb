namespace Balade.Platform.UI;

/// <summary>
/// The engine's named sorting layers, back to front: a canvas in a later layer draws over every canvas of
/// an earlier one, whatever their sorting orders. "Default" is always the first; a name that was never
/// added sorts as "Default" (a template may name a layer another scene defines). Kept in
/// <c>engine.Services</c>.
/// </summary>
public sealed class SortingLayers
{
    public const string Default = "Default";

    private readonly List<string> _names = [Default];

    private SortingLayers()
    {
    }

    /// <summary>The layer names, back to front.</summary>
    public IReadOnlyList<string> Names => _names;

    public static SortingLayers For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var layers = engine.Services.Get<SortingLayers>();
        if (layers is null)
        {
            layers = new SortingLayers();
            engine.Services.Set(layers);
        }

        return layers;
    }

    /// <summary>Adds a layer in front of the others unless it exists; returns its place.</summary>
    public int Add(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var index = _names.IndexOf(name);
        if (index >= 0)
        {
            return index;
        }

        _names.Add(name);
        return _names.Count - 1;
    }

    /// <summary>The layer's place, back to front (0 for "Default" and for unknown names).</summary>
    public int ValueOf(string? name)
    {
        var index = name is null ? -1 : _names.IndexOf(name);
        return index < 0 ? 0 : index;
    }
}
