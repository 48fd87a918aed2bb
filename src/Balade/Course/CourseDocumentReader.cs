/*
 * Turns the text of a course document into a CourseDocument, or throws a CourseDocumentException
 * naming the source. Parse first checks the XML and its root, then hands the elements to one
 * private Reader, which holds only the source name for its messages: pictures first, then posts,
 * then courses. The first unusable value throws straight out of Parse, so a partly filled model is
 * never returned. CourseLoader relies on that, catching the exception and turning to its cached
 * copy.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Balade.Platform.Xml;

namespace Balade.Course;

/// <summary>
/// Reads the course document ("co" root: "poislist/poi", "parcourslist/parcours" and "image" anywhere).
/// Numbers are read in the invariant format whatever the machine's culture. A value that cannot be used
/// (a number that is not one, an unknown kind of course, a timed course without a whole number of minutes)
/// rejects the whole document with its line, so a damaged copy never replaces a good one.
/// </summary>
public static class CourseDocumentReader
{
    public const string RootName = "co";

    public static CourseDocument Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        XmlDocument xml;
        try
        {
            xml = SafeXml.Parse(text, sourceName);
        }
        catch (XmlLoadException e)
        {
            // Rewrapped so that callers have a single exception type to catch for malformed XML
            // and for unusable content alike.
            throw new CourseDocumentException(e.Message, e);
        }

        var root = xml.DocumentElement;
        // Text can be well-formed XML and still be something else, such as a server's error page;
        // the root's name tells them apart.
        if (root is null || root.Name != RootName)
        {
            throw new CourseDocumentException($"{sourceName}: the root element is '{root?.Name}', not '{RootName}'");
        }

        var reader = new Reader(sourceName);
        var images = new List<MapImageEntry>();
        foreach (var image in Elements(root.SelectNodes("//image")))
        {
            images.Add(reader.Image(image));
        }

        var posts = new Dictionary<string, Poste>(StringComparer.Ordinal);
        foreach (var poi in Elements(root.SelectNodes("/co/poislist/poi")))
        {
            var post = reader.Post(poi);
            // Assignment rather than Add: when an id repeats, the later post replaces the earlier
            // one instead of throwing.
            posts[post.mId] = post;
        }

        // All the kinds get their list up front, so the lookup by type below cannot miss: Course
        // has already refused a type outside CourseTypes.All. Courses with the same name all stay
        // in the list.
        var courses = CourseTypes.All.ToDictionary(t => t, _ => new List<Parcours>(), StringComparer.Ordinal);
        foreach (var element in Elements(root.SelectNodes("/co/parcourslist/parcours")))
        {
            var (type, course) = reader.Course(element);
            courses[type].Add(course);
        }

        return new CourseDocument(posts, courses, images) { Xml = xml };
    }

    /// <summary>
    /// A pair "a;b": fewer than two parts gives null (the caller's default), more than two uses the first two.
    /// </summary>
    public static bool TryParsePair(string value, out Vector2? pair, out string problem)
    {
        // An absent attribute arrives here as an empty string, which splits into one part and so
        // succeeds with a null pair. "2.5;48.1;7" gives (2.5, 48.1); "2,5;48.1" fails, because the
        // number style admits no comma.
        pair = null;
        problem = string.Empty;
        var parts = value.Split(';');
        if (parts.Length < 2)
        {
            return true;
        }

        if (!TryParseNumber(parts[0], out var a) || !TryParseNumber(parts[1], out var b))
        {
            problem = $"'{value}' is not two numbers separated by ';' (the decimal separator is '.')";
            return false;
        }

        pair = new Vector2(a, b);
        return true;
    }

    /// <summary>
    /// The finite check is needed because TryParse accepts "NaN" and "Infinity", and turns a number
    /// too large for a float into infinity.
    /// </summary>
    private static bool TryParseNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static IEnumerable<XmlElement> Elements(XmlNodeList? nodes) => nodes?.OfType<XmlElement>() ?? [];

    private sealed class Reader(string source)
    {
        public MapImageEntry Image(XmlElement e)
        {
            var id = Required(e, "id");
            // A corner that is absent or has no ';' becomes (0, 0); "2.5;x" throws.
            var low = Pair(e, "gps_bas_gauche") ?? Vector2.Zero;
            var high = Pair(e, "gps_haut_droit") ?? Vector2.Zero;
            var pixelLow = Pair(e, "pos_bas_gauche");
            var pixelHigh = Pair(e, "pos_haut_droit");
            // Null is kept only when both corners are absent, which lets CourseLoader frame the
            // whole picture instead. With one corner given, the other counts as (0, 0): "10;500"
            // for the lower left alone gives (10, 500, 0, 0).
            Vector4? pixels = pixelLow is null && pixelHigh is null
                ? null
                : new Vector4(pixelLow ?? Vector2.Zero, (pixelHigh ?? Vector2.Zero).X, (pixelHigh ?? Vector2.Zero).Y);
            return new MapImageEntry(id, new Vector4(low, high.X, high.Y), pixels, SafeXml.LineOf(e));
        }

        public Poste Post(XmlElement e) => new()
        {
            mId = Required(e, "id"),
            mName = e.GetAttribute("nom"),
            mGPSCoord = Pair(e, "gps") ?? Vector2.Zero,
        };

        public (string Type, Parcours Course) Course(XmlElement e)
        {
            var name = Required(e, "id");
            var type = e.GetAttribute("type");
            if (!CourseTypes.IsKnown(type))
            {
                throw Problem(e, $"the course '{name}' has the type '{type}', none of {string.Join(", ", CourseTypes.All)}");
            }

            var course = new Parcours
            {
                mName = name,
                mMapName = e.GetAttribute("img"),
                mNiveau = e.GetAttribute("niveau") is { Length: > 0 } level ? level : Parcours.DefaultNiveau,
            };
            if (type == CourseTypes.Chronometre)
            {
                var minutes = e.GetAttribute("max_time");
                // NumberStyles.None admits digits only: "90" passes, while "", " 90", "-5", "1.5"
                // and a value beyond the int range are refused.
                if (!int.TryParse(minutes, NumberStyles.None, CultureInfo.InvariantCulture, out var whole))
                {
                    throw Problem(e, $"the timed course '{name}' has max_time '{minutes}', not a whole number of minutes");
                }

                course.mMaxtime = whole;
            }

            // The relative path takes direct children only. Document order is kept, since it is
            // the order of the posts in an "imposé" course.
            foreach (var poi in Elements(e.SelectNodes("poi")))
            {
                course.mPostesList.Add(Required(poi, "id"));
            }

            return (type, course);
        }

        private string Required(XmlElement e, string attribute)
        {
            // GetAttribute returns an empty string for an absent attribute, so absent and empty
            // are refused alike.
            var value = e.GetAttribute(attribute);
            return value.Length > 0 ? value : throw Problem(e, $"a '{e.Name}' element has no {attribute}");
        }

        private Vector2? Pair(XmlElement e, string attribute)
        {
            if (!TryParsePair(e.GetAttribute(attribute), out var pair, out var problem))
            {
                throw Problem(e, $"{attribute} of '{e.Name}' '{e.GetAttribute("id")}': {problem}");
            }

            return pair;
        }

        private CourseDocumentException Problem(XmlElement e, string what)
        {
            // A line that is not positive is left out of the message.
            var line = SafeXml.LineOf(e);
            return new CourseDocumentException(line > 0 ? $"{source}, line {line}: {what}" : $"{source}: {what}");
        }
    }
}
