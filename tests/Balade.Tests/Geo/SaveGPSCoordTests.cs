/*
 * Checks that saving the current position writes a labelled line to a text file and a fuller row
 * to a tab-separated file beside it. The constructor creates a temporary folder, a GPS manager
 * with positions set by hand and a saver that finds both through the engine. Each test sets a
 * label, file name or clock, calls saveGPSCoord, then reads back the files and the captured log
 * lines. xUnit builds a new instance for each test, so no test sees another's files, and Dispose
 * removes the folder.
 */
using System.Numerics;
using Balade.Geo;
using Balade.Platform.Scene;
using Balade.Platform.Storage;

namespace Balade.Tests.Geo;

public sealed class SaveGPSCoordTests : IDisposable
{
    private readonly GeoWorld _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("balade-gps-").FullName;
    private readonly SaveGPSCoord _saver;
    private readonly GPSManager _gps;

    public SaveGPSCoordTests()
    {
        _gps = new SceneObject(_world.Engine, "GPS").AddComponent<GPSManager>();
        // A running manager would recompute the position and overwrite the values set below.
        _gps.Enabled = false;
        _gps.mCurrentPosLatLon = new Vector2(43.98563f, 3.197812f);
        _gps.mCurrentPosLambert = new Vector2(705123.44f, 6319876.5f);
        _saver = new SceneObject(_world.Engine, "Save").AddComponent<SaveGPSCoord>();
        // The folder is registered after the saver was added, so the saver has to look it up later
        // than its own creation.
        _world.Engine.Services.Set(new DataDirectory(_folder));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Without_a_label_nothing_is_written_or_logged()
    {
        // mTextUI is still unset here, and that alone must end the call before it writes or logs.
        _saver.saveGPSCoord();
        Assert.False(File.Exists(Path.Combine(_folder, "gpscoord.txt")));
        Assert.Empty(_world.Lines.Entries);
    }

    [Fact]
    public void Two_calls_append_two_lines_in_the_documented_form()
    {
        var label = new SceneObject(_world.Engine, "Label").AddComponent<TestLabel>();
        label.text = "Dolmen";
        _saver.mTextUI = label;
        _saver.saveGPSCoord();
        label.text = "Aven";
        // Only the geographic position changes, so both lines must end with the same Lambert pair.
        _gps.mCurrentPosLatLon = new Vector2(44f, 3.5f);
        _saver.saveGPSCoord();

        var path = Path.Combine(_folder, "gpscoord.txt");
        // Lambert values carry one decimal: 705123.44 is held by the float as 705123.4375 and
        // written as 705123.4. Degrees carry no padding, so 44 stays "44".
        Assert.Equal(
            ["Dolmen : 43.98563, 3.197812 - (705123.4, 6319876.5)", "Aven : 44, 3.5 - (705123.4, 6319876.5)"],
            File.ReadAllLines(path));
        Assert.Equal(["saveGPSCoord: " + path, "saveGPSCoord: " + path], _world.Lines.Infos);
    }

    [Fact]
    public void The_second_file_beside_it_gets_a_header_then_each_position_with_its_accuracy_and_times()
    {
        var label = new SceneObject(_world.Engine, "Label").AddComponent<TestLabel>();
        _saver.mTextUI = label;
        // The clock has a two-hour offset, so the saved time shows the conversion to UTC:
        // 09:30:05.250 becomes 07:30:05.250Z.
        _saver.Time = new FixedTime(new DateTimeOffset(2026, 6, 21, 9, 30, 5, 250, TimeSpan.FromHours(2)));
        // A tab inside the label would add a column to the second file, so it becomes a space
        // there, while the first file keeps it.
        label.text = "Dolmen\tdu Causse";
        _gps.CurrentAccuracy = 12.5f;
        _gps.CurrentFixTime = new DateTimeOffset(2026, 6, 21, 7, 30, 4, TimeSpan.Zero).ToUnixTimeMilliseconds() / 1000.0;
        _saver.saveGPSCoord();
        label.text = "Aven";
        _gps.CurrentAccuracy = 0;
        // A fix time of zero leaves its column empty, whereas an accuracy of zero is written as 0.
        _gps.CurrentFixTime = 0;
        _saver.saveGPSCoord();

        Assert.Equal(
            [
                "label\tlatitude\tlongitude\taccuracy_m\tfix_time_utc\tsaved_utc\teasting\tnorthing",
                "Dolmen du Causse\t43.98563\t3.19781208\t12.5\t2026-06-21T07:30:04.000Z\t2026-06-21T07:30:05.250Z\t705123.4\t6319876.5",
                "Aven\t43.98563\t3.19781208\t0\t\t2026-06-21T07:30:05.250Z\t705123.4\t6319876.5",
            ],
            File.ReadAllLines(Path.Combine(_folder, "gpscoord-fixes.tsv")));

        // The first file keeps its form, line for line.
        Assert.Equal(["Dolmen\tdu Causse : 43.98563, 3.197812 - (705123.4, 6319876.5)", "Aven : 43.98563, 3.197812 - (705123.4, 6319876.5)"], File.ReadAllLines(Path.Combine(_folder, "gpscoord.txt")));
        Assert.Empty(_world.Lines.Errors);
    }

    [Fact]
    public void The_second_file_follows_a_file_name_in_a_sub_folder_and_continues_a_file_cut_short()
    {
        _saver.mTextUI = new SceneObject(_world.Engine, "Label").AddComponent<TestLabel>();
        _saver.mFilename = "walks/day1.log";
        // The second name replaces the extension with "-fixes.tsv" in the same sub-folder, so
        // day1.log gives day1-fixes.tsv.
        var fixes = Path.Combine(_folder, "walks", "day1-fixes.tsv");
        Directory.CreateDirectory(Path.GetDirectoryName(fixes)!);
        // The last row has no line end. The saver must close it before adding its own, or the two
        // rows would join and the count would be two, not three. The header must not be repeated
        // either.
        File.WriteAllText(fixes, SavedFixesFile.Header + "\nold\t1\t2\t3\t\t\t4\t5");
        _saver.saveGPSCoord();

        var lines = File.ReadAllLines(fixes);
        Assert.Equal(3, lines.Length);
        Assert.Equal("old\t1\t2\t3\t\t\t4\t5", lines[1]);
        Assert.StartsWith("\t43.98563\t", lines[2], StringComparison.Ordinal);
        Assert.Single(File.ReadAllLines(Path.Combine(_folder, "walks", "day1.log")));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("../../tmp/outside.txt")]
    [InlineData("C:/outside.txt")]
    public void A_file_name_that_leaves_the_data_directory_is_refused(string name)
    {
        _saver.mTextUI = new SceneObject(_world.Engine, "Label").AddComponent<TestLabel>();
        _saver.mFilename = name;
        _saver.saveGPSCoord();

        Assert.Contains(_world.Lines.Errors, l => l.StartsWith("SaveGPSCoord.saveGPSCoord: ", StringComparison.Ordinal));
        // A successful save logs its path as an info line, so an empty list shows that none was
        // reported.
        Assert.Empty(_world.Lines.Infos);
    }

    [Fact]
    public void Without_a_data_directory_an_error_is_logged_and_nothing_written()
    {
        var world = new GeoWorld();
        // The manager and the label are both in place, which leaves the missing directory as the
        // one cause of the error.
        _ = new SceneObject(world.Engine, "GPS").AddComponent<GPSManager>();
        var saver = new SceneObject(world.Engine, "Save").AddComponent<SaveGPSCoord>();
        saver.mTextUI = new SceneObject(world.Engine, "Label").AddComponent<TestLabel>();
        saver.saveGPSCoord();

        Assert.Equal(["SaveGPSCoord.saveGPSCoord: no data directory is set"], world.Lines.Errors);
        Assert.Empty(world.Lines.Infos);
    }

    private sealed class TestLabel : Behaviour
    {
        /// <summary>
        /// The saver has no knowledge of this private class, so it can reach the label only by the
        /// member name "text"; renaming it would break the tests.
        /// </summary>
        public string text = "";
    }
}
