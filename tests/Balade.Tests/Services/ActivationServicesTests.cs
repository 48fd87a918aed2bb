/*
 * Checks the manager calls that switch objects, components and screens on or off, and the call
 * that writes text into named labels. Each test builds its own ServicesScene, places objects below
 * Root or the main canvas, calls the manager and then reads the resulting state. The scene also
 * captures log lines, so several tests check the exact wording or the absence of errors. Targets
 * usually start in the state opposite to the expected one, so a call that did nothing would fail
 * the test.
 */
using Balade.Core.App;
using Balade.Platform.Scene;
using Balade.Platform.UI;

namespace Balade.Tests.Services;

public class ActivationServicesTests
{
    /// <summary>
    /// Only the first path matches, since it starts at Root and names each level down to the panel.
    /// Dropping Root, or giving the bare name, finds nothing even though the panel exists.
    /// </summary>
    [Theory]
    [InlineData("Root/MainCanvas/Panel", true)]
    [InlineData("MainCanvas/Panel", false)]
    [InlineData("Panel", false)]
    [InlineData("Root/MainCanvas/Missing", false)]
    public void ActiveObject_FindsInactiveObjectsByTheirFullPathOnly(string path, bool activated)
    {
        using var scene = new ServicesScene();
        var panel = scene.Create("Panel", scene.MainCanvas, active: false);

        scene.Manager.activeObject(path);

        Assert.Equal(activated, panel.ActiveSelf);
        // Two lines are logged even on a miss: the second then ends right after "lObject ", with
        // no object text.
        Assert.Equal(
            ["VexAppManage.activeObject: " + path, "VexAppManage.activeObject - lObject " + (activated ? panel.ToString() : string.Empty)],
            scene.Captured.Infos);
    }

