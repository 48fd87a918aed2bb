using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Games;

/// <summary>
/// The matching game: two columns whose children are rows named by their matching key. The player selects a
/// left entry, then the right entry that goes with it, which swaps into the same row; validating colours each
/// row green when both names are equal, red otherwise. The columns may differ in length: a left row with no
/// right row facing it can be selected but never matched, and is red when validated.
/// </summary>
public sealed class ManageJeuAssociation : Behaviour
{
    public SceneObject? mRootList1;

    public SceneObject? mRootList2;

    public Image? mCurrentList1Selected;

    public void selectList1(Image? pImage)
    {
        if (mRootList1 is null || pImage is null || pImage.IsDestroyed || RowIn(mRootList1, pImage) is null)
        {
            Engine.Log.Error($"ManageJeuAssociation.selectList1: '{pImage?.Name}' is not an entry of the left column");
            return;
        }

        for (var i = 0; i < mRootList1.ChildCount; i++)
        {
            var row = mRootList1.GetChild(i);
            if (row == pImage.GameObject.Parent)
            {
                pImage.Color = GameColors.Selected;
            }
            else
            {
                Paint(row, GameColors.Waiting);
            }

            if (mRootList2 is not null && i < mRootList2.ChildCount)
            {
                Paint(mRootList2.GetChild(i), GameColors.Neutral);
            }
        }

        mCurrentList1Selected = pImage;
    }

    public void selectList2(Image? pImage)
    {
        if (mCurrentList1Selected is not { IsDestroyed: false } selected || mRootList1 is null || mRootList2 is null)
        {
            return;
        }

        var chosen = pImage is null || pImage.IsDestroyed ? null : RowIn(mRootList2, pImage);
        var left = RowIn(mRootList1, selected);
        if (chosen is null || left is null)
        {
            Engine.Log.Error($"ManageJeuAssociation.selectList2: '{pImage?.Name}' is not an entry of the right column");
            return;
        }

        var r = left.SiblingIndex;
        if (r >= mRootList2.ChildCount)
        {
            // No right row faces this left entry: there is nothing to swap with.
            Engine.Log.Warning($"ManageJeuAssociation.selectList2: no right row faces left row {r}");
        }
        else
        {
            var facing = mRootList2.GetChild(r);
            var j = chosen.SiblingIndex;
            chosen.SiblingIndex = r;
            facing.SiblingIndex = j;
        }

        for (var i = 0; i < mRootList1.ChildCount; i++)
        {
            Paint(mRootList1.GetChild(i), GameColors.Neutral);
        }

        mCurrentList1Selected = null;
    }

    public void validateChoice()
    {
        if (mRootList1 is null || mRootList2 is null)
        {
            return;
        }

        for (var i = 0; i < mRootList1.ChildCount; i++)
        {
            var left = mRootList1.GetChild(i);
            var right = i < mRootList2.ChildCount ? mRootList2.GetChild(i) : null;
            var color = right is not null && left.Name == right.Name ? GameColors.Right : GameColors.Wrong;
            Paint(left, color);
            if (right is not null)
            {
                Paint(right, color);
            }
        }
    }

    /// <summary>True when every left row faces the right row of its name.</summary>
    public bool IsSolved()
    {
        if (mRootList1 is null || mRootList2 is null || mRootList2.ChildCount < mRootList1.ChildCount)
        {
            return false;
        }

        for (var i = 0; i < mRootList1.ChildCount; i++)
        {
            if (mRootList1.GetChild(i).Name != mRootList2.GetChild(i).Name)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The row of <paramref name="column"/> that holds the entry's image, or null.</summary>
    private static SceneObject? RowIn(SceneObject column, Image image)
    {
        for (var o = image.GameObject; o.Parent is { } parent; o = parent)
        {
            if (parent == column)
            {
                return o;
            }
        }

        return null;
    }

    private static void Paint(SceneObject row, Color color)
    {
        if (row.GetComponentInChildren<ManageJeuAssociationItem>(includeInactive: true)?.GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }
    }
}
