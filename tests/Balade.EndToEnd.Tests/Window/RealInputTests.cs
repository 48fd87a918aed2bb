/*
 * Sends real mouse and keyboard events through xdotool to a window of this process and checks what
 * the input state makes of them. Two threads share the work: the test's thread opens the window
 * and runs its frames, while a driver thread runs Drive, which sends a step and waits until it has
 * been seen. They meet in Seen, filled once a frame by a system in the Input phase and read by the
 * driver under a lock. The frames must go on while the driver waits, or its steps would time out.
 * The final assertions run after the driver has been joined.
 */
using System.Numerics;
using Balade.Platform;
using Balade.Platform.Input;
using Balade.Platform.Raylib;
using Balade.Platform.Scene;

namespace Balade.EndToEnd.Tests.Window;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, so another window test of this collection
/// cannot take the focus while keys are being sent.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RealInputTests
{
    private const string French = "Été, forêt, cœur — 12 € « Ÿ »";

    [XInputFact]
    public void Mouse_keys_and_french_typing_reach_the_input_state_and_escape_does_not_close_the_window()
    {
        var engine = new Engine();
        using var host = new RaylibHost(engine, new RaylibHostOptions { KeepWindowOpen = true, Width = 400, Height = 300, Title = "Balade — saisie réelle" });
        host.Open();
        var seen = new Seen();
        engine.Systems.Add(FramePhase.Input, "record", () => seen.Record(engine.Services.Require<InputState>()));

        // An exception that escaped the driver thread would end the whole test process, so it is
        // kept here and asserted on after the join.
        Exception? failure = null;
        var done = false;
        var driver = new Thread(() =>
        {
            try
            {
                Drive(seen);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                // Set in finally, so the frame loop ends at once when the driver fails too.
                Volatile.Write(ref done, true);
            }
        });
        driver.Start();

        // A guard against a stuck driver, not a measurement: the loop ends once the driver is done.
        var stillOpen = true;
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!Volatile.Read(ref done) && guard.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The &= operator still calls RunFrame after a false result, so frames go on for the
            // driver while the failure is remembered.
            stillOpen &= host.RunFrame();
        }

        // A few more frames let input sent just before the driver ended, such as Escape, take
        // effect before the window is judged.
        for (var i = 0; i < 5; i++)
        {
            stillOpen &= host.RunFrame();
        }

        driver.Join();
        Assert.Null(failure);
        Assert.True(stillOpen, "the loop stopped: Escape or the input closed the window");
        Assert.False(engine.QuitRequested);
        Assert.Equal(French, seen.Typed);
        Assert.True(seen.BackPresses >= 1);

        var touches = seen.Touches;
        var began = Assert.Single(touches, t => t.Phase == TouchPhase.Began);
        // xdotool counts y from the top and touches count it from the bottom: in a window 300
        // high, 50 becomes 250, and the release at 60 becomes 240.
        Assert.Equal(new Vector2(100, 250), began.Position);
        var ended = Assert.Single(touches, t => t.Phase == TouchPhase.Ended);
        Assert.Equal(new Vector2(130, 240), ended.Position);
        Assert.Contains(touches, t => t.Phase == TouchPhase.Moved);
        Assert.All(touches, t => Assert.Equal(0, t.FingerId));
    }

    // Each step waits until the window has seen the previous one, so a slow frame cannot merge two steps.
    private static void Drive(Seen seen)
    {
        // The search text is part of the window's title above, so the two must change together;
        // the first window found is used.
        var window = XDoTool.Run("search", "--sync", "--name", "saisie").Split('\n')[0];
        XDoTool.Run("windowfocus", "--sync", window);
        XDoTool.Run("mousemove", "--window", window, "--sync", "100", "50");
        XDoTool.Run("mousedown", "1");
        WaitFor(() => seen.HasPhase(TouchPhase.Began), "the press");
        XDoTool.Run("mousemove", "--window", window, "--sync", "130", "60");
        WaitFor(() => seen.HasPhase(TouchPhase.Moved), "the drag");
        XDoTool.Run("mouseup", "1");
        WaitFor(() => seen.HasPhase(TouchPhase.Ended), "the release");

        // A character is sent again when the window has not seen it in time; with its key bound for the whole
        // run, a press that arrives late still means that character.
        using (SpareKeys.For(French))
        {
            Thread.Sleep(300);
            foreach (var rune in French.EnumerateRunes())
            {
                // The typed length tells whether the character arrived: a repeat is sent only
                // while it has not grown, five attempts at most.
                var before = seen.Typed.Length;
                for (var attempt = 0; attempt < 5 && seen.Typed.Length == before; attempt++)
                {
                    // Characters beyond ASCII go by key symbol name, such as é (0xE9, above 0x7E);
                    // the others, the space included, are typed directly.
                    if (rune.Value > 0x7E)
                    {
                        XDoTool.Run("key", SpareKeys.KeySymName(rune));
                    }
                    else
                    {
                        XDoTool.Run("type", rune.ToString());
                    }

                    // With no name given, a timeout returns quietly and the loop tries again. A
                    // character that never arrives shows up in the final comparison of the text.
                    WaitFor(() => seen.Typed.Length > before, null, TimeSpan.FromSeconds(5));
                }
            }
        }

        XDoTool.Run("key", "Escape");
        WaitFor(() => seen.BackPresses > 0, "Escape");
    }

    /// <summary>
    /// Throws on timeout only when what is named, so a null marks a wait that is allowed to fail.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string? what, TimeSpan? timeout = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > (timeout ?? TimeSpan.FromSeconds(10)))
            {
                if (what is not null)
                {
                    throw new TimeoutException($"the window never saw {what}");
                }

                return;
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Gathers the input of the whole run, since the input state is read anew each frame. One lock
    /// guards the three fields, because the frame thread writes them while the driver reads.
    /// </summary>
    private sealed class Seen
    {
        private readonly Lock _lock = new();
        private readonly List<Touch> _touches = [];
        private readonly System.Text.StringBuilder _typed = new();
        private int _backPresses;

        public string Typed
        {
            get
            {
                lock (_lock)
                {
                    return _typed.ToString();
                }
            }
        }

        public int BackPresses
        {
            get
            {
                lock (_lock)
                {
                    return _backPresses;
                }
            }
        }

        public List<Touch> Touches
        {
            get
            {
                lock (_lock)
                {
                    // Returns a copy, so the caller can go through it without holding the lock.
                    return [.. _touches];
                }
            }
        }

        public bool HasPhase(TouchPhase phase)
        {
            lock (_lock)
            {
                return _touches.Exists(t => t.Phase == phase);
            }
        }

        public void Record(InputState input)
        {
            lock (_lock)
            {
                _touches.AddRange(input.Touches);
                _typed.Append(input.TypedText);
                _backPresses += input.BackPressed ? 1 : 0;
            }
        }
    }
}
