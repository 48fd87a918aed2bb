using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Balade.Platform.Storage;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Balade.Bench;

/// <summary>
/// Unpacking a visit package of about 60 MB (random data as in pictures and sounds, compressible XML-like
/// text, many small files) with <see cref="SafeZip"/> against the unzip program on the same archive and
/// disk. Each run unpacks over the previous copy, as an update does. Run: dotnet run -c Release --project bench/Balade.Bench -- --filter "*UnzipBench*"
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class UnzipBench
{
    private string _root = string.Empty;
    private string _archive = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "balade-unzip-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        _archive = Path.Combine(_root, "package.zip");
        WritePackage(_archive);
        Console.WriteLine($"// archive: {new FileInfo(_archive).Length / 1e6:0.0} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true, Description = "unzip -q -o")]
    public void UnzipProgram()
    {
        using var process = Process.Start(new ProcessStartInfo("unzip", ["-q", "-o", _archive, "-d", Path.Combine(_root, "unzip-out")])
        {
            UseShellExecute = false,
        })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"unzip exited with {process.ExitCode}");
        }
    }

    [Benchmark(Description = "SafeZip.ExtractToDirectory")]
    public void SafeZipExtract() => SafeZip.ExtractToDirectory(_archive, Path.Combine(_root, "safezip-out"));

    /// <summary>Writes the test package: the same bytes on every run (fixed seeds).</summary>
    public static void WritePackage(string path)
    {
        var random = new Random(20261223);
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        for (var i = 0; i < 40; i++)
        {
            // Pictures and sounds: already compressed, so random bytes; stored as the packager stores them.
            var data = new byte[random.Next(500_000, 1_500_000)];
            random.NextBytes(data);
            Add(archive, $"visit/pics/picture{i:000}.android", data, CompressionLevel.NoCompression);
        }

        for (var i = 0; i < 30; i++)
        {
            var data = new byte[random.Next(200_000, 600_000)];
            random.NextBytes(data);
            Add(archive, $"visit/sounds/sound{i:000}.android", data, CompressionLevel.Optimal);
        }

        for (var i = 0; i < 60; i++)
        {
            Add(archive, $"visit/prefabs/layer{i:000}.android", Text(random, 600_000), CompressionLevel.Optimal);
        }

        for (var i = 0; i < 400; i++)
        {
            Add(archive, $"visit/small/item{i:000}.dat", Text(random, random.Next(100, 4000)), CompressionLevel.Optimal);
        }
    }

    private static void Add(ZipArchive archive, string name, byte[] data, CompressionLevel level)
    {
        var entry = archive.CreateEntry(name, level);
        using var stream = entry.Open();
        stream.Write(data);
    }

    private static byte[] Text(Random random, int length)
    {
        string[] words = ["<layer", "id=\"", "type=\"SimpleUILayer\"", "<text", "<fr>", "Sentier", "des", "crêtes", "</fr>", "<en>", "Ridge", "trail", "</en>", "/>", "\n", "<image", "path=\"visit/pics/", "\"", "x=\"", "0.50000"];
        var builder = new StringBuilder(length + 32);
        while (builder.Length < length)
        {
            builder.Append(words[random.Next(words.Length)]).Append(random.Next(1000)).Append(' ');
        }

        return Encoding.UTF8.GetBytes(builder.ToString(0, length));
    }
}