    [Fact]
    public void UnactiveObject_HidesTheObjectAtThatPath_AndIgnoresAMissingOne()
    {
        using var scene = new ServicesScene();
        var panel = scene.Create("Panel", scene.MainCanvas);

        // The missing path goes first, while the panel is still active, so a wrong match would
        // show as a hidden panel.
        scene.Manager.unactiveObject("Root/MainCanvas/Nothing");
        Assert.True(panel.ActiveSelf);

        scene.Manager.unactiveObject("Root/MainCanvas/Panel");
        Assert.False(panel.ActiveSelf);
        Assert.Equal(["VexAppManage.unactiveObject: Root/MainCanvas/Nothing", "VexAppManage.unactiveObject: Root/MainCanvas/Panel"], scene.Captured.Infos);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void ScriptAddress_EnablesAndDisablesTheNamedComponent_OnAnInactiveObjectToo()
    {
        using var scene = new ServicesScene();
        // The inactive parent Map makes Wheel inactive in the hierarchy, yet the address must
        // still reach the component on it.
        var holder = scene.Create("Wheel", scene.Create("Map", scene.Root, active: false));
        var spinner = holder.AddComponent<Spinner>();
        spinner.Enabled = false;

        scene.Manager.activeScriptInObject("Root/Map/Wheel;Spinner");
        Assert.True(spinner.Enabled);

        scene.Manager.unactiveScriptInObject("Root/Map/Wheel;Spinner");
        Assert.False(spinner.Enabled);
        Assert.Equal(["VexAppManage.activeScriptInObject: Root/Map/Wheel;Spinner", "VexAppManage.unactiveScriptInObject: Root/Map/Wheel;Spinner"], scene.Captured.Infos);
        Assert.Empty(scene.Captured.Errors);
    }

    /// <summary>
    /// The address must be an object path and a class name joined by one semicolon. The cases give
    /// one part, three parts and an empty text; each is reported with the operation's name and the
    /// address as received.
    /// </summary>
    [Theory]
    [InlineData("activeScriptInObject", "Root/Map/Wheel")]
    [InlineData("activeScriptInObject", "Root/Map/Wheel;Spinner;Extra")]
    [InlineData("unactiveScriptInObject", "Root/Map/Wheel")]
    [InlineData("unactiveScriptInObject", "")]
    public void ScriptAddress_WithoutExactlyTwoParts_IsAnErrorAndChangesNothing(string operation, string address)
    {
        using var scene = new ServicesScene();
        var spinner = scene.Create("Wheel", scene.Create("Map", scene.Root)).AddComponent<Spinner>();
        // Starts enabled for the disabling call and disabled for the enabling one, so a call that
        // acted in spite of the bad address would flip the value.
        spinner.Enabled = operation == "unactiveScriptInObject";

        if (operation == "activeScriptInObject")
        {
            scene.Manager.activeScriptInObject(address);
        }
        else
        {
            scene.Manager.unactiveScriptInObject(address);
        }

        Assert.Equal(operation == "unactiveScriptInObject", spinner.Enabled);
        Assert.Equal("VexAppManage." + operation + " - wrong number of arguments - must be two separate by ; - " + address, Assert.Single(scene.Captured.Errors));
    }

    /// <summary>
    /// Each address has two parts but one of them leads nowhere: Wheel carries no Gear, there is no
    /// Axle under Map, and no Text was added to Wheel. None of these is logged as an error, unlike
    /// a wrong number of parts.
    /// </summary>
    [Theory]
    [InlineData("Root/Map/Wheel;Gear")]
    [InlineData("Root/Map/Axle;Spinner")]
    [InlineData("Root/Map/Wheel;Text")]
    public void ScriptAddress_NamingNoSuchComponentOrObject_DoesNothing(string address)
    {
        using var scene = new ServicesScene();
        var wheel = scene.Create("Wheel", scene.Create("Map", scene.Root));
        var spinner = wheel.AddComponent<Spinner>();

        scene.Manager.unactiveScriptInObject(address);

        Assert.True(spinner.Enabled);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void ScriptAddress_ReachesOnlyRegisteredClasses()
    {
        // Spinner is really on the object, but without registration its class name does not lead
        // to it, so it stays enabled.
        using var scene = new ServicesScene(registerTestComponents: false);
        var spinner = scene.Create("Wheel", scene.Root).AddComponent<Spinner>();

        scene.Manager.unactiveScriptInObject("Root/Wheel;Spinner");

        Assert.True(spinner.Enabled);
    }

    [Fact]
    public void ChooseBalade_IsFoundByNameUnderTheMainCanvasOnce_AndKept()
    {
        using var scene = new ServicesScene();
        // Both the object and its parent are inactive and it sits two levels below the canvas, so
        // the search has to go deep and include inactive objects.
        var accueil = scene.Create("Accueil", scene.Create("Menus", scene.MainCanvas, active: false), active: false);

        scene.Manager.setActiveChooseBaladeObj(true);
        Assert.True(accueil.ActiveSelf);
        Assert.Same(accueil, scene.Manager.mChooseBaladeObj);

        // After the rename a new search for "Accueil" would find nothing. The second call can only
        // work through the reference kept in mChooseBaladeObj.
        accueil.Name = "Renamed";
        scene.Manager.setActiveChooseBaladeObj(false);
        Assert.False(accueil.ActiveSelf);
    }

    [Fact]
    public void ChooseBalade_WithoutAnAccueilObject_DoesNothing()
    {
        using var scene = new ServicesScene();
        // The name is right but the object hangs from Root, beside the main canvas, so it is
        // outside the area searched.
        scene.Create("Accueil", scene.Root, active: false);

        scene.Manager.setActiveChooseBaladeObj(true);

        Assert.Null(scene.Manager.mChooseBaladeObj);
        Assert.Empty(scene.Captured.Errors);
    }

    /// <summary>
    /// The comparison is exact: a capital letter or a leading space counts as false, and so does an
    /// empty text. Such a text hides the button; it does not leave it as it was.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData(" true", false)]
    public void ChooseBaladeButton_FromText_IsShownOnlyForExactlyTrue(string text, bool shown)
    {
        using var scene = new ServicesScene();
        var button = scene.Create("Choix", scene.MainCanvas, active: !shown);
        scene.Manager.mChooseBaladeButtonObj = button;

        scene.Manager.setActiveChooseBaladeButtonObjStr(text);

        Assert.Equal(shown, button.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowPano_SwapsThe3DLayersAndThePanorama(bool pano)
    {
        using var scene = new ServicesScene();
        // Both objects start the wrong way round for the requested mode, so both have to change.
        // With pano true, the layers go from active to inactive and the panorama does the reverse.
        var layers3D = scene.Create("Layers3D", scene.Root, active: pano);
        var panorama = scene.Create("PanoVierge", scene.Root, active: !pano);
        scene.Manager.mMain3DLayer = layers3D;
        scene.Manager.mPanoVierge = panorama;

        scene.Manager.showPano(pano);

        Assert.Equal(!pano, layers3D.ActiveSelf);
        Assert.Equal(pano, panorama.ActiveSelf);
    }

    [Fact]
    public void ScreenSwitches_WithoutTheirObjects_DoNothing()
    {
        using var scene = new ServicesScene();
        // Clearing the reference leaves the canvas object itself in the scene, which is how the
        // test can check below that it was not switched.
        scene.Manager.mMainCanvas = null;

        scene.Manager.showPano(true);
        scene.Manager.setActiveMainCanvas(false);
        scene.Manager.setActiveChooseBaladeButtonObj(true);
        scene.Manager.setActiveChooseBaladeObj(true);

        Assert.True(scene.MainCanvas.ActiveSelf);
        Assert.Empty(scene.Captured.Errors);
    }

    [Fact]
    public void SetActiveMainCanvas_SwitchesTheMainCanvas()
    {
        using var scene = new ServicesScene();

        scene.Manager.setActiveMainCanvas(false);
        Assert.False(scene.MainCanvas.ActiveSelf);

        scene.Manager.setActiveMainCanvas(true);
        Assert.True(scene.MainCanvas.ActiveSelf);
    }
}

/// <summary>
/// Covers the two forms of setText, plain text and an XML element holding one text per language.
/// The search starts at the given transform and goes down through its descendants.
/// </summary>
public class SetTextTests
{
    [Fact]
    public void SetText_WritesEveryLabelOfThatName_InactiveAndTheParentItselfIncluded()
    {
        using var scene = new ServicesScene();
        var panel = scene.Create("Titre", scene.MainCanvas);
        var own = panel.AddComponent<Text>();
        // A label with the same name below an inactive object is still written, as is the one on
        // the starting object.
        var hidden = scene.Create("Titre", scene.Create("Hidden", panel, active: false)).AddComponent<Text>();
        var other = scene.Create("Corps", panel).AddComponent<Text>();
        other.Value = "inchangé";
        // Has the right name but is a sibling of the starting panel, so it must keep its empty
        // value.
        var outside = scene.Create("Titre", scene.MainCanvas).AddComponent<Text>();

        Assert.True(VexAppManager.setText(panel.Transform, "Titre", "La tourbière"));

        Assert.Equal("La tourbière", own.Value);
        Assert.Equal("La tourbière", hidden.Value);
        Assert.Equal("inchangé", other.Value);
        Assert.Equal(string.Empty, outside.Value);
    }

    [Fact]
    public void SetText_WithAnElement_UsesTheVisitorsLanguage()
    {
        using var scene = new ServicesScene();
        scene.Manager.mCurrentLanguage = "en";
        var label = scene.Create("Titre", scene.MainCanvas).AddComponent<Text>();
        var both = Core.CoreTestScene.Xml("<text><fr>La lande</fr><en>The heath</en></text>");
        // There is no English entry here, so with the language set to "en" the French text is used
        // instead.
        var frenchOnly = Core.CoreTestScene.Xml("<text><fr>Le marais</fr></text>");

        Assert.True(VexAppManager.setText(scene.MainCanvas.Transform, "Titre", both));
        Assert.Equal("The heath", label.Value);

        Assert.True(VexAppManager.setText(scene.MainCanvas.Transform, "Titre", frenchOnly));
        Assert.Equal("Le marais", label.Value);
    }

    [Fact]
    public void SetText_WithNoMatchingLabel_ChangesNothingAndIsStillTrue()
    {
        using var scene = new ServicesScene();
        var rich = scene.Create("Titre", scene.MainCanvas);
        // The name matches but the object has no Text. The result is true all the same, so callers
        // cannot use it to learn whether a label was written.
        rich.AddComponent<RectTransform>();

        Assert.True(VexAppManager.setText(scene.MainCanvas.Transform, "Titre", "texte"));
        Assert.True(VexAppManager.setText(scene.MainCanvas.Transform, "Absent", "texte"));
        Assert.Empty(scene.Captured.Errors);
    }
}
