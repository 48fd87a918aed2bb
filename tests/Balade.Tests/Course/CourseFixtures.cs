/*
 * Supplies the course tests with one known document, a matching map picture, a clock that stands
 * still until moved, and helpers that turn these into a running course. StartRun parses the
 * document, builds its images, creates the run and attaches a RecordingView, whose lists a test
 * can then inspect. RoutineScene serves the tests that need an engine: it hosts a routine on a
 * RoutineHost, and RunUntil ticks frames until a condition holds. Expected values in the tests are
 * spelled out from the numbers here, so a change to the document, the picture size or the start
 * time has to be carried over to them.
 */
using System.Numerics;
using Balade.Course;
using Balade.Platform;
using Balade.Platform.Assets;
using Balade.Platform.Diagnostics;
using Balade.Platform.Scene;
using Microsoft.Extensions.Time.Testing;

namespace Balade.Tests.Course;

/// <summary>A small course document: five posts round a meadow, one course of each kind, one map picture.</summary>
internal static class CourseFixtures
{
    /// <summary>
    /// The size has to agree with the pixel reference points in the document: x from 20 to 180 and
    /// y from 10 to 90 lie inside 200 by 100.
    /// </summary>
    public const int MapWidth = 200;
    public const int MapHeight = 100;

    // The picture spans 3.000..3.010 E and 44.000..44.005 N between its pixel reference points.
    public const string Document = """
        <?xml version="1.0" encoding="UTF-8"?>
        <co>
          <images>
            <image id="carte" gps_bas_gauche="3.000;44.000" gps_haut_droit="3.010;44.005" pos_bas_gauche="20;90" pos_haut_droit="180;10"/>
          </images>
          <poislist>
            <poi id="31" nom="Le vieux chêne" gps="3.002;44.001"/>
            <poi id="32" nom="La source" gps="3.004;44.002"/>
            <poi id="33" nom="Le rocher" gps="3.006;44.003"/>
            <poi id="34" nom="La clairière" gps="3.008;44.004"/>
            <!-- a comment between posts -->
            <poi id="35" nom="Le gué" gps="3.005;44.0045"/>
          </poislist>
          <parcourslist>
            <parcours id="Découverte" img="carte" niveau="" type="imposé"><poi id="31"/><poi id="32"/><poi id="33"/></parcours>
            <parcours id="Balade libre" img="carte" niveau="moyen" type="libre" max_time="12"><poi id="32"/><poi id="34"/></parcours>
            <parcours id="Contre la montre" img="carte" type="chronométré" max_time="30"><poi id="31"/><poi id="35"/></parcours>
          </parcourslist>
        </co>
        """;

    /// <summary>
    /// Report names and result times in the tests are counted from this instant; a run that lasts 4
    /// minutes is filed under 00_34_00_000.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 29, 0, 30, 0, 0, TimeSpan.Zero);

    /// <summary>A picture of the map's size: a pale field with a darker band, so a screenshot shows it.</summary>
    public static byte[] MapPicture { get; } = Picture(MapWidth, MapHeight);

    /// <summary>
    /// Decodes again at each access, so two reads do not share a texture through this property. The
    /// bytes are PNG although the name ends in .jpg.
    /// </summary>
    public static Texture2D MapTexture => ImageDecoder.Decode(MapPicture, "carte.jpg");

