/*
 * Checks that SafeXml refuses document types, malformed text and oversize input, and that its
 * errors name the source and the line. Failures are expected as XmlLoadException, whose
 * SourceName, Line, Problem and Message the tests read. Other tests load well-formed documents and
 * check line numbers and text encodings. EndlessStream supplies input that has no length and no
 * end.
 */
using System.Text;
using System.Xml;
using Balade.Platform.Xml;

namespace Balade.Platform.Tests.Xml;

public class SafeXmlTests
{
    [Theory]
    [InlineData("<!DOCTYPE a [<!ENTITY x \"boom\">]>\n<a>&x;</a>", 1)]
    [InlineData("<?xml version=\"1.0\"?>\n<!DOCTYPE a SYSTEM \"file:///etc/passwd\">\n<a/>", 2)]
    [InlineData(
        "<!DOCTYPE lolz [\n<!ENTITY lol \"lol\">\n<!ENTITY lol2 \"&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;\">\n]>\n<lolz>&lol2;</lolz>",
        1)]
    public void A_document_type_declaration_is_refused_whatever_it_holds(string text, int line)
    {
        var e = Assert.Throws<XmlLoadException>(() => SafeXml.Parse(text, "evil.xml"));
        Assert.Equal("evil.xml", e.SourceName);
        Assert.Equal(line, e.Line);
        Assert.Contains("DTD", e.Problem, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith($"evil.xml, line {line}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_undeclared_entity_is_an_error_not_an_empty_text()
    {
        var e = Assert.Throws<XmlLoadException>(() => SafeXml.Parse("<a>\n<b>&secret;</b></a>", "t.xml"));
        Assert.Equal(2, e.Line);
    }

    [Theory]
    [InlineData("<a>\n  <b>\n</a>", 3)]
    [InlineData("<a x=\"1\" x=\"2\"/>", 1)]
    [InlineData("<a>\n\n\n  <b attr=noquotes/></a>", 4)]
    [InlineData("<a/><b/>", 1)]
    [InlineData("", 0)]
    public void A_malformed_document_names_the_source_and_the_line(string text, int line)
    {
        var e = Assert.Throws<XmlLoadException>(() => SafeXml.Parse(text, "broken.xml"));
        Assert.Equal(line, e.Line);
        Assert.False(string.IsNullOrWhiteSpace(e.Problem));
        Assert.Contains("broken.xml", e.Message, StringComparison.Ordinal);
        if (line > 0)
        {
            Assert.Contains($"line {line}", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Oversize_input_is_refused_by_every_entry_point()
    {
        // The text has 3 + 500 + 4 = 507 characters, all ASCII and so as many bytes in UTF-8. It
        // exceeds a cap of 100 and fits within 1000, whichever unit is counted.
        var text = "<a>" + new string('x', 500) + "</a>";
        // The GUID keeps runs at the same time from sharing a file, and the finally block deletes
        // it even when an assertion throws.
        var path = Path.Combine(Path.GetTempPath(), $"safexml-{Guid.NewGuid():N}.xml");
        File.WriteAllText(path, text);
        try
        {
            Assert.Contains("allowed", Assert.Throws<XmlLoadException>(() => SafeXml.Parse(text, "big", maxSize: 100)).Problem, StringComparison.Ordinal);
            Assert.Contains("allowed", Assert.Throws<XmlLoadException>(() => SafeXml.Load(path, maxSize: 100)).Problem, StringComparison.Ordinal);
            using var stream = new MemoryStream(Encoding.UTF8.GetBytes(text));
            Assert.Contains("allowed", Assert.Throws<XmlLoadException>(() => SafeXml.Load(stream, "big", maxSize: 100)).Problem, StringComparison.Ordinal);

            Assert.Equal("a", SafeXml.Load(path, maxSize: 1000).DocumentElement!.Name);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_stream_without_a_length_is_cut_at_the_cap()
    {
        using var endless = new EndlessStream("<a>"u8.ToArray(), (byte)'x');
        var e = Assert.Throws<XmlLoadException>(() => SafeXml.Load(endless, "endless", maxSize: 4096));
        Assert.Equal("endless", e.SourceName);
        // The bound is far above the cap of 4096 so that buffered reads may overshoot it; what
        // matters is that reading stops. A loader that read to the end first would never return.
        Assert.True(endless.Served < 1_000_000);
    }

    [Fact]
    public void A_missing_file_is_reported_with_its_path()
    {
        var path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.xml");
        var e = Assert.Throws<XmlLoadException>(() => SafeXml.Load(path));
        // No source name is passed here, so the path itself takes that role.
        Assert.Equal(path, e.SourceName);
        Assert.Equal(0, e.Line);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Elements_and_attributes_keep_the_line_they_were_read_from()
    {
        var doc = SafeXml.Parse("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<root>\n  <child\n    name=\"x\"/>\n  <!-- c -->\n  <other>é</other>\n</root>", "lines.xml");
        var root = doc.DocumentElement!;
        var child = (XmlElement)root.SelectSingleNode("child")!;
        Assert.Equal(2, SafeXml.LineOf(root));
        Assert.Equal(3, SafeXml.LineOf(child));
        Assert.Equal(4, SafeXml.LineOf(child.GetAttributeNode("name")));
        Assert.Equal(6, SafeXml.LineOf(root.SelectSingleNode("other")));
        Assert.Equal("é", root.SelectSingleNode("other")!.InnerText);

        // Nodes made by code have no line rather than a wrong one.
        Assert.Equal(0, SafeXml.LineOf(doc.CreateElement("made")));
    }

    [Fact]
    public void A_byte_order_mark_and_an_encoding_declaration_are_honoured()
    {
        // The three preamble bytes come before the first tag and must not be taken for text ahead
        // of the root.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("<a>Forêt</a>")).ToArray();
        using var stream = new MemoryStream(bytes);
        Assert.Equal("Forêt", SafeXml.Load(stream, "bom").DocumentElement!.InnerText);

        // Here ê is the single byte 0xEA, which followed by "t" is not valid UTF-8. The word
        // survives only if the declared encoding is used to decode the bytes.
        var latin1 = Encoding.Latin1.GetBytes("<?xml version=\"1.0\" encoding=\"ISO-8859-1\"?><a>Forêt</a>");
        using var latinStream = new MemoryStream(latin1);
        Assert.Equal("Forêt", SafeXml.Load(latinStream, "latin1").DocumentElement!.InnerText);
    }

    /// <summary>
    /// Serves the head bytes once and then the fill byte for ever. Length throws and CanSeek is
    /// false, so a reader can enforce a limit only by counting what it reads.
    /// </summary>
    private sealed class EndlessStream(byte[] head, byte fill) : Stream
    {
        public long Served { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => Served;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Served is raised only after the loop, so Served + i is the position in the whole
                // stream. With the head "<a>", a first read of 4 bytes gives "<a>x".
                buffer[offset + i] = Served + i < head.Length ? head[Served + i] : fill;
            }

            Served += count;
            // The full count is returned, so a reader asking for at least one byte never sees the
            // 0 that marks the end of a stream.
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
