using System.Text;
using System.Xml;

namespace Balade.Platform.Xml;

/// <summary>
/// The one way the engine and the app read XML: no DTD, no external resolver, a size cap, and line
/// numbers kept on elements and attributes (see <see cref="LineOf"/>). Every failure is an
/// <see cref="XmlLoadException"/> naming the source, the line and the problem.
/// </summary>
public static class SafeXml
{
    public const long DefaultMaxSize = 16L * 1024 * 1024;

    private static long _maxSize = DefaultMaxSize;

    /// <summary>The largest document accepted, in bytes for files and streams and in characters for text.</summary>
    public static long MaxSize
    {
        get => Interlocked.Read(ref _maxSize);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref _maxSize, value);
        }
    }

    public static XmlDocument Load(string path, long? maxSize = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var cap = maxSize ?? MaxSize;
        FileStream stream;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new XmlLoadException(path, 0, 0, "file not found");
            }

            if (info.Length > cap)
            {
                throw new XmlLoadException(path, 0, 0, $"the file is {info.Length} bytes, more than the {cap} allowed");
            }

            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new XmlLoadException(path, 0, 0, $"cannot be read: {e.Message}", e);
        }

        using (stream)
        {
            return Load(stream, path, cap);
        }
    }

    public static XmlDocument Load(Stream stream, string sourceName, long? maxSize = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var cap = maxSize ?? MaxSize;
        byte[] bytes;
        try
        {
            bytes = ReadCapped(stream, cap, sourceName);
        }
        catch (IOException e)
        {
            throw new XmlLoadException(sourceName, 0, 0, $"cannot be read: {e.Message}", e);
        }

        return Read(sourceName, cap, bytes, settings => XmlReader.Create(new MemoryStream(bytes, writable: false), settings));
    }

    public static XmlDocument Parse(string text, string sourceName, long? maxSize = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cap = maxSize ?? MaxSize;
        if (text.Length > cap)
        {
            throw new XmlLoadException(sourceName, 0, 0, $"the text is {text.Length} characters, more than the {cap} allowed");
        }

        return Read(sourceName, cap, text, settings => XmlReader.Create(new StringReader(text), settings));
    }

    /// <summary>The line a node was read from (1-based), or 0 when unknown.</summary>
    public static int LineOf(XmlNode? node) => node is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

    public static int ColumnOf(XmlNode? node) => node is IXmlLineInfo info && info.HasLineInfo() ? info.LinePosition : 0;

    public static XmlReaderSettings CreateReaderSettings(long maxCharacters) => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 1024,
        MaxCharactersInDocument = maxCharacters,
        CloseInput = true,
    };

    private static LineInfoDocument Read(string sourceName, long cap, object content, Func<XmlReaderSettings, XmlReader> open)
    {
        var document = new LineInfoDocument { XmlResolver = null };
        try
        {
            using var reader = open(CreateReaderSettings(cap));
            document.Reader = reader as IXmlLineInfo;
            document.Load(reader);
            return document;
        }
        catch (XmlException e)
        {
            // Some refusals (a DTD) carry no position and leave the reader without one.
            var line = e.LineNumber > 0 ? e.LineNumber : LineOfDoctype(content);
            var column = e.LineNumber > 0 ? e.LinePosition : 0;
            throw new XmlLoadException(sourceName, line, column, Describe(e), e);
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            throw new XmlLoadException(sourceName, 0, 0, e.Message, e);
        }
        finally
        {
            document.Reader = null;
        }
    }

    private static byte[] ReadCapped(Stream stream, long cap, string sourceName)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > cap)
            {
                throw new XmlLoadException(sourceName, 0, 0, $"the document is more than the {cap} bytes allowed");
            }

            buffer.Write(chunk, 0, n);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Where the refused DTD starts, found in the text (0 when the text is in an encoding where it
    /// cannot be seen as ASCII).
    /// </summary>
    private static int LineOfDoctype(object content)
    {
        var text = content switch
        {
            string s => s,
            byte[] b => Encoding.Latin1.GetString(b),
            _ => string.Empty,
        };
        var at = text.IndexOf("<!DOCTYPE", StringComparison.Ordinal);
        return at < 0 ? 0 : 1 + text.AsSpan(0, at).Count('\n');
    }

    private static string Describe(XmlException e)
    {
        // The reader appends "Line x, position y." which the exception already carries.
        var message = e.Message;
        var cut = message.IndexOf(" Line ", StringComparison.Ordinal);
        return cut > 0 && e.LineNumber > 0 ? message[..cut] : message;
    }

    /// <summary>A document whose elements and attributes remember where they were read.</summary>
    private sealed class LineInfoDocument : XmlDocument
    {
        public IXmlLineInfo? Reader { get; set; }

        public override XmlElement CreateElement(string? prefix, string localName, string? namespaceURI)
        {
            var (line, column) = Position();
            return new LineInfoElement(prefix ?? string.Empty, localName, namespaceURI, this, line, column);
        }

        public override XmlAttribute CreateAttribute(string? prefix, string localName, string? namespaceURI)
        {
            var (line, column) = Position();
            return new LineInfoAttribute(prefix, localName, namespaceURI, this, line, column);
        }

        private (int Line, int Column) Position() =>
            Reader is { } r && r.HasLineInfo() ? (r.LineNumber, r.LinePosition) : (0, 0);
    }

    private sealed class LineInfoElement(string prefix, string localName, string? namespaceURI, XmlDocument doc, int line, int column)
        : XmlElement(prefix, localName, namespaceURI, doc), IXmlLineInfo
    {
        public int LineNumber => line;

        public int LinePosition => column;

        public bool HasLineInfo() => line > 0;
    }

    private sealed class LineInfoAttribute(string? prefix, string localName, string? namespaceURI, XmlDocument doc, int line, int column)
        : XmlAttribute(prefix, localName, namespaceURI, doc), IXmlLineInfo
    {
        public int LineNumber => line;

        public int LinePosition => column;

        public bool HasLineInfo() => line > 0;
    }
}

/// <summary>An XML document that could not be read: where (source, line) and why.</summary>
public sealed class XmlLoadException : Exception
{
    public XmlLoadException(string sourceName, int line, int column, string problem, Exception? inner = null)
        : base(Format(sourceName, line, problem), inner)
    {
        SourceName = sourceName;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public XmlLoadException()
        : this("<unknown>", 0, 0, "cannot be read")
    {
    }

    public string SourceName { get; }

    /// <summary>1-based, or 0 when the problem is not tied to a line (a missing or oversized file).</summary>
    public int Line { get; }

    public int Column { get; }

    public string Problem { get; }

    private static string Format(string source, int line, string problem) =>
        line > 0 ? $"{source}, line {line}: {problem}" : $"{source}: {problem}";
}
