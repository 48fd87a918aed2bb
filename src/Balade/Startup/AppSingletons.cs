using Balade.Core.App;
using Balade.Core.Codecs;
using Balade.Core.Package;
using Balade.Core.Resources;
using Balade.Geo;
using Balade.Input;
using Balade.Layers;
using Balade.Map;
using VEXALO;

namespace Balade.Startup;

/// <summary>
/// Every scene-wide singleton of the app, cleared in one place: the managers' static <c>mInstance</c>
/// (content and components reach them by it) and the seams that follow the application manager. A test
/// scene clears them when it is made and when it is disposed, so that no manager of an earlier scene is
/// found by a later one. A new scene-wide singleton is added here.
/// </summary>
internal static class AppSingletons
{
    internal static void Reset()
    {
        VexAppManager.mInstance = null;
        VexResourcesManager.mInstance = null;
        DownloadBalade.mInstance = null;
        DownloadUtils.mInstance = null;
        GPSManager.mInstance = null;
        VexTerrainParams.mInstance = null;
        VexInputManager.mInstance = null;
        CreatePathLine.mInstance = null;
        VexApp.mInstance = null;
        ResourcesManager.mInstance = null;
        Manage2DPOIsMap.mCurrentSelectedPOI = string.Empty;

        // Set with VexAppManager.mInstance above; cleared again in case a test set one on its own.
        VisitContext.Current = null;
        LayerHost.Current = null;
    }
}
