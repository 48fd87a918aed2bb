/*
 * Checks that plain data classes marked as template records can be written inline in a component's
 * fields, nested and in arrays. The classes above the tests form the sample data: RuleHolder holds
 * a RuleBook, whose Rules hold a SizeSettings and a list. The tests take one text through reading,
 * repeated instantiation, cloning and writing, and a final theory checks that wrong forms are
 * refused while parsing.
 */
using Balade.Platform.Scene;
using Balade.Platform.Templates;

namespace Balade.Platform.Tests.Templates;

[TemplateRecord]
public class RuleSettings
{
    public bool Set;
}

/// <summary>
/// Has no TemplateRecord attribute of its own, only the one on its base class, and is still filled
/// as a record. Both the inherited Set and its own Size can be given.
/// </summary>
public sealed class SizeSettings : RuleSettings
{
    public int Size;
}

[TemplateRecord]
public sealed class Rule
{
    public string Name = string.Empty;
    public float Target;
    /// <summary>
    /// The initialisers serve as defaults: a rule whose text leaves out Font and Steps still has an
    /// object and an empty list, not null.
    /// </summary>
    public SizeSettings Font = new();
    public List<int> Steps = [];
}

[TemplateRecord]
public sealed class RuleBook
{
    public Rule[] Rules = [];
}

public sealed class RuleHolder : Behaviour
{
    public RuleBook Book = new();
    /// <summary>
    /// Nullable, so the template may give null="true" here.
    /// </summary>
    public Rule? Single;
}

/// <summary>Plain data members written inline: records in records, arrays of them, through read, clone and write.</summary>
public class TemplateRecordTests : TemplateTestBase
{
    /// <summary>
    /// The first rule gives each member and the second only its name, so that values from the file
    /// and defaults are tested side by side.
    /// </summary>
    private const string Book = """
        <template><object name="Label"><component type="RuleHolder">
          <field name="Book">
            <field name="Rules">
              <item>
                <field name="Name" value="narrow"/>
                <field name="Target" value="720.5"/>
                <field name="Font"><field name="Set" value="true"/><field name="Size" value="20"/></field>
                <field name="Steps"><item value="1"/><item value="2"/></field>
              </item>
              <item><field name="Name" value="wide"/></item>
            </field>
          </field>
          <field name="Single" null="true"/>
        </component></object></template>
        """;

    [Fact]
    public void Nested_records_and_arrays_of_them_are_built_with_their_values()
    {
        var book = Instantiate(Book).GetComponent<RuleHolder>()!.Book;

        Assert.Equal(2, book.Rules.Length);
        Assert.Equal("narrow", book.Rules[0].Name);
        Assert.Equal(720.5f, book.Rules[0].Target);
        Assert.True(book.Rules[0].Font.Set);
        Assert.Equal(20, book.Rules[0].Font.Size);
        Assert.Equal([1, 2], book.Rules[0].Steps);

        // Members the file leaves out keep the record's own defaults.
        Assert.Equal("wide", book.Rules[1].Name);
        Assert.False(book.Rules[1].Font.Set);
        Assert.Empty(book.Rules[1].Steps);
    }

    [Fact]
    public void Each_instance_and_each_clone_gets_records_of_its_own()
    {
        var definition = Parse(Book);
        var first = TemplateInstantiator.Instantiate(Engine, definition).GetComponent<RuleHolder>()!;
        var second = TemplateInstantiator.Instantiate(Engine, definition).GetComponent<RuleHolder>()!;
        // The clone is taken before the change below; taken afterwards, it would rightly hold 99.
        var clone = SceneCloner.Clone(first.GameObject).GetComponent<RuleHolder>()!;

        first.Book.Rules[0].Font.Size = 99;

        Assert.Equal(20, second.Book.Rules[0].Font.Size);
        Assert.Equal(20, clone.Book.Rules[0].Font.Size);
        // The two lists have equal contents, so only a comparison by identity can reveal a shared
        // one.
        Assert.NotSame(first.Book.Rules[0].Steps, clone.Book.Rules[0].Steps);
    }

    [Fact]
    public void Written_records_read_back_the_same()
    {
        var original = Instantiate(Book);

        var text = TemplateWriter.Write(original);
        var copy = Instantiate(text, source: "saved.xml").GetComponent<RuleHolder>()!;

        // Equal text alone would not notice a value lost on the first write, since it would be
        // missing from both; the two checks below guard against that.
        Assert.Equal(text, TemplateWriter.Write(copy.GameObject));
        Assert.Equal(20, copy.Book.Rules[0].Font.Size);
        Assert.Equal("wide", copy.Book.Rules[1].Name);
    }

    [Theory]
    [InlineData("<field name=\"Book\" value=\"x\"/>", "RuleHolder.Book is a RuleBook: give its members with 'field' elements")]
    [InlineData("<field name=\"Book\">text</field>", "RuleHolder.Book is a RuleBook: give its members with 'field' elements")]
    [InlineData("<field name=\"Book\"><field name=\"Nope\" value=\"1\"/></field>", "RuleBook has no public field or property 'Nope'")]
    [InlineData("<field name=\"Single\"><field name=\"Target\" value=\"1,5\"/></field>", "Rule.Target")]
    [InlineData("<field name=\"Single\"><field name=\"Name\" value=\"a\"/><field name=\"Name\" value=\"b\"/></field>", "the member 'Name' is given twice")]
    [InlineData("<field name=\"Single\"><item value=\"1\"/></field>", "unknown element 'item'")]
    public void A_record_written_wrongly_is_refused_with_its_line(string field, string problem)
    {
        var xml = $"<template><object name=\"L\"><component type=\"RuleHolder\">\n{field}</component></object></template>";

        // Only Parse is called, so these faults must be found without building any object. Faults
        // inside a record are reported under the record's class, such as "Rule.Target", not under
        // the component holding it.
        var e = Assert.Throws<TemplateException>(() => Parse(xml));

        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.Contains("line 2", e.Message, StringComparison.Ordinal);
    }
}
