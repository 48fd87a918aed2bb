using Balade.Platform.Raylib.Graphics;
namespace Balade.Platform.Raylib;

/// <summary>How the window opens and how long the loop runs.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Balade";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>
    /// 4× multisampling for smoother edges: true or false forces it; null leaves it to the renderer, on with
    /// a GPU and off on a renderer that draws on the CPU (llvmpipe, softpipe...), where it multiplies the cost
    /// of every pixel and pushes a frame of the demo's screens past 8 ms. Measurements that compare with a
    /// bare loop turn it off.
    /// </summary>
    public bool? Antialias { get; init; }

    /// <summary>Draws the frame time (median and longest of the last frames, frames per second) small in the top-left corner.</summary>
    public bool ShowFrameTime { get; init; }

    /// <summary>Frames per second the loop waits for; 0 leaves the pace to vsync (or runs flat out).</summary>
    public int TargetFps { get; init; }

    /// <summary>Run this many frames, then quit; null runs until quit or the window closes.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Where the built-in fonts are read from; null is the built-in resources next to the program.</summary>
    public string? FontDirectory { get; init; }

    /// <summary>The built-in fonts read ahead (<see cref="BuiltinFontFiles.Read"/>); used when they come from <see cref="FontDirectory"/>.</summary>
    public BuiltinFontFiles? Fonts { get; init; }

    /// <summary>
    /// Leave the window open when the host is disposed, for the next host of this process (test suites
    /// that open many hosts: creating and destroying GL windows over and over is what drivers handle worst).
    /// A later host reuses it with its own size and title; the flags fixed at creation (vsync, multisampling,
    /// resizing) stay those of the first.
    /// </summary>
    public bool KeepWindowOpen { get; init; }

    /// <summary>Clear colour of frames no camera clears.</summary>
    public Color Background { get; init; } = Color.Black;
}
