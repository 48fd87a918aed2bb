/*
 * Checks that a faulty template fails with a TemplateException naming its source, its line and the
 * problem, and that the failed attempt leaves no trace in the scene. The main theory runs each row
 * of Broken through Instantiate under a fresh parent, then compares object count, children and
 * Awake count with values taken beforehand. Rows cover faults in the XML itself, in transforms,
 * fields, references and stored calls, and faults that show up while objects are being built. Two
 * further facts cover an engine without an asset resolver and a template file that does not exist.
 */
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Platform.Tests.Templates;

public class TemplateErrorTests : TemplateTestBase
{
    private const string Head = "<template>\n<object name=\"Root\">\n";
    private const string Tail = "\n</object>\n</template>";

    /// <summary>
    /// xUnit creates a new instance of the class for each row, so these assets are registered
    /// afresh each time. "Sprites/none" is deliberately absent here: its row needs a path that the
    /// resolver cannot find.
    /// </summary>
    public TemplateErrorTests()
    {
        Resolver.Add("Sprites/leaf");
        Resolver.Items["Sprites/other"] = new OtherAsset { ResourcePath = "Sprites/other" };
    }

    /// <summary>Line 3 is the first line inside the root object (see <see cref="Head"/>).</summary>
    public static TheoryData<string, int, string> Broken => new()
    {
        // The file itself
        { "<template>\n<object name=\"A\">\n</template>", 3, "does not match the end tag" },
        { "<!DOCTYPE template [<!ENTITY e \"x\">]>\n<template/>", 1, "DTD is prohibited" },
        { "\n<prefab/>", 2, "the root element must be 'template' or 'scene', not 'prefab'" },
        { "<template>\n<object name=\"A\"/>\n<object name=\"B\"/>\n</template>", 1, "a template holds exactly one top-level object, this one has 2" },
        { Head + "<compnent type=\"Probe\"/>" + Tail, 3, "unknown element 'compnent' in 'object'" },
        { Head + "<object nmae=\"B\"/>" + Tail, 3, "unknown attribute 'nmae' on 'object'" },
        { Head + "<object/>" + Tail, 3, "an object needs a 'name' attribute" },
        { Head + "<object name=\"a/b\"/>" + Tail, 3, "the object name 'a/b' contains '/'" },
        { Head + "<object name=\"B\" active=\"yes\"/>" + Tail, 3, "'active' must be \"true\" or \"false\", not \"yes\"" },
        { Head + "<object name=\"B\" layer=\"40\"/>" + Tail, 3, "'layer' must be a whole number from 0 to 31, not \"40\"" },
        { Head + "loose text" + Tail, 2, "unexpected text in 'object'" },

        // Transforms
        { Head + "<transform position=\"1 2\"/>" + Tail, 3, "'position': '1 2' must have 3 components" },
        { Head + "<transform rotation=\"0 0 0 1\" euler=\"0 90 0\"/>" + Tail, 3, "give either 'rotation' or 'euler', not both" },
        { Head + "<transform rotation=\"0 0 0 0\"/>" + Tail, 3, "the rotation quaternion has zero length" },
        { Head + "<transform/>\n<transform/>" + Tail, 4, "the object 'Root' has more than one 'transform' element" },
        { Head + "<component type=\"Transform\"/>" + Tail, 3, "every object has a Transform; give its values with a 'transform' element" },
        { Head + "<component type=\"FancyTransform\"/>\n<component type=\"FancyTransform\"/>" + Tail, 4, "the object 'Root' already has a FancyTransform" },
        { Head + "<component type=\"FancyTransform\" enabled=\"false\"/>" + Tail, 3, "FancyTransform is not a behaviour and has no enabled flag" },

        // Components and fields
        { Head + "<component type=\"Nope\"/>" + Tail, 3, "unknown component class 'Nope' (only registered classes can be used)" },
        { Head + "<component type=\"String\"/>" + Tail, 3, "unknown component class 'String'" },
        { Head + "<component>\n</component>" + Tail, 3, "a component needs a 'type' attribute" },
        { Head + "<component type=\"NeedsArgument\"/>" + Tail, 3, "NeedsArgument has no public parameterless constructor, so a file cannot create it" },
        { Head + "<component type=\"Probe\">\n<field name=\"lable\" value=\"x\"/>\n</component>" + Tail, 4, "Probe has no public field or property 'lable' that a template can set" },
        { Head + "<component type=\"Probe\">\n<field name=\"Enabled\" value=\"false\"/>\n</component>" + Tail, 4, "Probe has no public field or property 'Enabled'" },
        { Head + "<component type=\"Probe\">\n<field name=\"Callback\" value=\"x\"/>\n</component>" + Tail, 4, "Probe.Callback is a Action: a template cannot set it" },
        { Head + "<component type=\"Probe\">\n<field name=\"count\" value=\"1\"/>\n<field name=\"count\" value=\"2\"/>\n</component>" + Tail, 5, "Probe.count is given more than once" },
        { Head + "<component type=\"Probe\">\n<field name=\"count\" value=\"douze\"/>\n</component>" + Tail, 4, "Probe.count: 'douze' is not a valid Int32" },
        { Head + "<component type=\"Probe\">\n<field name=\"speed\" value=\"1,5\"/>\n</component>" + Tail, 4, "Probe.speed: '1,5' is not a valid Single" },
        { Head + "<component type=\"Probe\">\n<field name=\"mode\" value=\"running\"/>\n</component>" + Tail, 4, "Probe.mode: 'running' is not a member of ProbeMode" },
        { Head + "<component type=\"Probe\">\n<field name=\"count\" null=\"true\"/>\n</component>" + Tail, 4, "Probe.count is a Int32, which cannot be null" },
        { Head + "<component type=\"Probe\">\n<field name=\"count\" value=\"1\" asset=\"x\"/>\n</component>" + Tail, 4, "Probe.count: give only one of 'value', 'asset'" },
        { Head + "<component type=\"Probe\">\n<field name=\"count\" ref=\".\"/>\n</component>" + Tail, 4, "Probe.count is a Int32, not a reference to an object or a component" },
        { Head + "<component type=\"Probe\">\n<field name=\"icon\" value=\"Sprites/leaf\"/>\n</component>" + Tail, 4, "Probe.icon is a TestAsset: give it with 'asset'" },
        { Head + "<component type=\"Probe\">\n<field name=\"numbers\" value=\"1\"/>\n</component>" + Tail, 4, "Probe.numbers is a list; give its items with 'item' elements" },
        { Head + "<component type=\"Probe\">\n<field name=\"numbers\">\n<item value=\"1\"/>\n<item value=\"x\"/>\n</field>\n</component>" + Tail, 6, "Probe.numbers[1]: 'x' is not a valid Int32" },
        { Head + "<component type=\"Probe\">\n<field name=\"numbers\">\n<value>1</value>\n</field>\n</component>" + Tail, 5, "unknown element 'value' in 'field'" },

        // References
        { Head + "<component type=\"Probe\">\n<field name=\"target\" ref=\"Missing/Child\"/>\n</component>" + Tail, 4, "Probe.target: no object at 'Missing/Child' in this template" },
        { Head + "<component type=\"Probe\">\n<field name=\"peer\" ref=\"Child\"/>\n</component>\n<object name=\"Child\"/>" + Tail, 4, "Probe.peer: 'Child' has no Probe component" },
        { Head + "<component type=\"Probe\">\n<field name=\"anything\" ref=\".\" component=\"Other\"/>\n</component>" + Tail, 4, "Probe.anything: 'Root' has no Other component".Replace("'Root'", "'.'", StringComparison.Ordinal) },
        { Head + "<component type=\"Probe\">\n<field name=\"peer\" ref=\".\" component=\"Other\"/>\n</component>" + Tail, 4, "Probe.peer: Other is not a Probe" },
        { Head + "<component type=\"Probe\">\n<field name=\"target\" ref=\".\" component=\"Probe\"/>\n</component>" + Tail, 4, "Probe.target refers to an object, not a component" },
        { Head + "<component type=\"Probe\">\n<field name=\"links\">\n<item ref=\"Nowhere\"/>\n</field>\n</component>" + Tail, 5, "Probe.links[0]: no object at 'Nowhere' in this template" },

        // Stored calls
        { Head + "<component type=\"Probe\">\n<field name=\"onFire\">\n<call target=\".\" component=\"Probe\" operation=\"fier\"/>\n</field>\n</component>" + Tail, 5, "Probe.onFire: Probe has no public operation 'fier'" },
        { Head + "<component type=\"Probe\">\n<field name=\"onFire\">\n<call target=\"Ghost\" component=\"Probe\" operation=\"fire\"/>\n</field>\n</component>" + Tail, 5, "Probe.onFire: no object at 'Ghost' in this template" },
        { Head + "<component type=\"Probe\">\n<field name=\"onFire\">\n<call target=\".\" component=\"Nope\" operation=\"fire\"/>\n</field>\n</component>" + Tail, 5, "Probe.onFire: unknown component class 'Nope'" },
        { Head + "<component type=\"Probe\">\n<field name=\"onFire\">\n<call target=\".\" component=\"Probe\" operation=\"fireWith\"/>\n</field>\n</component>" + Tail, 5, "Probe.onFire: Probe.fireWith takes an argument (String)" },
        { Head + "<component type=\"Probe\">\n<field name=\"onFire\">\n<call target=\".\" component=\"Probe\" operation=\"fire\" argument=\"x\"/>\n</field>\n</component>" + Tail, 5, "Probe.onFire: Probe.fire takes no argument" },
        { Head + "<component type=\"Probe\">\n<field name=\"onFire\">\n<call target=\".\" component=\"Probe\" operation=\"setCount\" argument=\"abc\"/>\n</field>\n</component>" + Tail, 5, "Probe.setCount takes a Int32, which cannot be read from \"abc\"" },
        { Head + "<component type=\"Probe\">\n<field name=\"onFire\">\n<call component=\"Probe\" operation=\"fire\"/>\n</field>\n</component>" + Tail, 5, "Probe.onFire: a call needs a 'target' attribute" },

        // Found only while building: assets and members that refuse their value
        { Head + "<component type=\"Probe\">\n<field name=\"icon\" asset=\"Sprites/none\"/>\n</component>" + Tail, 4, "no TestAsset asset found at 'Sprites/none'" },
        { Head + "<component type=\"Probe\">\n<field name=\"icons\">\n<item asset=\"Sprites/leaf\"/>\n<item asset=\"Sprites/other\"/>\n</field>\n</component>" + Tail, 6, "the asset at 'Sprites/other' is a OtherAsset, not a TestAsset" },
        { Head + "<component type=\"LifecycleCounter\"/>\n<object name=\"A\"/>\n<object name=\"B\">\n<component type=\"ExplodingConstructor\"/>\n</object>" + Tail, 6, "InvalidOperationException: cannot be built" },
        { Head + "<component type=\"LifecycleCounter\"/>\n<object name=\"Deep\">\n<component type=\"FailingSetter\">\n<field name=\"Value\" value=\"3\"/>\n</component>\n</object>" + Tail, 6, "FailingSetter.Value cannot be set: ArgumentOutOfRangeException: no thanks" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_template_names_file_line_and_problem_and_adds_nothing(string xml, int line, string problem)
    {
        // Created before the count is taken, so that the parent itself is part of the baseline and
        // only objects left behind by the failed call can change the number.
        var parent = new SceneObject(Engine, "Parent");
        var before = ObjectCount;
        // Compared as a difference, not with zero, because the counter is read from the class and
        // may already hold awakenings from earlier tests.
        var awakenedBefore = LifecycleCounter.Awakened;

        // The source name is passed explicitly because it has to come back as the first part of
        // the message.
        var e = Assert.Throws<TemplateException>(() => Instantiate(xml, parent, source: "Prefabs/broken.xml"));

        Assert.StartsWith($"Prefabs/broken.xml, line {line}: ", e.Message, StringComparison.Ordinal);
        // A substring is enough here, since several rows give only the telling part of the
        // wording, such as "DTD is prohibited", which comes from the XML reader.
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        Assert.Equal(line, e.Line);
        // Catches objects that were created and then merely left without a parent, which the check
        // on Children would miss.
        Assert.Equal(before, ObjectCount);
        Assert.Empty(parent.Children);
        Assert.Equal(awakenedBefore, LifecycleCounter.Awakened);
        // Runs a frame after the failure, so that anything still queued for a half-built object
        // would show up as a logged error.
        Tick();
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void An_asset_without_a_resolver_is_an_error_of_its_line()
    {
        // Takes away the service that the base class's Resolver is reached through. The template
        // itself is valid, so the missing service is the only possible cause of the exception.
        Engine.Services.Remove<Balade.Platform.Assets.IAssetResolver>();
        var e = Assert.Throws<TemplateException>(() =>
            Instantiate(Head + "<component type=\"Probe\">\n<field name=\"icon\" asset=\"Sprites/leaf\"/>\n</component>" + Tail));
        Assert.Equal("test.xml, line 4: the asset 'Sprites/leaf' cannot be loaded: no asset resolver is set on the engine", e.Message);
        // No parent was given either, so an object left behind would appear among the scene's
        // roots.
        Assert.Empty(Engine.Scene.Roots);
    }

    [Fact]
    public void A_template_file_that_does_not_exist_names_its_path()
    {
        // A new GUID in the name makes it practically certain that no such file exists in the
        // shared temp folder.
        var path = Path.Combine(Path.GetTempPath(), $"none-{Guid.NewGuid():N}.xml");
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.For(Engine).LoadFile(path));
        // The message has the path but no line number, as there is no text to point into.
        Assert.Equal($"{path}: file not found", e.Message);
    }
}
