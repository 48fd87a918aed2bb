namespace Balade.Core.Package;

/// <summary>
/// The visit and language chosen when the app was started (settings file, command line). Set in the
/// engine's services before the start scene loads, it takes the place of the scene's own visit name.
/// </summary>
public sealed record VisitChoice(string Visit, string Language);
