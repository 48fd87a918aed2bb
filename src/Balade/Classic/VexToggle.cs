using Balade.Platform.UI;

namespace VEXALO;

/// <summary>
/// A toggle element: its label is the child "Label"; an optional child "ChildrenRoot" (often a nested
/// element of that name) is shown while the toggle is on and hidden while it is off.
/// </summary>
public sealed class VexToggle : VexUIElemI
{
    public Text? mText;

    public Balade.Platform.Scene.SceneObject? mChildrenRoot;

    private Toggle? _toggle;

    public override void initializeElemAux()
    {
        mText = GameObject.FindChild("Label")?.GetComponent<Text>();
        ClassicTextStyle.Apply(this, mText);
    }

    public override void updateLanguage()
    {
        base.updateLanguage();
        ClassicTextStyle.Refresh(this, mText);
    }

    protected override void Start()
    {
        mChildrenRoot = GameObject.FindChild("ChildrenRoot");
        _toggle = GetComponent<Toggle>();
        if (_toggle is null)
        {
            Engine.Log.Error($"VexToggle.Start: '{Name}' has no toggle");
            return;
        }

        _toggle.ValueChanged += OnValueChanged;

        // The panel starts as the toggle shows, not as the configuration happened to leave it.
        OnValueChanged(_toggle.IsOn);
    }

    protected override void OnDestroy()
    {
        if (_toggle is not null)
        {
            _toggle.ValueChanged -= OnValueChanged;
        }
    }

    private void OnValueChanged(bool on) => mChildrenRoot?.SetActive(on);
}
