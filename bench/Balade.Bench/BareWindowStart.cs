using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Balade.Bench;

/// <summary>
/// The baseline for the app's start-up time: a bare raylib window of the same size that loads the same
/// font and draws one line of text, then quits after its first frame. Timed as a whole process against
/// the app run up to its main layer's first frame:
/// <c>dotnet bench/Balade.Bench/bin/Release/net10.0/Balade.Bench.dll bare-window</c>.
/// </summary>
public static class BareWindowStart
{
    public static unsafe int Run()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(1280, 720, "Balade — mesure");
        var fontPath = Path.Combine(AppContext.BaseDirectory, "builtin", "Fonts", "DejaVuSans.ttf");
        var font = File.Exists(fontPath) ? RL.LoadFontEx(fontPath, 32, null, 0) : RL.GetFontDefault();
        RL.BeginDrawing();
        RL.ClearBackground(Color.DarkGreen);
        RL.DrawTextEx(font, "Bienvenue au parc des Solvanes", new Vector2(100, 100), 32, 1, Color.White);
        RL.EndDrawing();
        RL.CloseWindow();
        return 0;
    }
}
