using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Layout;

/// <summary>
/// A double tap (two taps within 0.3 s, or a double click) on its object stretches a panel over its parent,
/// optionally hiding the parent's other children; another double tap puts it back. The panel's
/// <see cref="PortraitPlacement"/>, if it has one, rests while it is enlarged so that a resize leaves it
/// covering its parent, and takes over again afterwards.
/// </summary>
public sealed class ManageFullscreen : Behaviour, IPointerClickHandler
{
    private const double DoubleTapSeconds = 0.3;

    public RectTransform? ObjectToFullscreen;
    public bool HideBrothers;

    /// <summary>Also set the panel's offsets to 0 while enlarged, so that it covers its parent exactly (put back on leaving).</summary>
    public bool ClearOffsets;

    public Vector2 AnchorMinPosition;
    public Vector2 AnchorMaxPosition;
    public bool FullScreenEnabled;

    /// <summary>Time of the last single tap; −1 when there is none to pair with (at start and after a double tap).</summary>
    public float doubleClickStart = -1;

    private readonly List<SceneObject> _hidden = [];
    private Vector2 _offsetMin;
    private Vector2 _offsetMax;
    private PortraitPlacement? _resting;

    public void OnPointerClick(PointerEventData eventData)
    {
        var now = (float)Engine.Time.Time;
        if (doubleClickStart >= 0 && now - doubleClickStart < DoubleTapSeconds)
        {
            ToggleFullscreen();
            doubleClickStart = -1;
        }
        else
        {
            doubleClickStart = now;
        }
    }

    /// <summary>Records the panel's current anchors (and offsets), to put back on leaving.</summary>
    public void Init()
    {
        if (ObjectToFullscreen is null)
        {
            return;
        }

        AnchorMinPosition = ObjectToFullscreen.AnchorMin;
        AnchorMaxPosition = ObjectToFullscreen.AnchorMax;
        _offsetMin = ObjectToFullscreen.OffsetMin;
        _offsetMax = ObjectToFullscreen.OffsetMax;
    }

    public void EnterFullscreen()
    {
        if (ObjectToFullscreen is null || ObjectToFullscreen.IsDestroyed)
        {
            return;
        }

        if (!FullScreenEnabled)
        {
            Rest();
            Init();
        }

        ObjectToFullscreen.AnchorMin = Vector2.Zero;
        ObjectToFullscreen.AnchorMax = Vector2.One;
        if (ClearOffsets)
        {
            ObjectToFullscreen.OffsetMin = Vector2.Zero;
            ObjectToFullscreen.OffsetMax = Vector2.Zero;
        }

        EnableAll(false);
        FullScreenEnabled = true;
    }

    /// <summary>Puts the panel back; does nothing when it is not enlarged (there is nothing recorded to put back).</summary>
    public void ExitFullscreen()
    {
        if (ObjectToFullscreen is null || ObjectToFullscreen.IsDestroyed || !FullScreenEnabled)
        {
            return;
        }

        ObjectToFullscreen.AnchorMin = AnchorMinPosition;
        ObjectToFullscreen.AnchorMax = AnchorMaxPosition;
        if (ClearOffsets)
        {
            ObjectToFullscreen.OffsetMin = _offsetMin;
            ObjectToFullscreen.OffsetMax = _offsetMax;
        }

        EnableAll(true);
        FullScreenEnabled = false;
        if (_resting is { IsDestroyed: false })
        {
            _resting.Enabled = true;
        }

        _resting = null;
    }

    public void ToggleFullscreen()
    {
        if (FullScreenEnabled)
        {
            ExitFullscreen();
        }
        else
        {
            EnterFullscreen();
        }
    }

    /// <summary>
    /// Hides (only with <see cref="HideBrothers"/>) or shows the panel's siblings. Showing brings back the
    /// siblings this component hid, not those that were hidden before.
    /// </summary>
    public void EnableAll(bool enable)
    {
        var parent = ObjectToFullscreen?.GameObject.Parent;
        if (parent is null || parent.ChildCount < 2)
        {
            return;
        }

        if (enable)
        {
            foreach (var o in _hidden)
            {
                if (!o.IsDestroyed)
                {
                    o.SetActive(true);
                }
            }

            _hidden.Clear();
            return;
        }

        if (!HideBrothers)
        {
            return;
        }

        foreach (var o in parent.Children.ToArray())
        {
            if (o != ObjectToFullscreen!.GameObject && o.ActiveSelf)
            {
                _hidden.Add(o);
                o.SetActive(false);
            }
        }
    }

    // Its disabling puts the landscape placement back first, so that is what gets recorded.
    private void Rest()
    {
        _resting = ObjectToFullscreen!.GameObject.GetComponent<PortraitPlacement>() is { Enabled: true } p ? p : null;
        if (_resting is not null)
        {
            _resting.Enabled = false;
        }
    }
}
