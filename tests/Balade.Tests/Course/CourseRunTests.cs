/*
 * Drives a course run without any screen: posts are fed in by id, a fake clock supplies the time,
 * and the results are read back from a recording view, the run's own log and a captured logger.
 * xUnit builds a new instance of the class for each test, so the view, the clock and the export
 * counter start empty every time. Tests that follow a run to its end create it through Start,
 * whose exporter counts its calls, and then hand it to AssertEndIsFinal, which relies on that
 * count. Other tests pass their own document to the fixtures or to CourseStart.
 */
using Balade.Course;
using Balade.Platform.Diagnostics;

namespace Balade.Tests.Course;

/// <summary>Each kind of course run to its end with right, wrong, repeated and unknown posts.</summary>
public sealed class CourseRunTests
{
    /// <summary>
    /// Only compared as text: the stub exporter in Start returns it, and the end message must carry
    /// it unchanged. No file is opened at this path.
    /// </summary>
    private const string Url = "file:///data/courses/tar_velle_co/report.html";

    private readonly RecordingView _view = new();
    private readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider _time = CourseFixtures.Time();
    private readonly CapturingLogSink _captured = new();
    private readonly Logger _log = new();
    /// <summary>
    /// Incremented by the exporter that Start installs. It stays at zero for a run that comes
    /// straight from the fixtures or whose Export has been replaced.
    /// </summary>
    private int _exports;

    public CourseRunTests() => _log.AddSink(_captured);

    [Fact]
    public void Impose_GoesInOrderFromTheStartPost_AndEndsOnTheLastOne()
    {
        var run = Start(CourseTypes.Impose, "Découverte");
        Assert.Equal(["31", "32", "33"], run.Posts.Select(p => p.mId));

        // A wrong post before the start is answered and logged, but it must not start the clock,
        // so the run is still idle afterwards.
        run.CheckPoste("32");
        Assert.Equal(("Non, ce n'est pas le bon point à trouver\nCe point est le 32", false), _view.LastValidation);
        Assert.False(run.IsRunning);

        // This wait happens before the start and must not show up in the final time checked below.
        _time.Advance(TimeSpan.FromSeconds(30));
        // In an imposed course the first post itself starts the run; TopStart is not called. Post
        // 31 is marked as checked and post 32 as the next one to find.
        run.CheckPoste("31");
        Assert.Equal(("Bienvenue au point de démarrage !\nC'est parti pour la course !", true), _view.LastValidation);
        Assert.True(run.IsRunning);
        Assert.Equal([("31", PostMark.Checked), ("32", PostMark.Next)], _view.Marks);

        _time.Advance(TimeSpan.FromSeconds(65));
        // Repeating post 31 gets the same refusal as the unknown 99, because only the next post in
        // order is accepted. A free course has a separate answer for repeats.
        run.CheckPoste("31");
        Assert.Equal(("Non, ce n'est pas le bon point à trouver\nCe point est le 31", false), _view.LastValidation);
        run.CheckPoste("99");
        Assert.Equal(("Non, ce n'est pas le bon point à trouver\nCe point est le 99", false), _view.LastValidation);
        run.CheckPoste("32");
        Assert.Equal(("Bravo, vous avez trouvé\nle point 32", true), _view.LastValidation);

        _time.Advance(TimeSpan.FromMinutes(2));
        run.CheckPoste("33");
        Assert.Equal(("Bravo, vous avez trouvé\nle point 33", true), _view.LastValidation);
        Assert.Equal([("Vous avez fini le parcours !", Url)], _view.Ends);
        Assert.Equal(CourseEnd.Finished, run.Ended);
        Assert.False(run.IsRunning);
        // 65 s up to post 32 plus 120 s up to post 33 make 185 s; the 30 s spent before the start
        // are left out.
        Assert.Equal(TimeSpan.FromSeconds(185), run.FinalTime);
        Assert.Contains("Course finie !!", _captured.Infos);
        // The times are elapsed run time, so the error made before the start reads 00:00:00. The
        // start line comes before the validation of the post that caused it, and the position is
        // 0;0 because this test sets no Position.
        Assert.Equal(
            [
                "00:00:00 -  GPS: 0;0 - Erreur point 32",
                "00:00:00 -  GPS: 0;0 - -- Démarrage de la course",
                "00:00:00 -  GPS: 0;0 - Validation point de démarrage",
                "00:01:05 -  GPS: 0;0 - Erreur point 31",
                "00:01:05 -  GPS: 0;0 - Erreur point 99",
                "00:01:05 -  GPS: 0;0 - Validation point 32",
                "00:03:05 -  GPS: 0;0 - Validation point 33",
                "00:03:05 -  GPS: 0;0 - -- Fin de la course",
            ],
            run.Log.Lines);

        AssertEndIsFinal(run, "33");
    }

