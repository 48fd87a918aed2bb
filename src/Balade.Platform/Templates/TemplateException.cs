namespace Balade.Platform.Templates;

/// <summary>A template or scene file that cannot be read or built: which file, which line, what is wrong.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string source, int line, string problem, Exception? inner = null)
        : base(line > 0 ? $"{source}, line {line}: {problem}" : $"{source}: {problem}", inner)
    {
        SourceName = source;
        Line = line;
        Problem = problem;
    }

    public TemplateException()
        : this("<unknown>", 0, "cannot be read")
    {
    }

    public string SourceName { get; }

    /// <summary>1-based, or 0 when the problem is not tied to a line.</summary>
    public int Line { get; }

    public string Problem { get; }
}
