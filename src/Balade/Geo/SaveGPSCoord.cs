using System.Globalization;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Geo;

/// <summary>
/// Appends the current position to a text file of the data directory, headed by the text of a label:
/// "label : lat, lon - (E, N)". The same position goes with its accuracy and times to a second file beside
/// it (<see cref="SavedFixesFile"/>), so that a visit's circles can be tuned from a real walk while the
/// first file keeps the form other tools read.
/// </summary>
public sealed class SaveGPSCoord : Behaviour
{
    public string mFilename = "gpscoord.txt";

    /// <summary>The label whose text heads each line (a component with a public <c>text</c>).</summary>
    public Component? mTextUI;

    /// <summary>Where the file goes; the engine's <see cref="Platform.Storage.DataDirectory"/> service when not set.</summary>
    public DataDirectory? DataFolder { get; set; }

    /// <summary>The clock of the "saved" column of the second file.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public void saveGPSCoord()
    {
        if (mTextUI is null)
        {
            return;
        }

        var folder = DataFolder ?? Engine.Services.Get<DataDirectory>();
        var gps = GPSManager.mInstance;
        if (folder is null || gps is null)
        {
            Engine.Log.Error("SaveGPSCoord.saveGPSCoord: " + (folder is null ? "no data directory is set" : "no GPS service in the scene"));
            return;
        }

        string path;
        try
        {
            path = folder.GetPath(mFilename);
        }
        catch (ArgumentException)
        {
            Engine.Log.Error($"SaveGPSCoord.saveGPSCoord: the file name '{mFilename}' leaves the data directory");
            return;
        }

        var c = CultureInfo.InvariantCulture;
        var line = ReadLabel() + " : " + gps.mCurrentPosLatLon.X.ToString("G7", c) + ", " + gps.mCurrentPosLatLon.Y.ToString("G7", c)
            + " - " + string.Format(c, "({0:F1}, {1:F1})", gps.mCurrentPosLambert.X, gps.mCurrentPosLambert.Y);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line + Environment.NewLine);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"SaveGPSCoord.saveGPSCoord: cannot write {path}: {ex.Message}");
            return;
        }

        Engine.Log.Info("saveGPSCoord: " + path);
        SaveFix(path, gps);
    }

    private void SaveFix(string path, GPSManager gps)
    {
        var fixesPath = SavedFixesFile.PathBeside(path);
        try
        {
            SavedFixesFile.Append(fixesPath, new SavedFix(ReadLabel(), gps.mCurrentPosLatLon, gps.mCurrentPosLambert, gps.CurrentAccuracy, gps.CurrentFixTime, Time.GetUtcNow()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"SaveGPSCoord.saveGPSCoord: cannot write {fixesPath}: {ex.Message}");
        }
    }

    private string ReadLabel()
    {
        var label = mTextUI!;
        var member = Engine.Types.FindMember(label.GetType(), "text") ?? Engine.Types.FindMember(label.GetType(), "Text");
        return member?.GetValue(label)?.ToString() ?? "";
    }
}
