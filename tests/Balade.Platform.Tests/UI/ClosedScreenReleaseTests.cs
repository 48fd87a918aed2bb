using System.Numerics;
using System.Runtime.CompilerServices;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Platform.Tests.UI;

/// <summary>Closes the screen it is on when clicked, as a page's "next" button does.</summary>
public sealed class CloseScreenOnClick : Behaviour, IPointerClickHandler
{
    public SceneObject? Screen { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Engine.Destroy(Screen);
}

/// <summary>Once a screen is closed, nothing of the event system keeps it (and its pictures) in memory.</summary>
public sealed class ClosedScreenReleaseTests
{
    [Theory]
    [InlineData("pointer left where it clicked")]
    [InlineData("pointer moved away")]
    public void A_screen_closed_by_its_own_button_can_be_collected(string after)
    {
        var f = new UiFixture();
        var canvas = f.MakeCanvas();
        var screen = OpenAndClose(f, canvas.GameObject);
        f.Frames(2);
        if (after == "pointer moved away")
        {
            f.MouseMove(new Vector2(700, 500));
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(screen.TryGetTarget(out _), $"the closed screen is still held ({after})");
    }

    // Out of line, so that no local of the test holds the screen through the collection.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject> OpenAndClose(UiFixture f, SceneObject canvas)
    {
        var screen = UiFixture.Box(canvas, "Screen", 0, 0, 400, 300).GameObject;
        screen.AddComponent<Image>();
        var next = UiFixture.Box(screen, "Next", 10, 10, 100, 40).GameObject;
        next.AddComponent<Image>();
        next.AddComponent<CloseScreenOnClick>().Screen = screen;
        f.Frame();
        f.MouseMove(new Vector2(20, 20));
        f.Click(new Vector2(20, 20));
        Assert.True(screen.IsDestroyed);
        return new WeakReference<SceneObject>(screen);
    }
}
