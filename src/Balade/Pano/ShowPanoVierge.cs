using Balade.Core.App;
using Balade.Platform.Scene;

namespace Balade.Pano;

/// <summary>Shows the application's panorama view in place of its 3D layers, or the reverse; called by name from controls and messages.</summary>
public sealed class ShowPanoVierge : Behaviour
{
    public void showPano(bool pValue)
    {
        if (VexAppManager.mInstance is not { IsDestroyed: false } manager)
        {
            Engine.Log.Error("ShowPanoVierge.showPano: there is no VexAppManager");
            return;
        }

        manager.showPano(pValue);
    }
}
