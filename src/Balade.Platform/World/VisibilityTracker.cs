/*
 * Turns per-frame visibility flags into OnBecameVisible and OnBecameInvisible calls, made only
 * when a renderer's state differs from the one remembered in _seen. Report updates that set before
 * Notify calls the object's behaviours, and Forget drops a renderer without notifying anyone.
 */
using Balade.Platform.Scene;

namespace Balade.Platform.World;

/// <summary>Remembers which renderers were seen last frame and tells their objects' behaviours when that changes.</summary>
internal sealed class VisibilityTracker(Engine engine)
{
    private readonly HashSet<MeshRenderer> _seen = [];

    public void Report(MeshRenderer[] renderers, bool[] visible)
    {
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            // A callback run earlier in this loop may have destroyed a later renderer in the
            // array.
            if (renderer.IsDestroyed)
            {
                continue;
            }

            renderer.IsVisible = visible[i];
            var was = _seen.Contains(renderer);
            if (visible[i] == was)
            {
                continue;
            }

            if (visible[i])
            {
                _seen.Add(renderer);
            }
            else
            {
                _seen.Remove(renderer);
            }

            Notify(renderer.GameObject, visible[i]);
        }
    }

    public void Forget(MeshRenderer renderer) => _seen.Remove(renderer);

    private void Notify(SceneObject target, bool visible)
    {
        // Iterates over a copy because a callback may add or remove components; each one's state
        // is checked just before its call.
        foreach (var component in target.Components.ToArray())
        {
            if (component is not Behaviour { IsActiveAndEnabled: true } behaviour || behaviour.IsDestroyed)
            {
                continue;
            }

            engine.Lifecycle.SafeCall(
                behaviour,
                visible ? "OnBecameVisible" : "OnBecameInvisible",
                visible ? static b => ((Behaviour)b).OnBecameVisible() : static b => ((Behaviour)b).OnBecameInvisible());
        }
    }
}
