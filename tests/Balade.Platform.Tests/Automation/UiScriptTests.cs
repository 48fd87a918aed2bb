/*
 * Drives buttons and input fields with scripts, from the injected pointer or key to the event the
 * widget raises, and checks what SceneDump reports about them. The constructor builds a canvas
 * with one button and one field, and Run attaches a ScriptRunner to that engine before the host
 * starts its frames. The double click test builds a host of its own because it needs longer
 * frames. The dump test runs no script: it only lets frames pass and reads the JSON.
 */
using System.Numerics;
using System.Text.Json;
using Balade.Platform.Automation;
using Balade.Platform.Diagnostics;
using Balade.Platform.Hosting;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.Automation;

/// <summary>Scripts driving the real UI kit on the headless host: the engine's own inspector, no stand-ins.</summary>
public class UiScriptTests
{
    private readonly HeadlessHost _host;
    private readonly CapturingLogSink _log = new();
    private readonly Button _ok;
    private readonly InputField _field;
    private int _clicks;

    public UiScriptTests()
    {
        var logger = new Logger();
        logger.AddSink(_log);
        // 500 frames of 0.05 s are 25 s of engine time, a limit that ends the run even if a script
        // gets stuck.
        _host = new HeadlessHost(new Engine(new ManualClock(), logger), new HeadlessHostOptions { Width = 800, Height = 600, FixedStep = 0.05, FrameLimit = 500 });
        UiSystem.For(_host.Engine);
        var canvas = new SceneObject(_host.Engine, "Canvas");
        canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;

        _ok = Box(canvas, "Ok", 100, 300, 200, 50).AddComponent<Button>();
        _ok.OnClick.AddListener(() => _clicks++);
        // The caption covers the whole button and has an Image of its own, so the click test also
        // shows that a label lying over a button does not keep the click from it.
        var caption = Box(_ok.GameObject, "Libellé", 0, 0, 200, 50).AddComponent<Text>();
        caption.Value = "Valider l'étape";

        _field = Box(canvas, "Champ", 100, 200, 300, 40).AddComponent<InputField>();
        _field.TextComponent = Box(_field.GameObject, "Text", 0, 0, 300, 40).AddComponent<Text>();
    }

    /// <summary>
    /// Anchors and pivot are all zero, so x and y count from the parent's bottom left corner to the
    /// box's own; the dump test relies on this.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        o.AddComponent<RectTransform>().SetAll(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<Image>();
        return o;
    }

    private ScriptRunner Run(string script)
    {
        // The runner must exist before the host runs, since creating it is what ties the script to
        // the engine; Run then returns when the script quits or the frame limit is reached.
        var runner = new ScriptRunner(_host.Engine, AutomationScript.Parse(script, "ui.txt"));
        _host.Run();
        return runner;
    }

    [Fact]
    public void Click_on_a_button_path_clicks_it_once()
    {
        var runner = Run("wait 0.1\nclick Canvas/Ok");

        Assert.Null(runner.Failure);
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// The counts are those of successive clicks: 1 then 2 is a double click, 1 then 1 two separate
    /// ones.
    /// </summary>
    [Theory]
    [InlineData("doubleclick Canvas/Photo", new[] { 1, 2 })]
    [InlineData("click Canvas/Photo\nclick Canvas/Photo", new[] { 1, 1 })]
    public void A_doubleclick_is_a_double_click_even_at_eight_frames_a_second_where_two_clicks_are_not(string script, int[] counts)
    {
        // A loaded machine: 0.12 s a frame. Two click steps come three frames (0.36 s) apart, past the 0.3 s of a double click.
        var host = new HeadlessHost(new Engine(new ManualClock(), new Logger()), new HeadlessHostOptions { Width = 800, Height = 600, FixedStep = 0.12, FrameLimit = 100 });
        UiSystem.For(host.Engine);
        var canvas = new SceneObject(host.Engine, "Canvas");
        canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var photo = Box(canvas, "Photo", 100, 100, 200, 150).AddComponent<ClickCounts>();

        var runner = new ScriptRunner(host.Engine, AutomationScript.Parse(script, "double.txt"));
        host.Run();

        Assert.Null(runner.Failure);
        Assert.Equal(counts, photo.Counts);
    }

    [Fact]
    public void Click_then_type_then_enter_fills_an_input_field()
    {
        var submitted = new List<string>();
        _field.Submitted += submitted.Add;

        // The order matters: the click gives the field the focus, the typed text goes to the
        // focused field, and Enter submits it.
        var runner = Run("click Canvas/Champ\ntype Forêt d'Écouves\nkey Enter");

        Assert.Null(runner.Failure);
        Assert.Equal("Forêt d'Écouves", _field.Text);
        Assert.Equal(["Forêt d'Écouves"], submitted);
    }

    [Fact]
    public void Dump_gives_label_texts_and_canvas_rectangles_from_the_bottom_left()
    {
        // Frames have to pass before the dump so that the canvas is laid out and the rectangles
        // have their values.
        _host.RunFrames(2);

        using var doc = JsonDocument.Parse(SceneDump.ToJson(_host.Engine));
        // Children come in the order of their creation, so the button is the canvas's first child
        // and the caption the button's.
        var ok = doc.RootElement.GetProperty("roots")[0].GetProperty("children")[0];
        var caption = ok.GetProperty("children")[0];

        Assert.Equal("Canvas/Ok", ok.GetProperty("path").GetString());
        Assert.Equal([100, 300, 200, 50], ok.GetProperty("rect").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Contains("Button", ok.GetProperty("components").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("Valider l'étape", caption.GetProperty("text").GetString());
        // The button has no Text of its own, and the caption's text must not be reported as the
        // button's.
        Assert.Equal(JsonValueKind.Null, ok.GetProperty("text").ValueKind);
    }

    private sealed class ClickCounts : Behaviour, IPointerClickHandler
    {
        public List<int> Counts { get; } = [];

        public void OnPointerClick(PointerEventData eventData) => Counts.Add(eventData.ClickCount);
    }
}
