using System.Globalization;
using System.Text;
using Balade.Platform.Diagnostics;
using Balade.Platform.Storage;

namespace Balade.Core.Package;

/// <summary>What a switch puts in place: folders of the staging area moved over their places in the data directory, then the version.</summary>
internal sealed record SwitchPlan(string Visit, int Version, IReadOnlyList<SwitchMove> Moves, IReadOnlyList<string> Retired);

/// <summary>A staged folder (relative to the staging area) and where it goes (relative to the data directory).</summary>
internal sealed record SwitchMove(string From, string To);

/// <summary>
/// Switches a visit's package from one version to the next in one step that survives a kill or a power
/// cut at any moment. The update is staged whole in "P/.update/<i>visit</i>/" and synced to disk; then the
/// journal "switch.journal" is written there atomically: from that instant the update counts as made. The
/// moves it lists and the version file follow, and the journal goes last. A start that finds a journal
/// replays it to the end (every step can be redone); a staging area without a journal is an update that
/// never reached its switch, and is deleted. The layout is described in docs/updates.md.
/// </summary>
internal sealed class PackageSwitch(Logger log, VisitPackagePaths paths)
{
    public const string StagingFolderName = ".update";
    public const string JournalName = "switch.journal";
    private const string Header = "balade-switch 1";

    private string Root => paths.DataRoot;

    public string StagingRoot => Path.Combine(Root, StagingFolderName);

    public string StagingFor(string visit) => Path.Combine(StagingRoot, visit);

    /// <summary>A fresh staging area for <paramref name="visit"/>: whatever an earlier attempt left there goes.</summary>
    public string PrepareStaging(string visit)
    {
        var staging = StagingFor(visit);
        FileStore.DeleteDirectory(staging);
        Directory.CreateDirectory(staging);
        return staging;
    }

    /// <summary>Removes the staging area of an update that will not be switched in (a failure, or one left by a kill before its switch).</summary>
    public void Discard(string visit) => DeleteStaging(StagingFor(visit));

    /// <summary>Writes the journal (the commit point), then carries it out. Everything staged must already be synced.</summary>
    public void Commit(SwitchPlan plan)
    {
        var staging = StagingFor(plan.Visit);
        AtomicFile.WriteAllText(Path.Combine(staging, JournalName), Write(plan));
        log.Info($"DownloadBalade.loadBalade: switching to version {plan.Version.ToString(CultureInfo.InvariantCulture)}");
        Apply(plan, staging);
    }

    /// <summary>
    /// Run at start, before anything reads the package: every journal found is carried out to its end and
    /// every staging area without one is deleted. Returns the visits whose switch was completed.
    /// </summary>
    public IReadOnlyList<string> Recover()
    {
        var completed = new List<string>();
        if (!Directory.Exists(StagingRoot))
        {
            return completed;
        }

        foreach (var staging in Directory.GetDirectories(StagingRoot))
        {
            var visit = Path.GetFileName(staging);
            var journal = Path.Combine(staging, JournalName);
            try
            {
                if (File.Exists(journal) && Read(File.ReadAllText(journal), visit) is { } plan)
                {
                    log.Warning($"DownloadBalade.loadBalade: an interrupted switch of {visit} to version {plan.Version.ToString(CultureInfo.InvariantCulture)} is completed");
                    Apply(plan, staging);
                    completed.Add(visit);
                }
                else
                {
                    log.Warning($"DownloadBalade.loadBalade: the unfinished update in {staging} is discarded; the installed package stays");
                    DeleteStaging(staging);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"DownloadBalade.loadBalade: the interrupted update in {staging} cannot be tidied: {e.Message}");
            }
        }

        TryDeleteEmpty(StagingRoot);
        return completed;
    }

    // Each step checks what is already done, so a replay after a kill at any point ends in the same state.
    private void Apply(SwitchPlan plan, string staging)
    {
        var aside = Path.Combine(staging, "old");
        Directory.CreateDirectory(aside);
        var data = new DataDirectory(Root);
        for (var i = 0; i < plan.Retired.Count; i++)
        {
            var retired = data.GetPath(plan.Retired[i]);
            if (Path.Exists(retired))
            {
                Move(retired, Path.Combine(aside, "r" + i.ToString(CultureInfo.InvariantCulture)));
                DiskSync.Folder(Path.GetDirectoryName(retired)!);
            }
        }

        var stagingArea = new DataDirectory(staging);
        for (var i = 0; i < plan.Moves.Count; i++)
        {
            var from = stagingArea.GetPath(plan.Moves[i].From);
            var to = data.GetPath(plan.Moves[i].To);
            if (!Path.Exists(from))
            {
                continue;
            }

            var parent = Path.GetDirectoryName(to)!;
            Directory.CreateDirectory(parent);
            if (Path.Exists(to))
            {
                var old = Path.Combine(aside, "m" + i.ToString(CultureInfo.InvariantCulture));
                FileStore.DeleteDirectory(old);
                Move(to, old);
            }

            Move(from, to);
            DiskSync.Folder(parent);
            DiskSync.Folder(Path.GetDirectoryName(from)!);
            log.Info("DownloadBalade.loadBalade: in place: " + plan.Moves[i].To);
        }

        AtomicFile.WriteAllText(paths.VersionFile(plan.Visit), plan.Version.ToString(CultureInfo.InvariantCulture));
        log.Info($"DownloadBalade.loadBalade: version {plan.Version.ToString(CultureInfo.InvariantCulture)} recorded");
        File.Delete(Path.Combine(staging, JournalName));
        DiskSync.Folder(staging);
        log.Info($"DownloadBalade.loadBalade: switch to version {plan.Version.ToString(CultureInfo.InvariantCulture)} complete");
        DeleteStaging(staging);
    }

    private static void Move(string from, string to)
    {
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to);
        }
    }

    private void DeleteStaging(string staging)
    {
        try
        {
            FileStore.DeleteDirectory(staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start, which deletes a staging area without a journal.
            log.Error($"DownloadBalade.loadBalade: {staging} cannot be removed: {e.Message}");
        }

        TryDeleteEmpty(StagingRoot);
    }

    private static void TryDeleteEmpty(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ = e;
        }
    }

    private static string Write(SwitchPlan plan)
    {
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        text.Append("version\t").Append(plan.Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var retired in plan.Retired)
        {
            text.Append("retire\t").Append(retired).Append('\n');
        }

        foreach (var move in plan.Moves)
        {
            text.Append("move\t").Append(move.From).Append('\t').Append(move.To).Append('\n');
        }

        return text.ToString();
    }

    // Null for a journal this version cannot read; its paths are checked again, inside their folders, when used.
    private static SwitchPlan? Read(string text, string visit)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 2 || lines[0] != Header)
        {
            return null;
        }

        int? version = null;
        var moves = new List<SwitchMove>();
        var retired = new List<string>();
        foreach (var fields in lines.Skip(1).Select(l => l.Split('\t')))
        {
            switch (fields)
            {
                case ["version", var v] when int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n):
                    version = n;
                    break;
                case ["retire", var path]:
                    retired.Add(path);
                    break;
                case ["move", var from, var to]:
                    moves.Add(new SwitchMove(from, to));
                    break;
                default:
                    return null;
            }
        }

        return version is { } found ? new SwitchPlan(visit, found, moves, retired) : null;
    }
}
