using Balade.Geo;
using Balade.Input;
using Balade.Platform.Location;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.MapScene;

/// <summary>
/// What the map layer would do for the camera in a visit, done by the test scene itself: show the visitor's
/// target once the camera has made it, colour the route's current leg, and, when the simulated walker uses
/// the arrow keys, leave them to it (the help line says so).
/// </summary>
public sealed class MapSceneSetup : Behaviour
{
    public OrbitalCamera? mCamera;
    public CreatePathLine? mPath;
    public int mCurrentPOI = 2;
    public Text? mHelp;
    public SelectNavMode? mModes;

    public const string HelpText = "Glisser : tourner ou déplacer · molette ou clic droit : zoom · flèches : tourner · + et - : zoom · Origine : vue de départ";

    public const string WalkerHelpText = "Glisser : tourner ou déplacer · molette ou clic droit : zoom · + et - : zoom · Origine : vue de départ · flèches : marcher";

    private bool _done;

    protected override void Start()
    {
        var walker = Engine.Services.Get<ILocationService>() is LocationService { Source: SimulatedWalkerSource };
        VexInputManager.GetInstance(Engine).mArrowKeys = !walker;
        if (mHelp is not null)
        {
            mHelp.Value = walker ? WalkerHelpText : HelpText;
        }
    }

    protected override void Update()
    {
        if (_done || mCamera?.mTarget is not { } target)
        {
            return;
        }

        _done = true;
        target.SetActive(true);
        mPath?.GotoNextPOI(mCurrentPOI);
        mModes?.setRotateMode();
    }
}
