namespace Balade.Tests.ContentServer;

/// <summary>
/// A published folder with one file of each kind, things that must not be served beside them (hidden files, a file
/// of an unknown kind, links), and a secret file next to the folder, outside it.
/// </summary>
internal static class ContentServerFixture
{
    public const string Digits = "0123456789";

    /// <summary>Writes "published" (the folder to serve) and "secret.txt" into <paramref name="temp"/>.</summary>
    public static void Write(string temp)
    {
        var root = Path.Combine(temp, "published");
        var mirelande = Path.Combine(root, "mirelande");
        Directory.CreateDirectory(Path.Combine(mirelande, "bundles", "android"));
        Directory.CreateDirectory(Path.Combine(root, ".git"));
        File.WriteAllText(Path.Combine(temp, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(mirelande, "a.dat"), Digits);
        File.WriteAllText(Path.Combine(mirelande, "espace café.txt"), "café");
        File.WriteAllText(Path.Combine(mirelande, "solvanes.config"), "<application/>");
        File.WriteAllBytes(Path.Combine(mirelande, "bundles", "android", "map.android"), [0x50, 0x4B, 5, 6]);
        File.WriteAllBytes(Path.Combine(mirelande, "big.zip"), Big);
        File.WriteAllText(Path.Combine(mirelande, ".hidden.dat"), "secret");
        File.WriteAllText(Path.Combine(mirelande, "noext"), "secret");
        File.WriteAllText(Path.Combine(mirelande, "tool.exe"), "secret");
        File.WriteAllText(Path.Combine(root, ".git", "config"), "secret");
        Directory.CreateSymbolicLink(Path.Combine(root, "outside"), temp);
        Directory.CreateSymbolicLink(Path.Combine(root, "linked"), mirelande);
        File.CreateSymbolicLink(Path.Combine(mirelande, "inside.dat"), Path.Combine(mirelande, "a.dat"));
    }

    /// <summary>A file several times the server's chunk size, not a whole number of chunks, bytes that differ along it.</summary>
    public static readonly byte[] Big = Enumerable.Range(0, (1 << 20) + 12345).Select(i => (byte)((i * 7) ^ (i >> 9))).ToArray();
}
