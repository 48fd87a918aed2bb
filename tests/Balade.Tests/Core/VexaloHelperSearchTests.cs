/*
 * Checks the lookup side of VexaloHelper: building an object's path, searching the hierarchy by
 * path or name, searching scene objects and loaded assets by type and name, and also delayed
 * destruction and Capitalize. The scene tests build small trees and compare references, often with
 * duplicate names so that only one search order gives the expected object. Creation order matters
 * in these trees, because siblings are visited in the order in which they were added.
 */
using Balade.Core.Messages;
using Balade.Platform.Assets;
using Balade.Platform.Scene;

namespace Balade.Tests.Core;

public class VexaloHelperSearchTests
{
    [Fact]
    public void GetPath_JoinsTheNamesFromTheTopWithoutALeadingSlash()
    {
        using var scene = new CoreTestScene();
        var root = scene.Create("Root");
        var canvas = scene.Create("MainCanvas", root);
        var panel = scene.Create("Panel", canvas, active: false);
        var unnamed = scene.Create(string.Empty, panel);

        Assert.Equal("Root", VexaloHelper.GetPath(root));
        Assert.Equal("Root/MainCanvas", VexaloHelper.GetPath(canvas));
        Assert.Equal("Root/MainCanvas/Panel", VexaloHelper.GetPath(panel));
        // An empty name still gets its separator, so this path ends in a slash.
        Assert.Equal("Root/MainCanvas/Panel/", VexaloHelper.GetPath(unnamed));
    }

    [Fact]
    public void FindHidden_NeedsTheFullPath_AndFindsInactiveObjectsAndTheRootItself()
    {
        using var scene = new CoreTestScene();
        var root = scene.Create("Root");
        var canvas = scene.Create("MainCanvas", root, active: false);
        var panel = scene.Create("Panel", canvas);

        Assert.Same(canvas, VexaloHelper.FindHidden(root, "Root/MainCanvas"));
        Assert.Same(panel, VexaloHelper.FindHidden(root, "Root/MainCanvas/Panel"));
        // The path is counted from the top of the hierarchy, not from the start object: even below
        // canvas the full path is needed, and "MainCanvas/Panel" finds nothing.
        Assert.Same(panel, VexaloHelper.FindHidden(canvas, "Root/MainCanvas/Panel"));
        Assert.Same(root, VexaloHelper.FindHidden(root, "Root"));
        Assert.Null(VexaloHelper.FindHidden(root, "MainCanvas"));
        Assert.Null(VexaloHelper.FindHidden(canvas, "MainCanvas/Panel"));
        // The comparison is exact, so an added slash at either end or a different case gives null.
        Assert.Null(VexaloHelper.FindHidden(root, "/Root/MainCanvas"));
        Assert.Null(VexaloHelper.FindHidden(root, "Root/MainCanvas/"));
        Assert.Null(VexaloHelper.FindHidden(root, "Root/maincanvas"));
        // The start object bounds the search to itself and its descendants, so an ancestor is not
        // found even by its correct path.
        Assert.Null(VexaloHelper.FindHidden(panel, "Root/MainCanvas"));
        Assert.Null(VexaloHelper.FindHidden(null, "Root"));
    }

    [Fact]
    public void FindHidden_ComparesWholeNames_NotNamePrefixes()
    {
        using var scene = new CoreTestScene();
        var root = scene.Create("Root");
        // Main is a prefix of MainCanvas, and its child's name starts with "Canvas", so a search
        // that compared parts of names could go down the wrong branch.
        var main = scene.Create("Main", root);
        scene.Create("CanvasPanel", main);
        var canvas = scene.Create("MainCanvas", root);
        var panel = scene.Create("Panel", canvas);

        Assert.Same(panel, VexaloHelper.FindHidden(root, "Root/MainCanvas/Panel"));
        Assert.Null(VexaloHelper.FindHidden(root, "Root/Main/Canvas"));
    }