    [Fact]
    public void Libre_TakesPostsInAnyOrder_AndSaysWhatIsRepeatedOrUnknown()
    {
        var run = Start(CourseTypes.Libre, "Balade libre");
        // The sample takes 44.25 before 2.5, while the log lines below print 2.5;44.25, so the
        // order is swapped on the way to the text.
        run.Position = () => new GpsSample(true, 44.25, 2.5, 5);
        run.TopStart();

        _time.Advance(TimeSpan.FromSeconds(125));
        run.CheckPoste("34");
        Assert.Equal(("Bravo, vous avez trouvé\nle point 34", true), _view.LastValidation);
        // A repeat is refused with its own message, yet it marks the post as checked again. That
        // is why 34 appears twice in the marks below.
        run.CheckPoste("34");
        Assert.Equal(("Le point 34 a déjà été validé", false), _view.LastValidation);
        run.CheckPoste("77");
        Assert.Equal(("Désolé, le point 77 n'est pas dans le parcours", false), _view.LastValidation);
        // Post 33 belongs to the imposed course Découverte, but a free course answers by its own
        // list, so 33 is treated just like the unknown 77.
        run.CheckPoste("33");
        Assert.Equal(("Désolé, le point 33 n'est pas dans le parcours", false), _view.LastValidation);
        // One valid post, one repeat and two errors do not add up to a finish: the course ends
        // only once 32 has been found as well as 34.
        Assert.Empty(_view.Ends);

        run.Tick();
        Assert.Equal("00:02:05", _view.Times[^1]);
        run.CheckPoste("32");
        Assert.Equal(("Bravo, vous avez trouvé\nle point 32", true), _view.LastValidation);
        Assert.Equal([("Vous avez fini le parcours !", Url)], _view.Ends);
        Assert.Equal([("34", PostMark.Checked), ("34", PostMark.Checked), ("32", PostMark.Checked)], _view.Marks);
        Assert.Equal(
            [
                "00:00:00 -  GPS: 2.5;44.25 - -- Démarrage de la course",
                "00:02:05 -  GPS: 2.5;44.25 - Validation point 34",
                "00:02:05 -  GPS: 2.5;44.25 - Doublon/revalidation point 34",
                "00:02:05 -  GPS: 2.5;44.25 - Erreur point 77",
                "00:02:05 -  GPS: 2.5;44.25 - Erreur point 33",
                "00:02:05 -  GPS: 2.5;44.25 - Validation point 32",
                "00:02:05 -  GPS: 2.5;44.25 - -- Fin de la course",
            ],
            run.Log.Lines);

        AssertEndIsFinal(run, "32");
    }

