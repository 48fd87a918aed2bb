using Balade.Platform.Scene;

namespace Balade.Layout;

/// <summary>Where a dialogue panel sits in its parent's drawing order.</summary>
public enum PositionDialogue
{
    Null = 0,
    Top = 1,
    Bottom = 2,
}

/// <summary>
/// Puts its dialogue panel first (<see cref="PositionDialogue.Top"/>, drawn under its siblings) or last
/// (<see cref="PositionDialogue.Bottom"/>, drawn over them) among its parent's children, and its
/// "PanelButtons" child first or last inside it, whenever the wanted position changes.
/// </summary>
public sealed class ManageDialoguePosition : Behaviour
{
    public PositionDialogue m_LastPositionDialogue = PositionDialogue.Null;
    public PositionDialogue PositionDialogue = PositionDialogue.Top;

    protected override void Update()
    {
        if (m_LastPositionDialogue != PositionDialogue.Null && m_LastPositionDialogue == PositionDialogue)
        {
            return;
        }

        ChangePosition();
        m_LastPositionDialogue = PositionDialogue;
    }

    public void ChangePosition()
    {
        var buttons = GameObject.FindChild("PanelButtons");
        switch (PositionDialogue)
        {
            case PositionDialogue.Bottom:
                GameObject.SetAsLastSibling();
                buttons?.SetAsLastSibling();
                break;
            case PositionDialogue.Top:
                GameObject.SetAsFirstSibling();
                buttons?.SetAsFirstSibling();
                break;
        }
    }
}
