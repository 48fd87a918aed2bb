using Balade.Platform.Input;
using Balade.Platform.Scene;

namespace Balade.Gestures;

/// <summary>A diagnostic: logs which way the mouse was moving when its button went down.</summary>
public sealed class ManageSplitMovement : Behaviour
{
    protected override void Update()
    {
        var input = Engine.Services.Get<InputState>();
        if (input is null || !input.GetMouseButtonDown(MouseButton.Left))
        {
            return;
        }

        if (input.MouseDelta.X < 0)
        {
            Engine.Log.Info("Mouse moved left");
        }
        else if (input.MouseDelta.X > 0)
        {
            Engine.Log.Info("Mouse moved right");
        }
    }
}