    [Fact]
    public void Chronometre_CountsDown_AndEndsWhenTheTimeIsUp()
    {
        var run = Start(CourseTypes.Chronometre, "Contre la montre");
        // A tick before the start shows no time at all, not even the full limit.
        run.Tick();
        Assert.Empty(_view.Times);

        run.TopStart();
        run.Tick();
        // The limit is 30 minutes: after 10:01 the display reads 19:59. Another 19:58 brings the
        // elapsed time to 29:59 and the display to 00:00:01, which must not end the run yet; the
        // last second does.
        _time.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        run.Tick();
        run.CheckPoste("35");
        Assert.Equal(("Bravo, vous avez trouvé\nle point 35", true), _view.LastValidation);
        _time.Advance(TimeSpan.FromMinutes(19) + TimeSpan.FromSeconds(58));
        run.Tick();
        Assert.Empty(_view.Ends);
        _time.Advance(TimeSpan.FromSeconds(1));
        run.Tick();

        // Four ticks of the started run give four times, so neither TopStart nor CheckPoste sends
        // a time to the view.
        Assert.Equal(["00:30:00", "00:19:59", "00:00:01", "00:00:00"], _view.Times);
        Assert.Equal([("Le temps imparti pour le parcours\nest terminé !", Url)], _view.Ends);
        Assert.Equal(CourseEnd.TimeUp, run.Ended);
        Assert.False(run.IsRunning);
        Assert.Equal("00:30:00 -  GPS: 0;0 - -- Fin de la course chronométrée", run.Log.Lines.Last());

        _time.Advance(TimeSpan.FromMinutes(1));
        // A tick after the end must not add a fifth time, for example a negative one.
        run.Tick();
        Assert.Equal(4, _view.Times.Count);
        AssertEndIsFinal(run, "31");
    }

    [Fact]
    public void Chronometre_WithoutALimit_ShowsTheElapsedTime_AndNeverEndsOnTime()
    {
        // Changes the limit in the text of the shared document. The replacement depends on the
        // exact spelling max_time="30"; if the fixture changes, nothing is replaced and the
        // countdown would appear instead of 02:00:03.
        var document = CourseFixtures.Parse(CourseFixtures.Document.Replace("max_time=\"30\"", "max_time=\"0\"", StringComparison.Ordinal));
        var run = CourseFixtures.StartRun(CourseTypes.Chronometre, "Contre la montre", _time, _view, _log, document);
        run.TopStart();

        _time.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(3));
        run.Tick();

