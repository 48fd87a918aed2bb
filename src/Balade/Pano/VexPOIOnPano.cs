using System.Globalization;
using System.Numerics;
using Balade.Core.App;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Pano;

/// <summary>
/// A point of interest of a panorama, placed by its rotation: its template's visible part lies along its forward
/// axis. It doubles its size while the view looks within <see cref="GrowAngle"/> degrees of it, and a click (or
/// Enter on it) opens the layer "POI" + its identifier in the panorama's UI canvas, freezing the view until that
/// layer is gone. When the keyboard's focus reaches it, the view turns to it.
/// </summary>
public sealed class VexPOIOnPano : Behaviour
{
    public const float GrowAngle = 10f;

    public SceneObject? mTitleObj;
    public string mPOIName = string.Empty;
    public ManagePano? mManagePano;

    /// <summary>The pitch and heading the POI was placed at.</summary>
    public Vector2 mDirection;

    private bool _hadKeyboardFocus;

    public void setText(string pText)
    {
        if (mTitleObj?.GetComponent<Text>() is { } label)
        {
            label.Value = pText;
        }
    }

    public void onClick()
    {
        Engine.Log.Info("onClick: " + mPOIName);
        if (mManagePano is not { IsDestroyed: false } pano)
        {
            Engine.Log.Error("VexPOIOnPano.onClick: " + mPOIName + " has no panorama");
            return;
        }

        if (pano.IsFrozen)
        {
            return;
        }

        var xpath = string.Format(CultureInfo.InvariantCulture, "application/layer[@id='POI{0}']", mPOIName);
        var layer = VexAppManager.mInstance is { IsDestroyed: false } manager ? manager.createLayerFromXPath(xpath, pano.mCanvasUILayer) : null;
        if (layer is null)
        {
            if (VexAppManager.mInstance is null)
            {
                Engine.Log.Error("VexPOIOnPano.onClick: there is no VexAppManager; nothing is opened for " + mPOIName);
            }

            return;
        }

        pano.freezeFor(layer);
    }

    /// <summary>The angle in degrees between two orientations: the smallest rotation that turns one into the other.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(Math.Min(1f, dot)) * 180f / MathF.PI;
    }

    protected override void Update()
    {
        var camera = Camera.Main(Engine) ?? mManagePano?.mCurrentCamera;
        if (camera is not null)
        {
            var near = AngleBetween(Transform.Rotation, camera.Transform.Rotation) < GrowAngle;
            var scale = near ? new Vector3(2f, 2f, 1f) : Vector3.One;
            if (Transform.LocalScale != scale)
            {
                Transform.LocalScale = scale;
            }
        }

        FollowKeyboardFocus();
    }

    // The view turns when Tab brings the focus onto this POI's control, once per arrival.
    private void FollowKeyboardFocus()
    {
        var events = Engine.Services.Get<UiSystem>()?.Events;
        var focused = events is { FocusFromKeyboard: true, CurrentSelected: { } selected } && IsMine(selected);
        if (focused && !_hadKeyboardFocus && mManagePano is { IsFrozen: false } pano)
        {
            pano.lookAt(this);
        }

        _hadKeyboardFocus = focused;
    }

    private bool IsMine(SceneObject selected)
    {
        for (var o = selected; o is not null; o = o.Parent)
        {
            if (o == GameObject)
            {
                return true;
            }
        }

        return false;
    }
}
