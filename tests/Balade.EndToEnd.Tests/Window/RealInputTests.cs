using System.Numerics;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Raylib;
using Balade.Platform.Scene;

namespace Balade.EndToEnd.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RealInputTests
{
    [XInputFact]
    public void Mouse_keys_and_french_typing_reach_the_input_state_and_escape_does_not_close_the_window()
    {
        var engine = new Engine();
        const string Title = "Balade — saisie réelle";
        using var host = new RaylibHost(engine, new RaylibHostOptions { Width = 400, Height = 300, Title = Title });
        host.Open();
        var touches = new List<Touch>();
        var typed = new System.Text.StringBuilder();
        var backPresses = 0;
        engine.Systems.Add(FramePhase.Input, "record", () =>
        {
            var input = engine.Services.Require<InputState>();
            touches.AddRange(input.Touches);
            typed.Append(input.TypedText);
            backPresses += input.BackPressed ? 1 : 0;
        });

        Exception? failure = null;
        var done = false;
        var driver = new Thread(() =>
        {
            try
            {
                var window = XDoTool.Run("search", "--sync", "--name", "saisie");
                window = window.Split('\n')[0];
                XDoTool.Run("windowfocus", "--sync", window);
                XDoTool.Run("mousemove", "--window", window, "--sync", "100", "50");
                Thread.Sleep(150);
                XDoTool.Run("mousedown", "1");
                Thread.Sleep(150);
                XDoTool.Run("mousemove", "--window", window, "--sync", "130", "60");
                Thread.Sleep(150);
                XDoTool.Run("mouseup", "1");
                Thread.Sleep(150);
                // xdotool binds a missing letter as a lower/upper pair and sends it unshifted, so a
                // capital outside the keymap is typed as shift + its small letter.
                XDoTool.Run("key", "shift+eacute");
                XDoTool.Run("type", "--delay", "40", "té, forêt, cœur — 12 € « Ÿ »");
                Thread.Sleep(150);
                XDoTool.Run("key", "Escape");
                Thread.Sleep(300);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                Volatile.Write(ref done, true);
            }
        });
        driver.Start();

        // A guard against a stuck driver, not a measurement: the loop ends once the driver is done.
        var stillOpen = true;
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!Volatile.Read(ref done) && guard.Elapsed < TimeSpan.FromSeconds(30))
        {
            stillOpen &= host.RunFrame();
        }

        for (var i = 0; i < 5; i++)
        {
            stillOpen &= host.RunFrame();
        }

        driver.Join();
        Assert.Null(failure);
        Assert.True(stillOpen, "the loop stopped: Escape or the input closed the window");
        Assert.False(engine.QuitRequested);
        Assert.Equal("Été, forêt, cœur — 12 € « Ÿ »", typed.ToString());
        Assert.True(backPresses >= 1);

        var began = Assert.Single(touches, t => t.Phase == TouchPhase.Began);
        Assert.Equal(new Vector2(100, 250), began.Position);
        var ended = Assert.Single(touches, t => t.Phase == TouchPhase.Ended);
        Assert.Equal(new Vector2(130, 240), ended.Position);
        Assert.Contains(touches, t => t.Phase == TouchPhase.Moved);
        Assert.All(touches, t => Assert.Equal(0, t.FingerId));
    }
}
