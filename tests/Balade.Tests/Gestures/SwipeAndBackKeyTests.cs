/*
 * Drives swipes, the Escape key and a mouse-direction diagnostic through simulated input frames,
 * then checks which operations ran or what was logged. The constructor puts a recording probe and
 * the swipe component on one UI object and maps the four directions to the probe's method names.
 * The tests feed touches, mouse states or keys frame by frame through the shared scene, then read
 * the probe's call list, the captured log or the engine's quit flag. A gesture spans several
 * frames, so the order of the frames is part of each scenario.
 */
using System.Numerics;
using Balade.Core.App;
using Balade.Gestures;
using Balade.Platform;
using Balade.Platform.Diagnostics;
using Balade.Platform.Input;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Tests.Setters;

namespace Balade.Tests.Gestures;

public sealed class SwipeAndBackKeyTests : IDisposable
{
    private readonly SetterScene _scene = new();
    private readonly ManageMobileSwipe _swipe;
    private readonly PagesProbe _pages;

    public SwipeAndBackKeyTests()
    {
        var pages = _scene.CreateUi("Pages");
        _pages = pages.AddComponent<PagesProbe>();
        _swipe = pages.AddComponent<ManageMobileSwipe>();
        _swipe.ComponentToCall = _pages;
        // The callbacks are plain strings looked up at run time. Renaming a probe method without
        // its string still compiles, but the swipe then logs an error instead of calling it.
        _swipe.CallbackMoveRight = "previousPage";
        _swipe.CallbackMoveLeft = "nextPage";
        _swipe.CallbackMoveUp = "up";
        _swipe.CallbackMoveDown = "down";
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The lift comes `frames` frames after the press. A move of 50 pixels is still too short and
    /// 60 is enough; 6 frames are quick enough and 10 already too slow. The longer axis decides the
    /// direction: (60, 70) is "up", (-70, 60) is "nextPage". A positive dy means up.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 6, "previousPage")]
    [InlineData(-60, 0, 6, "nextPage")]
    [InlineData(0, 60, 6, "up")]
    [InlineData(0, -60, 6, "down")]
    [InlineData(60, 70, 6, "up")]
    [InlineData(-70, 60, 6, "nextPage")]
    [InlineData(40, 0, 6, "")]
    [InlineData(50, 0, 6, "")]
    [InlineData(60, 0, 12, "")]
    [InlineData(60, 0, 10, "")]
    public void A_quick_long_enough_swipe_calls_the_operation_of_its_direction(float dx, float dy, int frames, string called)
    {
        var start = new Vector2(300, 300);
        Finger(start, TouchPhase.Began);
        // The press used one frame, so this adds frames - 1 resting ones: for 6, five stationary
        // frames, with the lift in the sixth frame after the press.
        for (var i = 1; i < frames; i++)
        {
            Finger(start, TouchPhase.Stationary);
        }

        Finger(start + new Vector2(dx, dy), TouchPhase.Ended);

        Assert.Equal(called.Length == 0 ? [] : [called], _pages.Calls);
    }

    [Fact]
    public void A_mouse_drag_swipes_like_a_finger()
    {
        _scene.Frame(i =>
        {
            i.SetMousePosition(new Vector2(400, 300));
            i.SetMouseButton(MouseButton.Left, true);
        });
        // The drag covers 330 - 400 = -70 pixels, a move to the left. The button is released in a
        // later frame, with the pointer still at 330.
        _scene.Frame(i => i.SetMousePosition(new Vector2(330, 300)));
        _scene.Frame(i => i.SetMouseButton(MouseButton.Left, false));

        Assert.Equal(["nextPage"], _pages.Calls);
    }

    [Fact]
    public void Two_fingers_lifted_in_one_frame_make_one_swipe()
    {
        // Both fingers travel right far enough to count alone, by 180 and 70 pixels, so a handler
        // that judged them separately would record two calls.
        _scene.Frame(i => i.SetTouches([Touch(0, 100, TouchPhase.Began), Touch(1, 200, TouchPhase.Began)]));
        _scene.Frame(i => i.SetTouches([Touch(0, 280, TouchPhase.Ended), Touch(1, 270, TouchPhase.Ended)]));

        Assert.Equal(["previousPage"], _pages.Calls);
    }

    [Fact]
    public void A_canceled_touch_ends_the_candidate_swipe()
    {
        Finger(new Vector2(300, 300), TouchPhase.Began);
        Finger(new Vector2(330, 300), TouchPhase.Canceled);
        // This lift is 100 pixels from the first press, long enough for a swipe, so an empty list
        // shows that the cancel dropped the start position.
        Finger(new Vector2(400, 300), TouchPhase.Ended);

        Assert.Empty(_pages.Calls);
    }

    [Fact]
    public void A_swipe_that_must_start_over_its_object_ignores_one_that_starts_elsewhere()
    {
        UiSystem.For(_scene.Engine);
        ((RectTransform)_swipe.Transform).SizeDelta = new Vector2(200, 200);
        _swipe.StartOverThisObject = true;
        // The centre is read after the resize and from the screen rectangle, so the touches below
        // hold wherever the object is laid out.
        var inside = _swipe.GetComponent<PagesProbe>()!.RectTransform().GetScreenRect().Center;

        // The object reaches 100 pixels either side of its centre, so a press 500 pixels away is
        // outside. Both gestures move 100 pixels left, and a single "nextPage" means the first one
        // was ignored.
        Finger(inside + new Vector2(500, 0), TouchPhase.Began);
        Finger(inside + new Vector2(400, 0), TouchPhase.Ended);
        Finger(inside, TouchPhase.Began);
        Finger(inside - new Vector2(100, 0), TouchPhase.Ended);

        Assert.Equal(["nextPage"], _pages.Calls);
    }

    /// <summary>
    /// An empty name or a missing component is silent. An unknown name, an operation that throws
    /// and one that needs an argument each give one logged error, and the exception does not escape
    /// the frame.
    /// </summary>
    [Theory]
    [InlineData("", true, "")]
    [InlineData("nextPage", false, "")]
    [InlineData("noSuchPage", true, "Error Call Method by reflection. PagesProbe has no public operation 'noSuchPage'")]
    [InlineData("failingPage", true, "Error Call Method by reflection. the page is gone")]
    [InlineData("pageWithArgument", true, "Error Call Method by reflection. PagesProbe.pageWithArgument")]
    public void A_callback_that_cannot_run_does_nothing_or_logs_and_the_app_goes_on(string name, bool withComponent, string error)
    {
        _swipe.ComponentToCall = withComponent ? _pages : null;
        _swipe.CallbackMoveLeft = name;

        Finger(new Vector2(300, 300), TouchPhase.Began);
        Finger(new Vector2(200, 300), TouchPhase.Ended);
        _scene.Frame();

        Assert.Empty(_pages.Calls);
        if (error.Length == 0)
        {
            Assert.Empty(_scene.Errors);
        }
        else
        {
            // Just the start of the message is compared, because the argument row gives no more
            // than its beginning.
            Assert.StartsWith(error, Assert.Single(_scene.Errors), StringComparison.Ordinal);
        }

        // The "Calling" line is expected even for a name that does not exist, so it must be logged
        // whether or not the call succeeds.
        if (name.Length > 0 && withComponent)
        {
            Assert.Contains($"Calling {name} on PagesProbe", _scene.Captured.Infos);
        }
    }

    [Fact]
    public void Operations_by_name_reach_registered_component_classes_only()
    {
        // An engine that knows the app's classes but not the test's: the probe's operation is out of reach.
        var log = new Logger();
        var captured = new CapturingLogSink();
        log.AddSink(captured);
        var engine = new Engine(new ManualClock(), log);
        // The probe can still be added as a component without being registered; it is the call by
        // name that is refused.
        engine.Types.Register(typeof(VexAppManager).Assembly);
        var holder = new SceneObject(engine, "Holder");
        var swipe = holder.AddComponent<ManageMobileSwipe>();
        var probe = holder.AddComponent<PagesProbe>();

        swipe.callMethodByName(probe, "nextPage");

        Assert.Empty(probe.Calls);
        Assert.Equal(["Error Call Method by reflection. PagesProbe is not a registered component class"], captured.Errors);
    }

    /// <summary>
    /// Without a question, one press quits. With one, the first press shows it and the second hides
    /// it again, and neither quits.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 1, false)]
    [InlineData(true, 2, false)]
    public void Escape_quits_at_once_or_first_asks(bool withQuestion, int presses, bool quits)
    {
        var quit = _scene.Create("Quit").AddComponent<QuitApplication>();
        var question = _scene.Create("Question", active: false);
        quit.Question = withQuestion ? question : null;

        for (var i = 0; i < presses; i++)
        {
            // The key goes down and up in separate frames, so that the next round counts as a new
            // press rather than a held key.
            _scene.Frame(input => input.SetKey(Key.Escape, true));
            _scene.Frame(input => input.SetKey(Key.Escape, false));
        }

        Assert.Equal(quits, _scene.Engine.QuitRequested);
        Assert.Equal(withQuestion && presses % 2 == 1, question.ActiveSelf);
    }

    [Fact]
    public void The_question_takes_the_keyboard_focus_on_its_first_button()
    {
        var quit = _scene.CreateUi("Quit").AddComponent<QuitApplication>();
        // The question starts hidden, so the focus can move to its button only once Escape has
        // opened it.
        quit.Question = _scene.CreateUi("Question", active: false);
        var stay = _scene.CreateUi("Rester", quit.Question);
        stay.AddComponent<Image>();
        stay.AddComponent<Button>();

        _scene.Frame(input => input.SetKey(Key.Escape, true));

        Assert.Equal(stay, EventSystem.For(_scene.Engine).CurrentSelected);
    }

    [Fact]
    public void The_question_buttons_stay_or_quit()
    {
        var quit = _scene.Create("Quit").AddComponent<QuitApplication>();
        quit.Question = _scene.Create("Question");

        quit.stay();
        Assert.False(quit.Question.ActiveSelf);
        Assert.False(_scene.Engine.QuitRequested);
        quit.quit();
        Assert.True(_scene.Engine.QuitRequested);
    }

    /// <summary>
    /// The direction comes from the move made in the very frame the button goes down: 500 to 495 is
    /// left, and no move logs nothing.
    /// </summary>
    [Theory]
    [InlineData(-5f, "Mouse moved left")]
    [InlineData(5f, "Mouse moved right")]
    [InlineData(0f, "")]
    public void The_split_diagnostic_logs_the_mouse_direction_when_the_button_goes_down(float dx, string line)
    {
        _scene.Create("Split").AddComponent<ManageSplitMovement>();
        _scene.Frame(i => i.SetMousePosition(new Vector2(500, 300)));

        _scene.Frame(i =>
        {
            i.SetMousePosition(new Vector2(500 + dx, 300));
            i.SetMouseButton(MouseButton.Left, true);
        });
        // A further move with the button still held must add no second line.
        _scene.Frame(i => i.SetMousePosition(new Vector2(600, 300)));

        var lines = _scene.Captured.Infos.Where(m => m.StartsWith("Mouse moved", StringComparison.Ordinal));
        Assert.Equal(line.Length == 0 ? [] : [line], lines);
    }

    private static Touch Touch(int id, float x, TouchPhase phase) => new(id, new Vector2(x, 300), Vector2.Zero, phase);

    /// <summary>
    /// The touch's own delta is left at zero, so a swipe can be measured only from the positions of
    /// successive frames.
    /// </summary>
    private void Finger(Vector2 at, TouchPhase phase) => _scene.Frame(i => i.SetTouches([new Touch(0, at, Vector2.Zero, phase)]));

    /// <summary>
    /// Records the operations that ran, in order. They are public because the lookup by name
    /// accepts public operations.
    /// </summary>
    public sealed class PagesProbe : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void nextPage() => Calls.Add("nextPage");

        public void previousPage() => Calls.Add("previousPage");

        public void up() => Calls.Add("up");

        public void down() => Calls.Add("down");

        /// <summary>
        /// The expected log line ends with this exception's own message, not with that of a wrapper
        /// around it.
        /// </summary>
        public void failingPage() => throw new InvalidOperationException("the page is gone");

        public void pageWithArgument(string page) => Calls.Add(page);

        public RectTransform RectTransform() => (RectTransform)Transform;
    }
}
