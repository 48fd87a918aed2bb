using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace VEXALO;

/// <summary>Switches between the kiosk's own layout and an editing layout: the main canvas at 0.6 of its size beside the hierarchy and attributes canvases.</summary>
public sealed class VexEditorMode : Behaviour
{
    public Canvas? mMainCanvas;

    public Canvas? mHierarchyCanvas;

    public Canvas? mAttributesCanvas;

    public bool mEditorMode;

    public void switchEditorMode()
    {
        var canvas = mMainCanvas?.GetComponent<VexCanvas>();
        if (mEditorMode)
        {
            if (canvas is not null)
            {
                canvas.mCanvasScale = 1;
                canvas.mPosition = Vector2.Zero;
            }
        }
        else if (canvas is not null)
        {
            canvas.mCanvasScale = 0.6f;
            canvas.mPosition = new Vector2(0.4f, 0.4f);
        }

        mHierarchyCanvas?.GameObject.SetActive(!mEditorMode);
        mAttributesCanvas?.GameObject.SetActive(!mEditorMode);
        mEditorMode = !mEditorMode;
    }

    protected override void Start() => switchEditorMode();
}