    /// <summary>
    /// Both trees hold two objects whose path reads "R/a/b": b below a, and a single child named
    /// "a/b". The branch created first is searched first, so changing the creation order changes
    /// the answer.
    /// </summary>
    [Theory]
    [InlineData(true, "b")]
    [InlineData(false, "a/b")]
    public void FindHidden_WithASlashInAName_ReturnsTheFirstMatchInDepthFirstOrder(bool chainFirst, string expected)
    {
        using var scene = new CoreTestScene();
        var root = scene.Create("R");
        if (chainFirst)
        {
            scene.Create("b", scene.Create("a", root));
            scene.Create("a/b", root);
        }
        else
        {
            scene.Create("a/b", root);
            scene.Create("b", scene.Create("a", root));
        }

        Assert.Equal(expected, VexaloHelper.FindHidden(root, "R/a/b")?.Name);
    }

    [Fact]
    public void FindHiddenByName_ReturnsTheFirstInDepthFirstOrder_InactiveIncluded()
    {
        using var scene = new CoreTestScene();
        var root = scene.Create("Root");
        var first = scene.Create("First", root, active: false);
        var deep = scene.Create("Target", scene.Create("Inner", first));
        scene.Create("Target", root);

        // The nested Target wins over the one directly below Root, because First's whole branch is
        // searched before the next sibling.
        Assert.Same(deep, VexaloHelper.FindHiddenByName(root, "Target"));
        Assert.Same(root, VexaloHelper.FindHiddenByName(root, "Root"));
        Assert.Null(VexaloHelper.FindHiddenByName(root, "target"));
        Assert.Null(VexaloHelper.FindHiddenByName(first, "Root"));
    }

    [Fact]
    public void FindWithNameUpwards_LooksAtChildren_ThenSiblings_ThenEachAncestorsChildren()
    {
        using var scene = new CoreTestScene();
        var top = scene.Create("Top");
        var uncle = scene.Create("X", top);
        var parent = scene.Create("Parent", top);
        var start = scene.Create("Start", parent);
        var sibling = scene.Create("Y", parent);
        var ownChild = scene.Create("Y", start);
        scene.Create("X", scene.Create("Cousin", parent));
        var otherRoot = scene.Create("Z");

        // Start has both a child and a sibling named Y; children are looked at first.
        Assert.Same(ownChild, VexaloHelper.FindWithNameUpwards(start, "Y"));
        // Other has no children, so the search moves on to its siblings and finds Start's
        // neighbour Y.
        Assert.Same(sibling, VexaloHelper.FindWithNameUpwards(scene.Create("Other", parent), "Y"));

        // The start object is among its parent's children, so it can be its own answer.
        Assert.Same(ownChild, VexaloHelper.FindWithNameUpwards(ownChild, "Y"));
        // The X below Cousin is passed over, because only the direct children of each ancestor are
        // compared; the climb goes on to Top's child X.
        Assert.Same(uncle, VexaloHelper.FindWithNameUpwards(start, "X"));
        Assert.Same(parent, VexaloHelper.FindWithNameUpwards(start, "Parent"));
        // Ancestors are found only as children of a higher object. Top has no parent, so it cannot
        // be an answer, and neither can the separate root Z.
        Assert.Null(VexaloHelper.FindWithNameUpwards(start, "Top"));
        Assert.Null(VexaloHelper.FindWithNameUpwards(start, otherRoot.Name));
    }

    [Fact]
    public void FindWithNameBackWards_FollowsTheFirstChildren_Only()
    {
        using var scene = new CoreTestScene();
        var start = scene.Create("Image");
        var a = scene.Create("A", start);
        scene.Create("Image", scene.Create("Second", start));
        var image = scene.Create("Image", scene.Create("B", a));

        // The search follows Image, A, B, Image and skips its own start, which has the same name.
        // Second and the Image below it are off the line of first children.
        Assert.Same(image, VexaloHelper.FindWithNameBackWards(start, "Image"));
        Assert.Same(a, VexaloHelper.FindWithNameBackWards(start, "A"));
        Assert.Null(VexaloHelper.FindWithNameBackWards(start, "Second"));
        // The start object does not count as its own match, and without children there is nothing
        // left to look at.
        Assert.Null(VexaloHelper.FindWithNameBackWards(image, "Image"));
    }

