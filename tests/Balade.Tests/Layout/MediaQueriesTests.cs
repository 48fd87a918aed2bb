/*
 * Checks that a label's font follows the media rules for the screen width, and that ClosestTo
 * picks the right rule. The font tests build a scene and a ruled label through Label, run frames
 * so that ManageMediaQueries acts, then read Text.FontSize. The ClosestTo tests call the extension
 * method directly on arrays made with Rule, without a scene. The last test loads the same kind of
 * rules from template XML and checks both the parsed values and the font they lead to.
 */
using Balade.Layout;
using Balade.Platform.Templates;
using Balade.Platform.UI;

namespace Balade.Tests.Layout;

public class MediaQueriesTests
{
    /// <summary>
    /// A rule given just a type and a target still has Set true, with a font size of 0. That does
    /// no harm in the ClosestTo tests, which never apply a rule to a label.
    /// </summary>
    private static MediaQuerie Rule(MediaQueriesType type, int target, int font = 0, bool set = true) =>
        new() { MediaQueriesType = type, TargetSize = target, FontSize = new FontSizeQuerieSettings { Set = set, FontSize = font } };

    /// <summary>
    /// The label starts at font size 24, a size no rule in these tests uses, so reading 24
    /// afterwards means that no rule was applied. Nothing is evaluated here: the caller must run a
    /// frame first.
    /// </summary>
    private static (LayoutScene Scene, Text Label) Label(int width, int height, params MediaQuerie[] rules)
    {
        var scene = new LayoutScene(width, height);
        var o = LayoutScene.Box(scene.Root, "Label", 200, 50).GameObject;
        var label = o.AddComponent<Text>();
        label.FontSize = 24;
        o.AddComponent<ManageMediaQueries>().MediaQueries = new MediaQueries { MediaQueriesArr = rules };
        return (scene, label);
    }

    [Theory]
    [InlineData(800, 600, 24)]   // closest is 720, and 800 is not below it
    [InlineData(700, 600, 20)]   // below the closest, 720
    [InlineData(1000, 1000, 28)] // square: closest is 1080, 1000 is below it
    [InlineData(720, 1280, 24)]  // portrait: exactly at 720 is not below
    [InlineData(1280, 720, 24)]  // landscape: closest is 1080, 1280 is above
    [InlineData(0, 0, 20)]       // minimised: closest is 720, 0 is below
    public void The_width_rule_closest_to_the_screen_sets_the_font_below_its_target(int width, int height, int font)
    {
        var (scene, label) = Label(width, height, Rule(MediaQueriesType.MaxWidth, 720, 20), Rule(MediaQueriesType.MaxWidth, 1080, 28));

        scene.Frame();

        Assert.Equal(font, label.FontSize);
    }

    /// <summary>
    /// Both rules have a target of 5000, far above the screen sizes, so either would change the
    /// font if it counted. The first is left out for its kind, the second for its unset font.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(0, 0)]
    public void Height_rules_and_rules_without_a_set_font_never_change_it(int width, int height)
    {
        var (scene, label) = Label(width, height, Rule(MediaQueriesType.MaxHeight, 5000, 10), Rule(MediaQueriesType.MaxWidth, 5000, 12, set: false));

        scene.Frame();

        Assert.Equal(24, label.FontSize);
    }

    [Fact]
    public void A_live_resize_takes_the_rule_of_the_new_width_and_a_wider_rule_brings_a_larger_font_back()
    {
        // At width 1280 the distances to 800, 1400 and 2000 are 480, 120 and 720, so the middle
        // rule gives 22. Width 720 is nearest to 800 and gives 18; width 1920 is nearest to 2000
        // and gives 26.
        var (scene, label) = Label(1280, 720, Rule(MediaQueriesType.MaxWidth, 800, 18), Rule(MediaQueriesType.MaxWidth, 1400, 22), Rule(MediaQueriesType.MaxWidth, 2000, 26));
        scene.Frame();
        Assert.Equal(22, label.FontSize);

        scene.Resize(720, 1280);
        scene.Frame();
        Assert.Equal(18, label.FontSize);

        scene.Resize(1920, 1080);
        scene.Frame();
        Assert.Equal(26, label.FontSize);

        // Nothing is put back by itself: a width no rule covers keeps the last size.
        scene.Resize(2600, 1400);
        scene.Frame();
        Assert.Equal(26, label.FontSize);
    }

