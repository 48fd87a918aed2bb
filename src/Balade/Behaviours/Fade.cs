using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Behaviours;

/// <summary>
/// What a fade drives: the alpha of its object's canvas group when it has one (the whole subtree fades),
/// else the alpha of its image (or any other graphic), red, green and blue untouched.
/// </summary>
internal readonly struct FadeTarget
{
    private readonly CanvasGroup? _group;
    private readonly Graphic? _graphic;

    private FadeTarget(CanvasGroup? group, Graphic? graphic)
    {
        _group = group;
        _graphic = graphic;
    }

    public bool IsAlive => (_group is { IsDestroyed: false }) || (_graphic is { IsDestroyed: false });

    public static FadeTarget? Of(Behaviour fade)
    {
        if (fade.GetComponent<CanvasGroup>() is { } group)
        {
            return new FadeTarget(group, null);
        }

        return fade.GetComponent<Graphic>() is { } graphic ? new FadeTarget(null, graphic) : null;
    }

    public void SetAlpha(float alpha)
    {
        if (_group is { IsDestroyed: false })
        {
            _group.Alpha = alpha;
        }
        else if (_graphic is { IsDestroyed: false })
        {
            var c = _graphic.Color;
            _graphic.Color = new Color(c.R, c.G, c.B, alpha);
        }
    }
}
