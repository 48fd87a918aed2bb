using System.Text;
using Balade.Platform.Templates;

namespace Balade.Platform.Tests.Templates;

/// <summary>Nesting is bounded before anything recurses over it: a deeply nested file is refused, naming itself, instead of overflowing the stack.</summary>
public sealed class TemplateDepthTests : TemplateTestBase
{
    [Theory]
    [InlineData(TemplateParser.MaxDepth - 1, true)]
    [InlineData(TemplateParser.MaxDepth, false)]
    [InlineData(6000, false)]
    [InlineData(200_000, false)]
    public void ObjectsNestedBeyondTheLimit_AreRefusedWithTheFileAndLine(int objects, bool accepted)
    {
        var xml = Nested(objects);

        if (accepted)
        {
            var built = Instantiate(xml, source: "solvanes/prefabs/deep");
            var depth = 1;
            for (var o = built; o.ChildCount > 0; o = o.GetChild(0))
            {
                depth++;
            }

            Assert.Equal(objects, depth);
            return;
        }

        var error = Assert.Throws<TemplateException>(() => Parse(xml, "solvanes/prefabs/deep"));
        Assert.Equal("solvanes/prefabs/deep", error.SourceName);
        Assert.Equal(TemplateParser.MaxDepth + 1, error.Line);
        Assert.Equal($"solvanes/prefabs/deep, line {TemplateParser.MaxDepth + 1}: elements are nested more than {TemplateParser.MaxDepth} deep", error.Message);
        Assert.Equal(0, ObjectCount);
    }

    // One object per line inside the "template" root, so the object at depth d (root = 1) is on line d.
    private static string Nested(int objects)
    {
        var text = new StringBuilder("<template>\n");
        for (var i = 0; i < objects; i++)
        {
            text.Append("<object name=\"o\">\n");
        }

        for (var i = 0; i < objects; i++)
        {
            text.Append("</object>");
        }

        return text.Append("</template>").ToString();
    }
}
