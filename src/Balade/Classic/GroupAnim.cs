/*
 * Update polls the current child's animation; once it reports finished, it is destroyed and
 * Animate attaches a new one to the next child, starting from the first child that initAnimation
 * picks.
 */
using Balade.Platform.Scene;

namespace VEXALO;

/// <summary>The object's children take turns: each plays the children's animation to its end, then the next one starts, in a cycle.</summary>
public sealed class GroupAnim : AnimationI
{
    public string mAnimName = "ScaleAnim";

    public int mCurrentChildIndex;

    public Transform? mCurrentChild;

    private AnimationI? _childAnimation;

    public override void initAnimation(string pParams)
    {
        if (!string.IsNullOrEmpty(pParams))
        {
            mAnimName = pParams;
        }

        // This class only clears the flag, since the cycle has no last turn.
        mIsFinished = false;
        if (GameObject.ChildCount == 0)
        {
            return;
        }

        Animate(0);
    }

    protected override void Update()
    {
        if (mCurrentChild is null || _childAnimation is null || !_childAnimation.isFinished())
        {
            return;
        }

        Engine.Destroy(_childAnimation);
        _childAnimation = null;
        // With three children, index 2 wraps to 0; with none left, Max avoids a modulo by zero and
        // Animate(0) clears mCurrentChild, which idles Update.
        Animate((mCurrentChildIndex + 1) % Math.Max(1, GameObject.ChildCount));
    }

    private void Animate(int index)
    {
        if (index >= GameObject.ChildCount)
        {
            mCurrentChild = null;
            return;
        }

        mCurrentChildIndex = index;
        var child = GameObject.GetChild(index);
        mCurrentChild = child.Transform;
        _childAnimation = VexUIElemI.AddAnimation(child, mAnimName);
        _childAnimation?.initAnimation(string.Empty);
    }
}
