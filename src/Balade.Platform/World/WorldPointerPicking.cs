using Balade.Platform.UI;

namespace Balade.Platform.World;

/// <summary>Lets the UI's pointer fall through to 3D colliders seen by the main camera when no graphic takes it.</summary>
public static class WorldPointerPicking
{
    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        EventSystem.For(engine).WorldPicker = screen => Physics.PickAt(engine, screen)?.GameObject;
    }
}
