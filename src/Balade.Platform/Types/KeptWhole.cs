namespace Balade.Platform.Types;

/// <summary>
/// Why reflection over the app's own classes is safe in the ahead-of-time compiled app: its publish keeps the
/// engine's, the backend's and the app's assemblies whole (every type and member, see Balade.csproj), and
/// content can only name classes of those registered assemblies.
/// </summary>
public static class KeptWhole
{
    public const string Justification =
        "The classes reached are those of the app's registered assemblies, which the ahead-of-time publish keeps whole.";
}