    public static byte[] Picture(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows follow each other from the top with four bytes a pixel: at width 200, x 3
                // and y 2 start at (2 * 200 + 3) * 4 = 1612.
                var i = ((y * width) + x) * 4;
                // Integer division puts the band on rows 34 to 49 for a height of 100.
                var band = y > height / 3 && y < height / 2;
                rgba[i] = band ? (byte)120 : (byte)250;
                rgba[i + 1] = band ? (byte)200 : (byte)240;
                rgba[i + 2] = band ? (byte)120 : (byte)200;
                rgba[i + 3] = 255;
            }
        }

        return PngEncoder.Encode(width, height, rgba);
    }

    /// <summary>
    /// The second argument is the name that error messages quote, so tests can look for
    /// course_orientation.xml in them.
    /// </summary>
    public static CourseDocument Parse(string text = Document) => CourseDocumentReader.Parse(text, "course_orientation.xml");

    /// <summary>
    /// Stands in for the loader's result without any download. An image without pixel points gets
    /// (0, 100, 200, 0), the bottom-left and top-right corners with y counted downwards. Two images
    /// with the same id would make ToDictionary throw.
    /// </summary>
    public static Dictionary<string, ParcoursImage> Images(CourseDocument document) =>
        document.Images.ToDictionary(
            i => i.Id,
            i => new ParcoursImage { mTexture = MapTexture, mGPSCoords = i.GpsCoords, mPixelCoords = i.PixelCoords ?? new Vector4(0, MapHeight, MapWidth, 0) });

    /// <summary>
    /// Time moves only when a test calls Advance. The local zone is fixed to UTC so that local
    /// times, such as those in file names and the +00:00 offsets of the results, do not depend on
    /// the machine.
    /// </summary>
    public static FakeTimeProvider Time()
    {
        var time = new FakeTimeProvider(Start);
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        return time;
    }

    /// <summary>A run of <paramref name="name"/> with a recording view; its log lines go to <paramref name="log"/>.</summary>
    public static CourseRun StartRun(string type, string name, FakeTimeProvider time, RecordingView view, Logger? log = null, CourseDocument? document = null)
    {
        document ??= Parse();
        // A refused start gives null and a reason; throwing the reason makes a wrong course name
        // fail here and not later as a null reference.
        var run = CourseStart.TryCreate(document, Images(document), type, name, time, log ?? new Logger(), out var refusal)
            ?? throw new InvalidOperationException(refusal);
        run.View = view;
        return run;
    }
}

/// <summary>Records what a run shows, in order.</summary>
internal sealed class RecordingView : ICourseView
{
    public List<(string Message, bool IsGood)> Validations { get; } = [];

    public List<(string Message, string Url)> Ends { get; } = [];

    public List<(string Id, PostMark Mark)> Marks { get; } = [];

    public List<string> Times { get; } = [];

    /// <summary>
    /// Throws when nothing has been validated yet, which fails a test that expected a message.
    /// </summary>
    public (string Message, bool IsGood) LastValidation => Validations[^1];

    public void ShowValidation(string message, bool isGood) => Validations.Add((message, isGood));

    public void ShowEnd(string message, string reportUrl) => Ends.Add((message, reportUrl));

    public void MarkPost(Poste post, PostMark mark) => Marks.Add((post.mId, mark));

    public void ShowTime(string text) => Times.Add(text);
}

/// <summary>An engine with a manual clock and one object to host routines, as the course screens would.</summary>
internal sealed class RoutineScene
{
    /// <summary>
    /// The property initialisers have already run here. The sink is added before the engine is
    /// built, so that whatever the engine logs from then on is captured.
    /// </summary>
    public RoutineScene()
    {
        Log.AddSink(Captured);
        Engine = new Engine(Clock, Log);
        Host = new SceneObject(Engine, "CourseHost").AddComponent<RoutineHost>();
    }

    public ManualClock Clock { get; } = new();

    public Logger Log { get; } = new();

    public CapturingLogSink Captured { get; } = new();

    public Engine Engine { get; }

    public RoutineHost Host { get; }

    /// <summary>Runs frames, with a moment of real time for the HTTP worker, until <paramref name="condition"/> holds.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        // The condition is looked at after the tick, so at least one frame runs. The default of
        // 3000 frames makes 150 s on the manual clock and at least 6 s of real waiting before the
        // failure.
        for (var i = 0; i < maxFrames; i++)
        {
            Clock.Advance(0.05);
            Engine.Tick();
            if (condition())
            {
                return;
            }

            Thread.Sleep(2);
        }

        // The captured log goes into the message, since a routine that never finishes leaves no
        // other trace of its reason.
        throw new InvalidOperationException($"not done within {maxFrames} frames; log:\n{string.Join('\n', Captured.Entries.Select(e => e.Message))}");
    }
}

/// <summary>
/// Adds nothing to Behaviour; it gives the tests a concrete component on which to start routines.
/// </summary>
internal sealed class RoutineHost : Behaviour
{
}