        Assert.Equal(["02:00:03"], _view.Times);
        Assert.True(run.IsRunning);
        Assert.Empty(_view.Ends);
    }

    [Fact]
    public void Stop_InterruptsTheRun_WithItsLineAndMessage()
    {
        var run = Start(CourseTypes.Libre, "Balade libre");
        run.TopStart();
        _time.Advance(TimeSpan.FromSeconds(7));

        run.End(CourseEnd.Interrupted);

        Assert.Equal([("Vous avez interrompu la course !", Url)], _view.Ends);
        Assert.Equal(["00:00:00 -  GPS: 0;0 - -- Démarrage de la course", "00:00:07 -  GPS: 0;0 - -- Interruption de la course"], run.Log.Lines);
        Assert.Contains("lFilePath: " + Url, _captured.Infos);
        AssertEndIsFinal(run, "32");
    }

    [Fact]
    public void AFailedExport_ShowsTheEndMessageWithoutAReport()
    {
        var run = Start(CourseTypes.Libre, "Balade libre");
        // Replaces the counting exporter from Start, so AssertEndIsFinal cannot be used here. The
        // exception must stay inside End: the message is still shown, with an empty report path,
        // and the cause goes to the error log.
        run.Export = _ => throw new IOException("disk full");

        // The run was never started, and it can be ended all the same.
        run.End(CourseEnd.Interrupted);

        Assert.Equal([("Vous avez interrompu la course !", string.Empty)], _view.Ends);
        Assert.Contains("ManageCourseOrientation.exportData: disk full", _captured.Errors);
    }

    [Fact]
    public void ACourseWithoutPosts_IgnoresValidations()
    {
        // Two ways to have no posts: Vide lists none, and Fantôme lists only 404, which the
        // document does not define, so it is reported and dropped.
        var document = CourseFixtures.Parse("""
            <co><image id="carte" gps_bas_gauche="3;44" gps_haut_droit="3.01;44.005"/>
            <parcourslist><parcours id="Vide" img="carte" type="libre"/><parcours id="Fantôme" img="carte" type="imposé"><poi id="404"/></parcours></parcourslist></co>
            """);
        foreach (var (type, name) in new[] { (CourseTypes.Libre, "Vide"), (CourseTypes.Impose, "Fantôme") })
        {
            var run = CourseFixtures.StartRun(type, name, _time, _view, _log, document);
            run.CheckPoste("1");
            // With nothing left to find, a naive count would call the course complete at once. The
            // post must be ignored instead: no log entry, no message and no end.
            Assert.Empty(run.Log.Entries);
            Assert.False(run.HasEnded);
        }

        Assert.Empty(_view.Validations);
        Assert.Contains("Poste non référencé: 404", _captured.Errors);
        Assert.Contains(_captured.Infos, i => i.Contains("a course without posts; ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTimer_RunsOnTheMonotonicClock_ThroughADaylightSavingChange()
    {
        // Paris moves from 02:00 to 03:00 on 29 March 2026 (01:00 UTC).
        _time.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("Europe/Paris"));
        // 00:50 UTC is 01:50 in Paris. Twenty minutes later it is 01:10 UTC, which is 03:10 there.
        // Subtracting local times would give 1 h 20, while the timer and the log must say
        // 00:20:00.
        _time.SetUtcNow(new DateTimeOffset(2026, 3, 29, 0, 50, 0, TimeSpan.Zero));
        var run = Start(CourseTypes.Libre, "Balade libre");
        run.TopStart();

        _time.Advance(TimeSpan.FromMinutes(20));
        run.Tick();
        run.CheckPoste("32");

        Assert.Equal("00:20:00", _view.Times[^1]);
        Assert.Equal("00:20:00 -  GPS: 0;0 - Validation point 32", run.Log.Lines.Last());
        Assert.Equal(new DateTime(2026, 3, 29, 1, 50, 0), run.StartLocalTime);
        Assert.Equal(new DateTime(2026, 3, 29, 3, 10, 0), run.Log.Entries[^1].LocalTime);
    }

    /// <summary>
    /// One row for each refusal: an unknown name, a known name asked for under the wrong type, a
    /// map picture that is not loaded, a map without GPS corners, and a map whose two pixel corners
    /// share x = 50 and so have no width. The user gets the French message and the log gets the
    /// technical reason.
    /// </summary>
    [Theory]
    [InlineData(CourseTypes.Libre, "Inconnu", "Le parcours Inconnu est introuvable.", "no course 'Inconnu' of the type 'libre'")]
    [InlineData(CourseTypes.Libre, "Découverte", "Le parcours Découverte est introuvable.", "no course 'Découverte' of the type 'libre'")]
    [InlineData(CourseTypes.Libre, "Sans carte", "La carte du parcours Sans carte n'a pas pu être chargée.", "the map picture 'absente' of the course 'Sans carte' is not loaded")]
    [InlineData(CourseTypes.Libre, "Non référencée", "La carte du parcours Non référencée n'est pas géoréférencée.", "has no geographic reference points")]
    [InlineData(CourseTypes.Libre, "Rectangle nul", "La carte du parcours Rectangle nul n'est pas géoréférencée.", "the map's pixel reference rectangle has no size")]
    public void ACourseThatCannotRun_IsRefused_WithAMessage(string type, string name, string message, string error)
    {
        var document = CourseFixtures.Parse("""
            <co>
              <image id="nue"/>
              <image id="plate" gps_bas_gauche="3;44" gps_haut_droit="3.01;44.005" pos_bas_gauche="50;50" pos_haut_droit="50;10"/>
              <poislist><poi id="31" gps="3.002;44.001"/></poislist>
              <parcourslist>
                <parcours id="Découverte" img="nue" type="imposé"><poi id="31"/></parcours>
                <parcours id="Sans carte" img="absente" type="libre"><poi id="31"/></parcours>
                <parcours id="Non référencée" img="nue" type="libre"><poi id="31"/></parcours>
                <parcours id="Rectangle nul" img="plate" type="libre"><poi id="31"/></parcours>
              </parcourslist>
            </co>
            """);

        var run = CourseStart.TryCreate(document, CourseFixtures.Images(document), type, name, _time, _log, out var refusal);

        Assert.Null(run);
        Assert.Equal(message, refusal);
        Assert.Contains(_captured.Errors, e => e.StartsWith("ManageCourseOrientation.startCourse: ", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void PostsArePlacedOnTheMap_ByTheReferencePoints()
    {
        var document = CourseFixtures.Parse("""
            <co><image id="carte" gps_bas_gauche="2.0;44.0" gps_haut_droit="3.0;45.0" pos_bas_gauche="100;900" pos_haut_droit="900;100"/>
            <poislist><poi id="c" gps="2.5;44.5"/><poi id="ul" gps="2.0;45.0"/><poi id="out" gps="3.5;43.5"/></poislist>
            <parcourslist><parcours id="P" img="carte" type="libre"><poi id="c"/><poi id="ul"/><poi id="out"/></parcours></parcourslist></co>
            """);
        // The texture must really measure 1000 by 1000, since pixel corners are turned into
        // fractions of its size. The array holds four bytes for each pixel.
        var images = new Dictionary<string, ParcoursImage>
        {
            ["carte"] = new() { mTexture = new Balade.Platform.Assets.Texture2D(1000, 1000, new byte[1000 * 1000 * 4]), mGPSCoords = document.Images[0].GpsCoords, mPixelCoords = document.Images[0].PixelCoords!.Value },
        };

        var run = CourseStart.TryCreate(document, images, CourseTypes.Libre, "P", _time, _log, out _)!;

        // Pixel y runs down and map y runs up: the lower-left corner 100;900 becomes (0.1, 1 -
        // 0.9) = (0.1, 0.1), and the 800-pixel sides become 0.8.
        Assert.Equal(new System.Numerics.Vector2(0.1f, 0.1f), run.Frame.BaseCoords);
        Assert.Equal(0.8f, run.Frame.BaseSize.X, 5);
        Assert.Equal(0.8f, run.Frame.BaseSize.Y, 5);
        // Post c lies halfway between the GPS corners, so 0.1 + 0.5 × 0.8 = 0.5 on both axes. Post
        // ul, at the western and northern limits, lands on (0.1, 0.9).
        Assert.Equal(0.5f, run.Posts[0].mGPSCoord.X, 5);
        Assert.Equal(0.5f, run.Posts[0].mGPSCoord.Y, 5);
        Assert.Equal(0.1f, run.Posts[1].mGPSCoord.X, 5);
        Assert.Equal(0.9f, run.Posts[1].mGPSCoord.Y, 5);
        // A post beyond the corners is not clamped to the map: x is 0.1 + 1.5 × 0.8 = 1.3 and y is
        // 0.1 - 0.5 × 0.8 = -0.3.
        Assert.True(run.Posts[2].mGPSCoord.X > 1 && run.Posts[2].mGPSCoord.Y < 0);
        // The run places its own copies of the posts. The document must keep degrees, or a second
        // start would convert values that are already fractions.
        Assert.Equal(new System.Numerics.Vector2(2.5f, 44.5f), document.Posts["c"].mGPSCoord);
    }

    private CourseRun Start(string type, string name)
    {
        var run = CourseFixtures.StartRun(type, name, _time, _view, _log);
        run.Export = _ =>
        {
            _exports++;
            return Url;
        };
        return run;
    }

    // Once ended, nothing changes the run: no message, no line, no second report.
    private void AssertEndIsFinal(CourseRun run, string postId)
    {
        // Copied with ToList, so that lines added by the calls below would show up as a
        // difference.
        var lines = run.Log.Lines.ToList();
        var messages = _view.Validations.Count;
        var ends = _view.Ends.Count;

        // The post id given by the caller belongs to the course in most uses, which shows that
        // even a good post is ignored; "nope" covers an unknown one.
        run.CheckPoste(postId);
        run.CheckPoste("nope");
        run.End(CourseEnd.Interrupted);
        run.End(CourseEnd.TimeUp);
        run.End(CourseEnd.Finished);
        run.TopStart();

        Assert.Equal(lines, run.Log.Lines);
        Assert.Equal(messages, _view.Validations.Count);
        Assert.Equal(ends, _view.Ends.Count);
        // Exactly one export over the whole life of the run. The run must therefore come from
        // Start, and a test must not end two such runs before this check.
        Assert.Equal(1, _exports);
        Assert.False(run.IsRunning);
        Assert.Contains(_captured.Infos, i => i.Contains("after the end of the run; ignored", StringComparison.Ordinal));
    }
}
