using System.Xml;
using Balade.Core.App;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Setters;

/// <summary>
/// Answers <c>click</c> elements: keeps the element and, on each click on its object, runs its children
/// as a dispatch on the main layer above. When the object carries a button, the button owns the click, so
/// a keyboard press (Enter, Space) runs it too and a pointer click runs it once.
/// </summary>
public class SetClickScript() : VexSetter(ElementName), IPointerClickHandler
{
    public const string ElementName = "click";

    public XmlElement? m_XmlEment;

    public SceneObject? m_ParentToCall;

    private Button? _button;

    public void SetClick(object? pArgs) => Receive(pArgs);

    protected override void OnAccepted(XmlElement element)
    {
        m_XmlEment = element;
        if (SetEventScript.CallTargetOf(this) is { } target)
        {
            m_ParentToCall = target;
        }

        ListenToButton();
        onSetted();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is null)
        {
            onClick();
        }
    }

    /// <summary>Runs the kept element on the call target, when both are set.</summary>
    public void onClick()
    {
        if (m_XmlEment is not null && m_ParentToCall is { IsDestroyed: false } target)
        {
            VexAppManager.SettingsLayer(m_XmlEment, target, null);
        }
    }

    protected override void Awake() => ListenToButton();

    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(onClick);
        _button = null;
    }

    private void ListenToButton()
    {
        if (_button is null && GetComponent<Button>() is { } button)
        {
            _button = button;
            button.OnClick.AddListener(onClick);
        }
    }
}
