using System.Xml;
using Balade.Platform.Scene;

namespace Balade.Tests.Setters;

/// <summary>What the probes saw, in order; static because the probes are reached by name only.</summary>
internal static class SetterJournal
{
    public static List<string> Entries { get; } = [];

    public static void Clear() => Entries.Clear();
}

/// <summary>Answers "SetMark" with "object:id" in the journal.</summary>
public sealed class MarkProbe : Behaviour
{
    public void SetMark(object? pArgs) =>
        SetterJournal.Entries.Add(Name + ":" + (pArgs as XmlElement)?.GetAttribute("id"));
}

/// <summary>A component with public members of a few kinds, for <c>variable</c> elements.</summary>
public sealed class TunableProbe : Behaviour
{
    public int Count;

    public float Speed;

    public string Label = string.Empty;

    public bool Visible;

    public double Ratio { get; set; }

    public string ReadOnly => "fixe";
}
