using Balade.Platform.Scene;

namespace Balade.Switches;

/// <summary>A close button: destroys its target (a modal card) at the end of the frame.</summary>
public sealed class DestroyObject : Behaviour
{
    public SceneObject? ObjectToDestroy;

    public void DestroyThisObject()
    {
        if (ObjectToDestroy is { IsDestroyed: false } target)
        {
            Engine.Destroy(target);
        }
    }
}
