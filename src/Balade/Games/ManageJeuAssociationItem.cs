using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Games;

/// <summary>One entry of the matching game; its button calls <see cref="selectList1"/> (left) or <see cref="selectList2"/> (right).</summary>
public sealed class ManageJeuAssociationItem : Behaviour
{
    public void selectList1() => GetComponentInParent<ManageJeuAssociation>(includeInactive: true)?.selectList1(GetComponent<Image>());

    public void selectList2() => GetComponentInParent<ManageJeuAssociation>(includeInactive: true)?.selectList2(GetComponent<Image>());
}
