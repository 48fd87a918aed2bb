using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace VEXALO;

/// <summary>
/// The position slider of a video: the object's slider, whose value can be set without telling its
/// listeners, so that following the video never seeks it.
/// </summary>
public sealed class Slider2 : Behaviour
{
    private Slider? _slider;

    /// <summary>Raised when the visitor moves the slider (never by <see cref="setValueWithoutCallback"/>).</summary>
    public event Action<float>? onValueChanged;

    public Slider? mSlider => _slider ??= IsAttached ? GetComponent<Slider>() : null;

    /// <summary>The slider's value, 0 when the object has no slider.</summary>
    public float value => mSlider?.Value ?? 0;

    public void setValueWithoutCallback(float pValue)
    {
        if (mSlider is null)
        {
            Engine.Log.Error($"Slider2.setValueWithoutCallback: '{Name}' has no slider");
            return;
        }

        mSlider.SetValueWithoutNotify(float.IsFinite(pValue) ? pValue : 0);
    }

    protected override void Awake()
    {
        if (mSlider is { } slider)
        {
            slider.ValueChanged += Forward;
        }
    }

    protected override void OnDestroy()
    {
        if (_slider is not null)
        {
            _slider.ValueChanged -= Forward;
        }
    }

    private void Forward(float v) => onValueChanged?.Invoke(v);
}
