using Balade.Platform;

namespace Balade.Core.Codecs;

/// <summary>
/// The running visit as the folders below the application manager see it: the visitor's language, the
/// language a text falls back to, and the engine whose log takes their reports. The manager is the only
/// implementation; it publishes itself in <see cref="VisitContext.Current"/> so that the text codecs and the
/// resource loaders read it without reaching up to the manager.
/// </summary>
public interface IVisitContext
{
    string CurrentLanguage { get; }

    string DefaultLanguage { get; }

    Engine Engine { get; }
}

public static class VisitContext
{
    /// <summary>The application manager registered last, or null; set only with the manager's instance.</summary>
    public static IVisitContext? Current { get; internal set; }
}
