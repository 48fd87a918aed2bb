namespace Balade.Platform.Storage;

/// <summary>An archive that could not be unpacked; the message names the archive and, where known, the entry.</summary>
public sealed class SafeZipException : IOException
{
    public SafeZipException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
