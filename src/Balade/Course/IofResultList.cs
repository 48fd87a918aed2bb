/*
 * Builds the XML text of one run without changing it. Build takes the splits from CourseSplits,
 * trims them for an "imposé" course, then writes the elements from the outside in. The trim has to
 * come first, because the control count, the status and the split times are all taken from the
 * trimmed list. Small helpers format times and numbers with the invariant culture, so the
 * machine's language does not alter the output.
 */
using System.Globalization;
using System.Text;
using System.Xml;

namespace Balade.Course;

/// <summary>
/// The result of a run as an IOF XML 3.0 ResultList, the exchange format orienteering software reads: one
/// class (the kind of course), one person, the start and finish times, the status and a split time per
/// control. In an "imposé" course the first post is the start and the last one the finish, which the format
/// keeps out of the split times; in the other kinds every post is a control.
/// </summary>
public static class IofResultList
{
    public const string Namespace = "http://www.orienteering.org/datastandard/3.0";

    public static string Build(CourseRun run, DateTimeOffset createTime)
    {
        ArgumentNullException.ThrowIfNull(run);
        var splits = CourseSplits.Compute(run).ToList();
        if (run.Type == CourseTypes.Impose)
        {
            // Five posts give GetRange(1, 3), the second to the fourth. With two posts or fewer no
            // control is left, and the count test keeps GetRange from getting a negative length.
            splits = splits.Count > 2 ? splits.GetRange(1, splits.Count - 2) : [];
        }

        var text = new StringBuilder();
        // A writer over a StringBuilder declares utf-16 whatever Encoding says, so its declaration
        // is left out and the UTF-8 one is put in front at the end.
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), OmitXmlDeclaration = true };
        using (var xml = XmlWriter.Create(text, settings))
        {
            xml.WriteStartElement("ResultList", Namespace);
            xml.WriteAttributeString("iofVersion", "3.0");
            xml.WriteAttributeString("createTime", Time(createTime));
            xml.WriteAttributeString("creator", "Balade");
            xml.WriteAttributeString("status", "Complete");

            xml.WriteStartElement("Event", Namespace);
            xml.WriteElementString("Name", Namespace, run.Course.mName);
            xml.WriteEndElement();

            xml.WriteStartElement("ClassResult", Namespace);
            xml.WriteStartElement("Class", Namespace);
            xml.WriteElementString("Name", Namespace, run.Type);
            xml.WriteEndElement();
            xml.WriteStartElement("Course", Namespace);
            xml.WriteElementString("Name", Namespace, run.Course.mName);
            xml.WriteElementString("NumberOfControls", Namespace, Number(splits.Count));
            xml.WriteEndElement();

            xml.WriteStartElement("PersonResult", Namespace);
            xml.WriteStartElement("Person", Namespace);
            xml.WriteStartElement("Name", Namespace);
            xml.WriteElementString("Family", Namespace, "Visiteur");
            xml.WriteElementString("Given", Namespace, "Balade");
            xml.WriteEndElement();
            xml.WriteEndElement();

            xml.WriteStartElement("Result", Namespace);
            xml.WriteElementString("StartTime", Namespace, Time(run.Clock.BaseTime));
            // A run still going gets neither finish nor total time.
            if (run.HasEnded)
            {
                xml.WriteElementString("FinishTime", Namespace, Time(run.Clock.BaseTime + run.FinalTime));
                xml.WriteElementString("Time", Namespace, Seconds(run.FinalTime));
            }

            xml.WriteElementString("Status", Namespace, Status(run, splits));
            foreach (var split in splits)
            {
                xml.WriteStartElement("SplitTime", Namespace);
                // The attribute has to precede the child elements, as XmlWriter refuses one after
                // content has begun. A missed post keeps its code but has no time.
                if (!split.Found)
                {
                    xml.WriteAttributeString("status", "Missing");
                }

                xml.WriteElementString("ControlCode", Namespace, split.PostId);
                if (split.Cumulative is { } time)
                {
                    xml.WriteElementString("Time", Namespace, Seconds(time));
                }

                xml.WriteEndElement();
            }

            xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndElement();
        }

        // Disposing the writer has flushed its buffer into the text by now; reading it inside the
        // using block could lose the end.
        return "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" + text + "\n";
    }

    /// <summary>
    /// Only a finished run depends on the splits: three posts found out of four give
    /// "MissingPunch". All is true on an empty list, so a finished course without controls is "OK".
    /// </summary>
    private static string Status(CourseRun run, IReadOnlyList<Split> splits) => run.Ended switch
    {
        CourseEnd.Finished => splits.All(s => s.Found) ? "OK" : "MissingPunch",
        CourseEnd.TimeUp => "OverTime",
        CourseEnd.Interrupted => "DidNotFinish",
        _ => "Active",
    };

    private static string Time(DateTimeOffset time) => time.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    /// <summary>
    /// Whole seconds, rounded down: 83.9 seconds becomes "83".
    /// </summary>
    private static string Seconds(TimeSpan span) => Math.Floor(span.TotalSeconds).ToString("0", CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
