using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Balade.Bench;

/// <summary>
/// Peak memory of the whole demo walk as a whole process: the published app (the one ./run.sh starts, compiled to
/// native code; publish it first with one <c>./run.sh --frames 1</c>) on a fresh data directory installs the
/// demo package from its embedded server and goes through every screen of the visit under the automation (the
/// end-to-end walk: welcome, the seven pages, the dialogue to its end, the walk, both panoramas, the last page,
/// starting over). The peak is the kernel's high-water mark of the resident set (VmHWM in /proc/pid/status),
/// read until the process ends; the resident set is also noted as each screen is reached, with its anonymous
/// (heaps, the GPU's textures under a software renderer), file-backed (code) and shared (the runtime's code heap) parts.
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Balade.Bench -- demo-walk-memory [pairs] [baseline]</c>:
/// with a second build of the app (the baseline: a Balade.dll run by dotnet, or a published Balade), runs of the two alternate so that drift in the machine's
/// load hits both, and the medians are compared.
/// </summary>
public static class DemoWalkMemory
{
    private const string Layer = "Root/MainCanvas/MainLayer";
    private const string RocPanorama = "Root/Main3DLayer/PanoRoc";
    private const string RoquePanorama = "Root/Main3DLayer/PanoRoque";
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public static int Run(string[] args)
    {
        var pairs = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var p) ? Math.Max(1, p) : 3;
        var repo = StartCompare.RepositoryRoot();
        var app = repo is null ? "" : Path.Combine(repo, "src", "Balade", "bin", "publish", "Balade");
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"DemoWalkMemory.Run: no published app at {app}; run ./run.sh --frames 1 first");
            return 1;
        }

        var baseline = args.Length > 2 ? Path.GetFullPath(args[2]) : null;
        if (baseline is not null && !File.Exists(baseline))
        {
            Console.Error.WriteLine($"DemoWalkMemory.Run: no baseline app at {baseline}");
            return 1;
        }

        var results = new Dictionary<string, List<Walk>> { ["this build"] = [] };
        if (baseline is not null)
        {
            results["baseline"] = [];
        }

        for (var i = 0; i < pairs; i++)
        {
            // The baseline goes first in odd pairs and second in even ones.
            var order = baseline is null ? [("this build", app)] : i % 2 == 0 ? new[] { ("baseline", baseline), ("this build", app) } : [("this build", app), ("baseline", baseline)];
            foreach (var (name, dll) in order)
            {
                var walk = Measure(dll);
                if (walk is null)
                {
                    return 1;
                }

                results[name].Add(walk);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-10} run {i + 1}: peak {walk.PeakMb:F0} MB, {walk.Seconds:F0} s; {walk.Screens}"));
            }
        }

        Console.WriteLine($"demo walk, peak resident memory (VmHWM) of the whole process, {pairs} run(s) each:");
        foreach (var (name, walks) in results)
        {
            var peaks = walks.Select(w => w.PeakMb).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-10}: median {Timing.Median(peaks):F0} MB (min {peaks.Min():F0}, max {peaks.Max():F0}) (goal <= 200 MB)"));
        }

        return 0;
    }

    private static Walk? Measure(string dll)
    {
        var folder = Directory.CreateTempSubdirectory("balade-walk-memory-").FullName;
        try
        {
            var dumps = Directory.CreateDirectory(Path.Combine(folder, "dumps")).FullName;
            var script = Path.Combine(folder, "walk.script");
            File.WriteAllText(script, Script(dumps));
            var info = Timing.AppCommand(dll, ["--script", script, "--data-dir", Path.Combine(folder, "data")]);

            var clock = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            var output = new StringBuilder();
            process.OutputDataReceived += (_, e) => Append(output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(output, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            // VmHWM only grows; the last reading before the process ends is its peak.
            long peak = 0;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var screens = new List<string>();
            var splits = new List<string>();
            while (!process.WaitForExit(20))
            {
                if (clock.Elapsed > Limit)
                {
                    process.Kill(entireProcessTree: true);
                    Console.Error.WriteLine($"DemoWalkMemory.Measure: the walk did not end within {Limit.TotalMinutes:0} minutes:\n{output}");
                    return null;
                }

                var memory = Read(process.Id);
                peak = Math.Max(peak, memory.Hwm);
                foreach (var dump in Directory.EnumerateFiles(dumps, "*.json"))
                {
                    if (seen.Add(dump))
                    {
                        screens.Add(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileNameWithoutExtension(dump)} {memory.Rss / 1024.0:F0}"));
                        splits.Add(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileNameWithoutExtension(dump)} {memory.Anon / 1024.0:F0}/{memory.File / 1024.0:F0}/{memory.Shmem / 1024.0:F0}"));
                    }
                }
            }

            process.WaitForExit();
            if (process.ExitCode != 0 || peak == 0)
            {
                Console.Error.WriteLine($"DemoWalkMemory.Measure: the walk failed (exit code {process.ExitCode}, peak {peak} kB):\n{output}");
                return null;
            }

            return new Walk(peak / 1024.0, clock.Elapsed.TotalSeconds, "MB as reached: " + string.Join(", ", screens) + "\n    anonymous/file/shared MB: " + string.Join(", ", splits));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>VmHWM, VmRSS and the resident set's anonymous, file-backed and shared parts in kB, or zeros once the process is gone.</summary>
    private static Resident Read(int pid)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines($"/proc/{pid}/status");
        }
        catch (IOException)
        {
            return default;
        }

        return new Resident(Field(lines, "VmHWM:"), Field(lines, "VmRSS:"), Field(lines, "RssAnon:"), Field(lines, "RssFile:"), Field(lines, "RssShmem:"));
    }

    private static long Field(string[] lines, string name)
    {
        var line = lines.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal));
        return line is not null && long.TryParse(line.AsSpan(name.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }

    // The end-to-end demo walk's steps; each screen is dumped as it is reached so its resident set can be noted.
    private static string Script(string dumps)
    {
        string Dump(string screen) => $"dump {Path.Combine(dumps, screen + ".json")}";
        string[] steps =
        [
            $"waitfor {Layer}/Accueil/Card/Start timeout=90", "wait 0.6", Dump("welcome"),
            $"click {Layer}/Accueil/Card/Languages/LangEn", "wait 0.3",
            $"click {Layer}/Accueil/Card/Start", $"waitfor {Layer}/Causses/InfoButton", "wait 0.6", Dump("causses"),
            $"click {Layer}/Causses/InfoButton", "waitfor Root/MainCanvas/InfoKarst/Card/Close", "wait 0.6", Dump("modal"),
            "click Root/MainCanvas/InfoKarst/Card/Close", "wait 0.3",
            $"click {Layer}/Causses/Next", $"waitfor {Layer}/Gorges/Next", Dump("gorges"),
            $"click {Layer}/Gorges/Next", $"waitfor {Layer}/Flore/Next", Dump("flore"),
            $"click {Layer}/Flore/Next", $"waitfor {Layer}/Faune/FauneDuo/FauneSol/Next", "wait 0.6", Dump("faune"),
            $"click {Layer}/Faune/FauneDuo/FauneSol/Next", $"waitfor {Layer}/Patrimoine/Next", Dump("patrimoine"),
            $"click {Layer}/Patrimoine/Next", $"waitfor {Layer}/Rencontre/Dialogue/Next", "wait 0.6", Dump("dialogue"),
            "wait 27", $"click {Layer}/Rencontre/Dialogue/Next", "wait 0.5",
            $"waitfor {Layer}/Marche/Next timeout=30", "wait 0.6", Dump("marche"),
            $"click {Layer}/Marche/Next", $"waitfor {RocPanorama}/UI/Next", Dump("roc"), $"click {RocPanorama}/UI/Next",
            $"waitfor {Layer}/Belvedere/Next", Dump("belvedere"),
            $"click {Layer}/Belvedere/Next", $"waitfor {RoquePanorama}/UI/Next", Dump("roque"), $"click {RoquePanorama}/UI/Next",
            $"waitfor {Layer}/Fin/Next", "wait 0.6", Dump("fin"),
            $"click {Layer}/Fin/Next", "wait 0.5", $"waitfor {Layer}/Accueil/Card/Start", Dump("restart"),
            $"click {Layer}/Accueil/Card/Languages/LangFr", "wait 0.3",

            // A last poll of the high-water mark before the process ends.
            "wait 0.5", "quit",
        ];
        return string.Join('\n', steps) + "\n";
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }


    private sealed record Walk(double PeakMb, double Seconds, string Screens);

    private readonly record struct Resident(long Hwm, long Rss, long Anon, long File, long Shmem);
}