    [Theory]
    [InlineData(900, 0)]                 // 720 and 1080 are equally far: the first wins
    [InlineData(int.MaxValue, 2)]        // far targets without overflow
    [InlineData(int.MinValue, 3)]
    [InlineData(1000, 1)]
    public void ClosestTo_finds_the_nearest_rule_of_the_kind_without_overflow(int target, int expected)
    {
        // The two extreme targets make a plain int difference wrap: int.MaxValue minus
        // (int.MinValue + 5) is 4294967290, which an int holds as -6. The MaxHeight rule at 1000
        // matches the last target exactly, yet must lose to the MaxWidth rule at 1080.
        var rules = new[]
        {
            Rule(MediaQueriesType.MaxWidth, 720),
            Rule(MediaQueriesType.MaxWidth, 1080),
            Rule(MediaQueriesType.MaxWidth, int.MaxValue - 5),
            Rule(MediaQueriesType.MaxWidth, int.MinValue + 5),
            Rule(MediaQueriesType.MaxHeight, 1000),
        };

        Assert.Same(rules[expected], rules.ClosestTo(target, MediaQueriesType.MaxWidth));
        Assert.Same(rules[4], rules.ClosestTo(target, MediaQueriesType.MaxHeight));
    }

    [Fact]
    public void ClosestTo_gives_none_without_a_rule_of_that_kind()
    {
        Assert.Null(new[] { Rule(MediaQueriesType.MaxHeight, 720) }.ClosestTo(720, MediaQueriesType.MaxWidth));
        // A null array and a null element both count as having no matching rule, rather than
        // throwing.
        Assert.Null(((MediaQuerie[]?)null).ClosestTo(720, MediaQueriesType.MaxWidth));
        Assert.Null(new MediaQuerie?[] { null }.ClosestTo(720, MediaQueriesType.MaxWidth));
    }

    [Fact]
    public void A_template_carries_the_rules_with_their_nested_settings()
    {
        // Width 700 is below the 720 target, so the first rule applies and turns the template's 24
        // into 20.
        var scene = new LayoutScene(700, 1000);
        var xml = """
            <template><object name="Label">
              <component type="RectTransform"/>
              <component type="Text"><field name="FontSize" value="24"/></component>
              <component type="ManageMediaQueries">
                <field name="MediaQueries"><field name="MediaQueriesArr">
                  <item>
                    <field name="MediaQueriesType" value="MaxWidth"/>
                    <field name="TargetSize" value="720"/>
                    <field name="Width"><field name="Set" value="true"/><field name="Width" value="300"/></field>
                    <field name="FontSize"><field name="Set" value="true"/><field name="FontSize" value="20"/></field>
                  </item>
                  <item><field name="MediaQueriesType" value="MaxHeight"/><field name="TargetSize" value="1000"/></item>
                </field></field>
              </component>
            </object></template>
            """;

        var o = TemplateInstantiator.Instantiate(scene.Engine, TemplateParser.Parse(scene.Engine.Types, xml, "label.xml"), scene.Root);
        scene.Frame();

        var rules = o.GetComponent<ManageMediaQueries>()!.MediaQueries.MediaQueriesArr;
        Assert.Equal(2, rules.Length);
        Assert.Equal(300, rules[0].Width.Width);
        Assert.Equal(MediaQueriesType.MaxHeight, rules[1].MediaQueriesType);
        Assert.Equal(20, o.GetComponent<Text>()!.FontSize);
    }
}
