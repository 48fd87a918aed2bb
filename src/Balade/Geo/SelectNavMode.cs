/*
 * Two public methods hand Select their buttons in opposite order with a mode number, which tints
 * both and then writes the number to the main camera's navigation; nothing here applies a mode
 * before the first call.
 */
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Geo;

/// <summary>The two mode buttons of the map: the chosen one in <see cref="mSelectColor"/>, the other greyed, and the main camera's mode set to match.</summary>
public sealed class SelectNavMode : Behaviour
{
    public Button? mRotateButton;
    public Button? mTranslateButton;
    public Color mSelectColor = new(1f, 1f, 1f, 1f);
    public Color mUnSelectColor = new(0.5f, 0.5f, 0.5f, 1f);

    public void setRotateMode() => Select(mRotateButton, mTranslateButton, 0);

    public void setTranslateMode() => Select(mTranslateButton, mRotateButton, 1);

    private void Select(Button? chosen, Button? other, int mode)
    {
        Tint(chosen, mSelectColor);
        Tint(other, mUnSelectColor);
        // Looked up on each call, so a change of main camera is followed.
        if (Camera.Main(Engine)?.GameObject.GetComponent<CameraOrbitalNavigation>() is { } navigation)
        {
            navigation.mNavMode = mode;
        }
        else
        {
            Engine.Log.Warning("SelectNavMode: the main camera has no CameraOrbitalNavigation; the mode is only shown.");
        }
    }

    private static void Tint(Button? button, Color normal)
    {
        // An unassigned button is skipped; the other tint and the mode still go through.
        if (button is null)
        {
            return;
        }

        var colors = button.Colors;
        // Only the normal colour is replaced; the button's other state colours stay.
        colors.NormalColor = normal;
        button.Colors = colors;
    }
}
