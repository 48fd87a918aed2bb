namespace Balade.Platform.Storage;

/// <summary>
/// What an unpacking planned: the archive's top-level folders and files, each once, in archive order (so the
/// caller knows which of its folders were replaced), and the bytes its entries declare.
/// </summary>
public sealed record ZipExtraction(IReadOnlyList<string> TopLevelNames, long TotalBytes);
