/*
 * Collects the findings of a check as value-equal records and turns each into one line of text.
 * Checkers report through the Error and Warning overloads, which build a record from an XML node's
 * position or from explicit numbers, and both go through Add, where repeats are dropped.
 */
using System.Globalization;
using System.Xml;
using Balade.Platform.Xml;

namespace Balade.Checking;

public enum Severity
{
    Warning,
    Error,
}

/// <summary>One finding, printed the way editors and CI read compiler output: <c>file:line:column: error: message</c>.</summary>
public sealed record Diagnostic(string File, int Line, int Column, Severity Severity, string Message)
{
    /// <summary>
    /// A line or column below 1 is raised to 1 in the printed text only, so a record holding 0 and
    /// 0 prints as file:1:1.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{File}:{Math.Max(Line, 1)}:{Math.Max(Column, 1)}: {(Severity == Severity.Error ? "error" : "warning")}: {Message}");
}

/// <summary>The findings of one check, in the order they were made; a finding is reported once.</summary>
public sealed class DiagnosticList
{
    private readonly List<Diagnostic> _items = [];
    private readonly HashSet<Diagnostic> _seen = [];

    public IReadOnlyList<Diagnostic> Items => _items;

    public int ErrorCount => _items.Count(d => d.Severity == Severity.Error);

    public void Add(Diagnostic diagnostic)
    {
        // Record equality covers all five values: the same message at another column is a second
        // finding.
        if (_seen.Add(diagnostic))
        {
            _items.Add(diagnostic);
        }
    }

    public void Error(string file, XmlNode? at, string message) => Add(new Diagnostic(file, SafeXml.LineOf(at), SafeXml.ColumnOf(at), Severity.Error, message));

    public void Warning(string file, XmlNode? at, string message) => Add(new Diagnostic(file, SafeXml.LineOf(at), SafeXml.ColumnOf(at), Severity.Warning, message));

    public void Error(string file, int line, int column, string message) => Add(new Diagnostic(file, line, column, Severity.Error, message));

    public void Warning(string file, int line, int column, string message) => Add(new Diagnostic(file, line, column, Severity.Warning, message));
}
