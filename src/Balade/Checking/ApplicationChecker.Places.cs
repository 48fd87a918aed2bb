/*
 * Checks three things: that the layers opened by tapping map and panorama points exist, that GPS
 * positions lie on the terrain shown, and that what the orienteering course loads by name can be
 * found. CheckPlaces handles one layer with its scene tree, asking TerrainOf for the ground
 * square, which is kept per terrain path in _terrains. CheckCourse takes no layer and walks the
 * templates already in _templates. Both add the layers they resolve to _opened and report what
 * fails to _diagnostics.
 */
using System.Globalization;
using System.Xml;
using Balade.Course;
using Balade.Geo;
using Balade.Map;
using Balade.Pano;
using Balade.Platform.Assets;
using Balade.Platform.Templates;

namespace Balade.Checking;

/// <summary>The square of ground a 3D layer's terrain covers, in Lambert-93 metres.</summary>
internal sealed record TerrainSquare(string Path, double West, double East, double South, double North)
{
    /// <summary>
    /// The edges count as inside. A NaN coordinate fails the comparisons, so it is outside.
    /// </summary>
    public bool Holds(double x, double y) => x >= West && x <= East && y >= South && y <= North;
}

internal sealed partial class ApplicationChecker
{
    /// <summary>The POI kinds of a map whose markers a tap opens a page for (annex, view and place-name markers open none).</summary>
    private const string MapPageElement = "poi";

    /// <summary>
    /// Counts only in a tree that has a ManagePano, as "poi" counts only in one that has a
    /// Manage3DMap.
    /// </summary>
    private const string PanoPageElement = "poipano";

    /// <summary>
    /// Wider than MapPageElement: these elements have their position checked even where a tap on
    /// them opens no page.
    /// </summary>
    private static readonly string[] MapPositionElements = ["poi", "poi_annexe", "poi_view", "poi_indicatif"];

    /// <summary>
    /// Keyed by terrain path. A null value means the path was already tried and gave no square, so
    /// its file is not read, nor its warning raised, a second time.
    /// </summary>
    private readonly Dictionary<string, TerrainSquare?> _terrains = new(StringComparer.Ordinal);

    /// <summary>
    /// The pages of a map's or a panorama's points of interest: a tap opens the layer "POI" + the point's id, and
    /// without one nothing happens. Then the GPS positions of the layer against the ground its terrain covers.
    /// </summary>
    private void CheckPlaces(XmlElement layer, SceneNode tree)
    {
        var isMap = tree.SelfAndDescendants().Any(n => n.Has(typeof(Manage3DMap)));
        var isPano = tree.SelfAndDescendants().Any(n => n.Has(typeof(ManagePano)));
        var id = layer.GetAttribute("id");
        foreach (var poi in layer.ChildNodes.OfType<XmlElement>())
        {
            // A null xpath means a tap on this element opens nothing, so it is skipped. In a
            // panorama, a poipano with id 12 needs the layer 'POI12'.
            var xpath = isMap && poi.Name == MapPageElement ? POILaws.LayerXPath(poi.GetAttribute("id"))
                : isPano && poi.Name == PanoPageElement ? string.Format(CultureInfo.InvariantCulture, "application/layer[@id='POI{0}']", poi.GetAttribute("id"))
                : null;
            if (xpath is not null)
            {
                if (TrySelectLayer(xpath, out var problem) is { } page)
                {
                    _opened.Add(page);
                }
                else
                {
                    // Points at the id attribute, or at the element itself when it has no id. The
                    // cast gives both sides of ?? a common type.
                    _diagnostics.Error(_file, (XmlNode?)poi.GetAttributeNode("id") ?? poi, $"<{poi.Name}> '{poi.GetAttribute("id")}' of layer '{id}': a tap opens its page, and {problem}");
                }
            }
        }

        var positions = new List<XmlElement>();
        if (isMap)
        {
            // Only a vector2 that is a direct child counts. A point without one yields null, which
            // OfType drops.
            positions.AddRange(layer.ChildNodes.OfType<XmlElement>().Where(e => MapPositionElements.Contains(e.Name))
                .Select(e => e.SelectSingleNode("vector2[@param='position']")).OfType<XmlElement>());
        }

        if (isPano)
        {
            // Searches at any depth, so it also finds a gps vector2 placed directly under the
            // layer.
            positions.AddRange(layer.SelectNodes(".//vector2[@param='gps']")!.OfType<XmlElement>());
        }

        // The count is tested first so that a layer without positions never causes a terrain file
        // to be read or warned about.
        if (positions.Count == 0 || TerrainOf(tree) is not { } terrain)
        {
            return;
        }

        foreach (var position in positions)
        {
            if (!TryLatLon(position, out var latitude, out var longitude))
            {
                continue;
            }

            // The cast to float rounds a latitude near 48 to steps of about 0.4 m on the ground,
            // so the test at the terrain's edge is no finer than that.
            var l93 = VexCartoTools.getL93FromLatLon((float)latitude, (float)longitude);
            if (!terrain.Holds(l93.X, l93.Y))
            {
                // A position directly under the layer has no point to name, so the message names
                // the layer instead.
                var owner = position.ParentNode is XmlElement { Name: not "layer" } holder ? $"<{holder.Name}> '{holder.GetAttribute("id")}'" : $"layer '{id}'";
                _diagnostics.Warning(_file, position, string.Create(CultureInfo.InvariantCulture,
                    $"{owner}: the position {latitude}, {longitude} is outside the terrain of layer '{id}' ({terrain.Path}, {(terrain.East - terrain.West) / 1000:0.#} km × {(terrain.North - terrain.South) / 1000:0.#} km): it stands off the ground the visitor sees"));
            }
        }
    }

