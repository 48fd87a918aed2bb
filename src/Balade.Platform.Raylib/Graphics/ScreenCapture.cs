using Balade.Platform.Hosting;
using RL = Raylib_cs.Raylib;

namespace Balade.Platform.Raylib.Graphics;

/// <summary>
/// Saves the back buffer once the frame is drawn. raylib's own screenshot call drops the folder of the
/// path it is given, so the screen is read into an image and exported to the exact path.
/// </summary>
internal sealed class ScreenCapture(Diagnostics.Logger log) : IScreenCapture
{
    private readonly List<ScreenCaptureOperation> _pending = [];

    public int PendingCount => _pending.Count;

    public ScreenCaptureOperation Capture(string path)
    {
        var op = new ScreenCaptureOperation(path);
        if (string.IsNullOrWhiteSpace(path))
        {
            log.Error("ScreenCapture.Capture: no file name was given.");
            op.Fail("no file name");
            return op;
        }

        _pending.Add(op);
        return op;
    }

    /// <summary>Writes every pending capture; the host calls it after drawing and before presenting the frame.</summary>
    public void WritePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var ops = _pending.ToArray();
        _pending.Clear();
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var op in ops)
            {
                Write(image, op);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Fails the captures that can no longer happen (the window closed).</summary>
    public void CancelPending(string reason)
    {
        foreach (var op in _pending)
        {
            log.Error($"ScreenCapture.Capture: {op.Path} was not written: {reason}.");
            op.Fail(reason);
        }

        _pending.Clear();
    }

    private void Write(Raylib_cs.Image image, ScreenCaptureOperation op)
    {
        try
        {
            var full = Path.GetFullPath(op.Path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"ScreenCapture.Capture: {op.Path} does not end in .png; writing PNG data to it anyway.");
                WriteThroughTemporary(image, full);
            }
            else if (!RL.ExportImage(image, full))
            {
                throw new IOException("raylib could not write the file");
            }

            op.Complete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"ScreenCapture.Capture: cannot write {op.Path}: {ex.Message}");
            op.Fail(ex.Message);
        }
    }

    // raylib picks the format from the extension; a PNG is written beside the file, then moved over it.
    private static void WriteThroughTemporary(Raylib_cs.Image image, string full)
    {
        var temporary = full + ".tmp.png";
        if (!RL.ExportImage(image, temporary))
        {
            throw new IOException("raylib could not write the file");
        }

        File.Move(temporary, full, overwrite: true);
    }
}
