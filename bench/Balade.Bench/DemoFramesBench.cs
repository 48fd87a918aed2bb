using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Bench;

/// <summary>
/// Frame time of every screen of the demo visit at 1280×720, the real program driven through them by an
/// automation script, against a bare raylib loop in the same run that draws what a screen is at least: a
/// picture over the whole window, a translucent card and a dozen lines of text. Under xvfb-run:
/// <c>dotnet run -c Release --project bench/Balade.Bench -- demo-frames [rounds] [--with NAME=ARGS] [--before APP] [--app APP]</c>.
/// On each screen the script waits for the fade and the screen's loads, dumps the scene, waits 2.5 s and dumps
/// again: the frame time of a screen is the median of its last frames (the dump's <c>frameTime</c>) and the
/// mean over those 2.5 s (frames and clock of the two dumps, which any build's dump gives); the longest
/// frame seen at the first dump tells the stall of the screen change. <c>--with msaa-on="--msaa on"</c> runs
/// this build once more with those options; <c>--app APP</c> times that app instead of the built Balade.dll (a published Balade, say);
/// <c>--before APP</c> times another build of the app (an older
/// one, for a before and after). Each round runs the bare loop before every run of the app, in an order that
/// turns from round to round, and the figures are medians over the rounds.
/// </summary>
public static class DemoFramesBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int BareFrames = 300;
    private const string L = "Root/MainCanvas/MainLayer";
    private const string D = "Root/MainCanvas/Decouvertes";
    private const string Map = "Root/Main3DLayer/Carte";

    // Every screen of the visit in the order a visitor meets them: the object that says it is up, then the
    // steps that leave it. Steps between screens that are not measured are in the next screen's "before".
    private static readonly Screen[] Screens =
    [
        new("welcome", $"{L}/Accueil/Card/Start", [$"click {L}/Accueil/Card/Start"]),
        new("causses", $"{L}/Causses/InfoButton", [$"click {L}/Causses/InfoButton"]),
        new("modal", "Root/MainCanvas/InfoKarst/Card/Close", ["click Root/MainCanvas/InfoKarst/Card/Close", "wait 0.3", $"click {L}/Causses/Next"]),
        new("gorges", $"{L}/Gorges/Next", [$"click {L}/Gorges/Next"]),
        new("flore", $"{L}/Flore/Next", [$"click {L}/Flore/Next"]),
        new("faune", $"{L}/Faune/FauneDuo/FauneSol/Next", [$"click {L}/Faune/FauneDuo/FauneSol/Next"]),
        new("patrimoine", $"{L}/Patrimoine/Next", [$"click {L}/Patrimoine/Next"]),
        new("dialogue", $"{L}/Rencontre/Dialogue/Next", [.. Enumerable.Repeat<string[]>([$"click {L}/Rencontre/Dialogue/Next", "wait 0.3"], 6).SelectMany(s => s)]),
        new("marche", $"{L}/Marche/Next", [$"click {L}/Marche/Next"]),
        new("pano-roc", "Root/Main3DLayer/PanoRoc/UI/Next", ["click Root/Main3DLayer/PanoRoc/UI/Next"]),
        new("belvedere", $"{L}/Belvedere/Next", [$"click {L}/Belvedere/Next"]),
        new("pano-roque", "Root/Main3DLayer/PanoRoque/UI/Next", ["click Root/Main3DLayer/PanoRoque/UI/Next"]),
        new("fin", $"{L}/Fin/Next", [$"click {L}/Fin/Next", $"waitfor {L}/Accueil/Decouvrir", "wait 0.5", $"click {L}/Accueil/Decouvrir"]),
        new("jeu-animaux", $"{D}/JeuAnimaux/Verifier", [$"click {D}/JeuAnimaux/Next"]),
        new("jeu-etiquettes", $"{D}/JeuEtiquettes/Next", [$"click {D}/JeuEtiquettes/Next"]),
        new("fleurs", $"{D}/Fleurs/Next", [$"click {D}/Fleurs/Next"]),
        new("carrousel", $"{D}/Carrousel/Next", [$"click {D}/Carrousel/Next"]),
        new("carte-2d", $"{D}/Carte/Next", [$"click {D}/Carte/Next"]),
        new("plus", $"{D}/Plus/Next", [$"click {D}/Plus/Next", $"waitfor {L}/Accueil/Card/Languages/MapButton", "wait 0.5", $"click {L}/Accueil/Card/Languages/MapButton"]),
        new("carte-3d", $"{Map}/MapCanvas/Back", [$"click {Map}/RootPOIs/rocaigle/Canvas/Etiquette"]),
        new("carte-poi", $"{Map}/MapCanvas/Pages/POIrocaigle/Close", []),
    ];

    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) ? Math.Max(1, r) : 3;
        var runs = new List<AppRun> { new("app", Path.Combine(AppContext.BaseDirectory, "Balade.dll"), []) };
        for (var i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--with" && args[i + 1].Split('=', 2) is [var name, var options])
            {
                runs.Add(new AppRun(name, runs[0].Dll, options.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            }
            else if (args[i] == "--before")
            {
                runs.Add(new AppRun("before", Path.GetFullPath(args[i + 1]), []));
            }
            else if (args[i] == "--app")
            {
                runs[0] = runs[0] with { Dll = Path.GetFullPath(args[i + 1]) };
            }
        }

        var folder = Directory.CreateTempSubdirectory("balade-demo-frames-").FullName;
        try
        {
            return Measure(rounds, runs, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(int rounds, List<AppRun> runs, string folder)
    {
        // Each build installs the visit's package once in a data directory of its own, so that the timed
        // runs start from the cached package as every run after the first does.
        foreach (var run in runs.DistinctBy(r => r.Dll))
        {
            var install = Path.Combine(folder, "install.script");
            File.WriteAllText(install, $"waitfor {L}/Accueil/Card/Start timeout=120\nquit\n");
            var (code, output) = RunApp(run.Dll, [], install, DataOf(folder, run));
            if (code != 0)
            {
                Console.Error.WriteLine($"demo-frames: installing the visit for {run.Name} failed (exit code {code}):\n{output}");
                return 1;
            }
        }

        var bare = new List<double>();
        var figures = runs.ToDictionary(r => r.Name, _ => new Dictionary<string, List<ScreenFigures>>());
        using var loop = new BareScreenLoop();
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < runs.Count; k++)
            {
                var run = runs[(k + round) % runs.Count];
                bare.Add(loop.MedianOf(BareFrames));
                var dumps = Directory.CreateDirectory(Path.Combine(folder, $"{run.Name}-{round}")).FullName;
                var script = Path.Combine(dumps, "tour.script");
                File.WriteAllText(script, Script(dumps));
                var (code, output) = RunApp(run.Dll, run.Options, script, DataOf(folder, run));
                if (code != 0)
                {
                    Console.Error.WriteLine($"demo-frames: {run.Name}, round {round + 1}: exit code {code}; the screens measured so far count.\n{Tail(output)}");
                }

                foreach (var screen in Screens)
                {
                    if (ScreenFigures.Read(dumps, screen.Name) is { } f)
                    {
                        (figures[run.Name].TryGetValue(screen.Name, out var list) ? list : figures[run.Name][screen.Name] = []).Add(f);
                    }
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}: bare {bare[^1]:F2} ms, {run.Name} done"));
            }
        }

        Report(rounds, runs, bare, figures, loop.Renderer);
        return 0;
    }

    private static void Report(int rounds, List<AppRun> runs, List<double> bare, Dictionary<string, Dictionary<string, List<ScreenFigures>>> figures, string renderer)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"demo-frames: {Width}x{Height}, {rounds} round(s), renderer {renderer}; ms per frame, medians over the rounds");
        text.AppendLine(CultureInfo.InvariantCulture, $"  bare loop (picture, card, 12 lines of text): median {Timing.Median(bare):F2}");
        foreach (var run in runs)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"  {run.Name}: {run.Dll} {string.Join(' ', run.Options)}");
        }

        text.Append(CultureInfo.InvariantCulture, $"  {"screen",-16}");
        foreach (var run in runs)
        {
            text.Append(CultureInfo.InvariantCulture, $"| {run.Name + " median",14} {"mean",7} {"change",7} ");
        }

        text.AppendLine();
        var worst = runs.ToDictionary(r => r.Name, _ => 0.0);
        foreach (var screen in Screens)
        {
            text.Append(CultureInfo.InvariantCulture, $"  {screen.Name,-16}");
            foreach (var run in runs)
            {
                if (!figures[run.Name].TryGetValue(screen.Name, out var list) || list.Count == 0)
                {
                    text.Append(CultureInfo.InvariantCulture, $"| {"—",14} {"—",7} {"—",7} ");
                    continue;
                }

                var median = MedianOrNaN(list.Select(f => f.Median));
                var mean = Timing.Median(list.Select(f => f.Mean));
                var change = MedianOrNaN(list.Select(f => f.ChangeMax));
                worst[run.Name] = Math.Max(worst[run.Name], double.IsNaN(median) ? mean : median);
                text.Append(CultureInfo.InvariantCulture, $"| {Show(median),14} {mean,7:F2} {Show(change),7} ");
            }

            text.AppendLine();
        }

        foreach (var run in runs)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"  {run.Name}: slowest screen {worst[run.Name]:F2} ms (goal <= 8 ms every screen), {worst[run.Name] / Timing.Median(bare):F2}x the bare loop");
        }

        text.AppendLine("  median: of the screen's last frames; mean: over its 2.5 s; change: longest frame around the change to it");
        Console.Write(text.ToString());
    }

    private static string Show(double v) => double.IsNaN(v) ? "—" : v.ToString("F2", CultureInfo.InvariantCulture);

    private static string Script(string dumps)
    {
        var script = new StringBuilder();
        var first = true;
        foreach (var screen in Screens)
        {
            // The screens fade in over a quarter of a second and load their pictures meanwhile.
            script.AppendLine(CultureInfo.InvariantCulture, $"waitfor {screen.Ready} timeout={(first ? 120 : 60)}");
            script.AppendLine("wait 0.6");
            script.AppendLine(CultureInfo.InvariantCulture, $"dump {Path.Combine(dumps, screen.Name + "-a.json")}");
            script.AppendLine("wait 2.5");
            script.AppendLine(CultureInfo.InvariantCulture, $"dump {Path.Combine(dumps, screen.Name + "-b.json")}");
            foreach (var step in screen.Leave)
            {
                script.AppendLine(step);
            }

            first = false;
        }

        script.AppendLine("quit");
        return script.ToString();
    }

    private static string DataOf(string folder, AppRun run) => Path.Combine(folder, "data-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(run.Dll)))[..8]);

    private static (int Code, string Output) RunApp(string dll, IReadOnlyList<string> options, string script, string data)
    {
        var info = Timing.AppCommand(dll, [.. options, "--script", script, "--data-dir", data, "--window", $"{Width}x{Height}"]);

        using var process = Process.Start(info)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "killed after 5 minutes\n" + output);
        }

        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    private static string Tail(string output) => string.Join('\n', output.Split('\n').TakeLast(15));


    private static double MedianOrNaN(IEnumerable<double> values) => Timing.Median(values.Where(v => !double.IsNaN(v)));

    private sealed record Screen(string Name, string Ready, string[] Leave);

    private sealed record AppRun(string Name, string Dll, string[] Options);

    /// <summary>One screen in one run: from its two dumps, 2.5 s apart.</summary>
    private sealed record ScreenFigures(double Median, double Mean, double ChangeMax)
    {
        public static ScreenFigures? Read(string folder, string screen)
        {
            var a = Path.Combine(folder, screen + "-a.json");
            var b = Path.Combine(folder, screen + "-b.json");
            if (!File.Exists(a) || !File.Exists(b))
            {
                return null;
            }

            using var first = JsonDocument.Parse(File.ReadAllText(a));
            using var second = JsonDocument.Parse(File.ReadAllText(b));
            var frames = second.RootElement.GetProperty("frame").GetDouble() - first.RootElement.GetProperty("frame").GetDouble();
            var seconds = second.RootElement.GetProperty("time").GetDouble() - first.RootElement.GetProperty("time").GetDouble();
            return new ScreenFigures(
                FrameTime(second, "median"),
                frames > 0 ? seconds * 1000 / frames : double.NaN,
                FrameTime(first, "max"));
        }

        // An older build's dump has no frame times.
        private static double FrameTime(JsonDocument dump, string figure) =>
            dump.RootElement.TryGetProperty("frameTime", out var times) && times.ValueKind == JsonValueKind.Object ? times.GetProperty(figure).GetDouble() : double.NaN;
    }

    /// <summary>
    /// What a plain raylib program showing one of the demo's screens would draw each frame, in a window made as
    /// the app makes it without multisampling: a picture over the whole window, a translucent card, a title and
    /// eleven lines of text in the app's font.
    /// </summary>
    private sealed class BareScreenLoop : IDisposable
    {
        private readonly Texture2D _picture;
        private readonly Font _font;
        private readonly bool _ownFont;

        public unsafe BareScreenLoop()
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
            RL.InitWindow(Width, Height, "Balade — mesure des écrans");
            var image = RL.GenImagePerlinNoise(Width, Height, 0, 0, 4f);
            _picture = RL.LoadTextureFromImage(image);

            // The app filters its pictures so.
            RL.SetTextureFilter(_picture, TextureFilter.Bilinear);
            RL.UnloadImage(image);
            var fontPath = Path.Combine(AppContext.BaseDirectory, "builtin", "Fonts", "DejaVuSans.ttf");
            _ownFont = File.Exists(fontPath);
            _font = _ownFont ? RL.LoadFontEx(fontPath, 48, null, 0) : RL.GetFontDefault();
            Renderer = Balade.Platform.Raylib.Graphics.GlRenderer.Read() ?? "unknown";
            for (var i = 0; i < 30; i++)
            {
                Frame();
            }
        }

        public string Renderer { get; }

        public double MedianOf(int frames)
        {
            var times = new double[frames];
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                Frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            return Timing.Median(times);
        }

        public void Dispose()
        {
            RL.UnloadTexture(_picture);
            if (_ownFont)
            {
                RL.UnloadFont(_font);
            }

            RL.CloseWindow();
        }

        private void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            RL.DrawTexture(_picture, 0, 0, Color.White);
            RL.DrawRectangleRounded(new Rectangle(48, 60, 600, 600), 0.05f, 8, new Color(240, 235, 220, 230));
            RL.DrawTextEx(_font, "Parc des Solvanes", new Vector2(80, 130), 48, 1, new Color(40, 90, 80, 255));
            for (var line = 0; line < 11; line++)
            {
                RL.DrawTextEx(_font, "Entre causses et gorges, le parc protège un plateau", new Vector2(80, 230 + (line * 30)), 20, 1, Color.DarkGray);
            }

            RL.EndDrawing();
        }
    }
}