    /// <summary>A latitude and a longitude in a vector2's x and y; a number that does not read is reported elsewhere.</summary>
    private static bool TryLatLon(XmlElement vector, out double latitude, out double longitude)
    {
        longitude = 0;
        // The single & runs both parses even if the first fails, and the range test follows only
        // when both succeed. A missing x or y, a decimal comma as in "48,85", and NaN all give
        // false.
        return double.TryParse(vector["x"]?.InnerText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out latitude)
            & double.TryParse(vector["y"]?.InnerText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out longitude)
            && Math.Abs(latitude) <= 90 && Math.Abs(longitude) <= 180;
    }

    /// <summary>The terrain a map's ParkTerrain or a panorama's ManagePano names (their field, else its default).</summary>
    private TerrainSquare? TerrainOf(SceneNode tree)
    {
        // If the tree holds both component types, the first one met in the walk decides the
        // terrain.
        var component = tree.SelfAndDescendants().SelectMany(n => n.Components)
            .FirstOrDefault(c => c.Type == typeof(ParkTerrain) || c.Type == typeof(ManagePano));
        if (component is null)
        {
            return null;
        }

        // The default is read from a new instance, so it follows the component class if its
        // initial value changes.
        var path = component.Constant(component.Type == typeof(ParkTerrain) ? nameof(ParkTerrain.mTerrainFile) : nameof(ManagePano.mTerrainFile))
            ?? (component.Type == typeof(ParkTerrain) ? new ParkTerrain().mTerrainFile : new ManagePano().mTerrainFile);
        if (_terrains.TryGetValue(path, out var known))
        {
            return known;
        }

        TerrainSquare? square = null;
        // With no .json found for the path, the square stays null without a warning, and the
        // positions go unchecked.
        if (_resources.FindBuiltin(path, [".json"]) is { } sidecar)
        {
            try
            {
                var info = ParkTerrainInfo.Parse(File.ReadAllText(sidecar), path);
                if (info.CentreLambert93 is [var x, var y, ..])
                {
                    // The centre is halfway along both sides. A centre of 650000, 6860000 with a
                    // width of 2000 and a length of 3000 gives west 649000, east 651000, south
                    // 6858500 and north 6861500.
                    square = new TerrainSquare(path, x - (info.WidthMetres / 2), x + (info.WidthMetres / 2), y - (info.LengthMetres / 2), y + (info.LengthMetres / 2));
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or FormatException)
            {
                _diagnostics.Warning(sidecar, 1, 1, $"the terrain description {path} does not read, so positions are not checked against it: {e.Message}");
            }
        }

        // Stored after a failure too, which is what limits the warning to one per path.
        _terrains[path] = square;
        return square;
    }

    /// <summary>
    /// A visit with the orienteering course: the templates the course builds its screens from, and the course
    /// screen of each kind of course, which an entry of the course lists opens ("templatecoroot_" + its kind).
    /// </summary>
    private void CheckCourse()
    {
        // Iterates over a copy because Read is called on the same catalogue inside the loop. A
        // template that Read adds is not walked in this pass.
        foreach (var template in _templates.Templates.ToList())
        {
            foreach (var node in template.NewTree().SelfAndDescendants())
            {
                foreach (var component in node.Components.Where(c => c.Type == typeof(ManageCourseOrientation)))
                {
                    var column = TemplateCatalog.FirstColumn(template, component.Line);
                    foreach (var path in new[] { CourseScreen.EntryTemplate, CourseScreen.MarkerTemplate, CourseScreen.StartMarkerTemplate, CourseScreen.EndMarkerTemplate, CourseScreen.LabelTemplate })
                    {
                        var hit = _resources.Find(path, AssetKind.Template, LetterCase.Folded, out var problem);
                        if (hit is null)
                        {
                            // Reported at the component's line, since the paths come from
                            // constants and not from the template's text.
                            _diagnostics.Error(template.DisplayPath, component.Line, column, $"ManageCourseOrientation on '{node.PathInTree}' builds its screens from {path}: {problem}");
                        }
                        else
                        {
                            _templates.Read(hit, path);
                        }
                    }

                    // Every kind needs its screen, whether or not a course of that kind is listed,
                    // because no course list is consulted here.
                    foreach (var type in CourseTypes.All)
                    {
                        var layer = TrySelectLayer(CourseScreen.CourseLayerXPath(type), out var problem);
                        if (layer is null)
                        {
                            _diagnostics.Error(template.DisplayPath, component.Line, column, $"ManageCourseOrientation on '{node.PathInTree}': a course of the kind '{type}' opens its course screen, and {problem}");
                        }
                        else
                        {
                            _opened.Add(layer);
                        }
                    }
                }
            }
        }
    }
}