    [Fact]
    public void FindInAllResources_FindsObjectsAndComponentsByName_InactiveIncluded()
    {
        using var scene = new CoreTestScene();
        var root = scene.Create("Root");
        var hidden = scene.Create("Hidden", root, active: false);
        var listener = scene.Create("Target", hidden).AddComponent<Listener>();
        scene.Create("Target").AddComponent<Quiet>();

        Assert.Same(hidden, VexaloHelper.FindInAllResources<SceneObject>(scene.Engine, "Hidden"));
        // A component is found by the name of its object. Two objects are named Target, and the
        // requested type decides between them.
        Assert.Same(listener, VexaloHelper.FindInAllResources<Listener>(scene.Engine, "Target"));
        // Both Targets have a Transform; the one under the inactive Hidden comes first and is
        // returned.
        Assert.Same(listener.Transform, VexaloHelper.FindInAllResources<Transform>(scene.Engine, "Target"));
        Assert.NotNull(VexaloHelper.FindInAllResources<Quiet>(scene.Engine, "Target"));
        Assert.Null(VexaloHelper.FindInAllResources<Listener>(scene.Engine, "Root"));
        Assert.Null(VexaloHelper.FindInAllResources<SceneObject>(scene.Engine, "Nothing"));
    }

    [Fact]
    public void FindInAllResources_FindsLoadedAssetsAfterTheScene()
    {
        using var scene = new CoreTestScene();
        var registry = new AssetRegistry();
        // The search receives only the engine, so the registry is made available as one of its
        // services.
        scene.Engine.Services.Set(registry);
        var notes = new TextAsset("bonjour"u8.ToArray()) { Name = "notes" };
        var released = new TextAsset([]) { Name = "old" };
        registry.Register("texts/notes", typeof(TextAsset), notes);
        registry.Register("texts/old", typeof(TextAsset), released);
        released.Release();
        // Shares its name with the asset, so the search for plain object below has two candidates
        // and shows that the scene comes first.
        scene.Create("notes");

        Assert.Same(notes, VexaloHelper.FindInAllResources<TextAsset>(scene.Engine, "notes"));
        Assert.Same(notes, VexaloHelper.FindInAllResources<Asset>(scene.Engine, "notes"));
        Assert.IsType<SceneObject>(VexaloHelper.FindInAllResources<object>(scene.Engine, "notes"));
        Assert.Null(VexaloHelper.FindInAllResources<Sprite>(scene.Engine, "notes"));
        // A released asset is not returned, although it was registered under its own path.
        Assert.Null(VexaloHelper.FindInAllResources<TextAsset>(scene.Engine, "old"));
    }

    [Fact]
    public void SafeDestroy_DestroysAtTheEndOfTheFrame_AndGivesTheDefault()
    {
        using var scene = new CoreTestScene();
        var doomed = scene.Create("Doomed");
        var keeper = scene.Create("Keeper");
        var removed = keeper.AddComponent<Listener>();
        var owner = scene.Create("Owner");
        var quiet = owner.AddComponent<Quiet>();

        // The returned null lets a caller clear its variable in the same statement. Nothing is
        // destroyed yet, as the three checks below show, and a null component is accepted.
        Assert.Null(VexaloHelper.SafeDestroy(doomed));
        Assert.Null(VexaloHelper.SafeDestroy(removed));
        Assert.Null(VexaloHelper.SafeDestroyGameObject(quiet));
        Assert.Null(VexaloHelper.SafeDestroyGameObject<Quiet>(null));
        Assert.False(doomed.IsDestroyed);
        Assert.False(removed.IsDestroyed);
        Assert.False(owner.IsDestroyed);

        scene.Frame();

        Assert.True(doomed.IsDestroyed);
        Assert.True(removed.IsDestroyed);
        // Passing a component to SafeDestroy removes only that component, so Keeper stays;
        // SafeDestroyGameObject takes the whole object, so Owner goes.
        Assert.False(keeper.IsDestroyed);
        Assert.True(owner.IsDestroyed);
    }

    /// <summary>
    /// The other characters keep their case, so "setactive" becomes "Setactive" and not
    /// "SetActive". Accented letters are raised too, a leading digit changes nothing, and null
    /// comes back as null.
    /// </summary>
    [Theory]
    [InlineData("setactive", "Setactive")]
    [InlineData("text", "Text")]
    [InlineData("addLayer", "AddLayer")]
    [InlineData("TEXT", "TEXT")]
    [InlineData("élément", "Élément")]
    [InlineData("i", "I")]
    [InlineData("1abc", "1abc")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Capitalize_UpperCasesTheFirstCharacterOnly(string? input, string? expected)
    {
        Assert.Equal(expected, VexaloHelper.Capitalize(input));
    }
}
