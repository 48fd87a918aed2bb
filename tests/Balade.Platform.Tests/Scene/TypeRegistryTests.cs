/*
 * Checks access to components by name through the type registry: setting members from text,
 * calling methods and adding components by class name. Failures are expected as a false result
 * with an error text, not as an exception. Most tests use a TestWorld, whose constructor registers
 * the test assembly, and aim at Settable, a component with members of the supported types. Its
 * Show method turns the stored value back into text for comparison.
 */
using System.Globalization;
using System.Numerics;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Platform.Tests.Scene;

public class TypeRegistryTests
{
    private readonly TestWorld _w = new();

    public enum Mode
    {
        None,
        Fast,
        Slow,
    }

    /// <summary>
    /// Vector components may be separated by commas, semicolons or spaces, with or without
    /// parentheses. A colour is given as hex digits or as numbers, and three numbers leave it fully
    /// opaque, hence the final FF. Text is stored with its outer spaces.
    /// </summary>
    [Theory]
    [InlineData("Count", "42", "42")]
    [InlineData("Ratio", "1.5", "1.5")]
    [InlineData("Title", " spaced ", " spaced ")]
    [InlineData("Visible", "True", "True")]
    [InlineData("Speed", "Fast", "Fast")]
    [InlineData("Offset", "(1.5, -2)", "<1.5, -2>")]
    [InlineData("Offset", "1.5;-2", "<1.5, -2>")]
    [InlineData("Position", "1 2 3", "<1, 2, 3>")]
    [InlineData("Tint", "#FF000080", "#FF000080")]
    [InlineData("Tint", "1,1,1", "#FFFFFFFF")]
    public void Sets_members_from_invariant_text(string member, string text, string expected)
    {
        var target = _w.Object("o").AddComponent<Settable>();
        // The error text doubles as the assertion message, so a failing case reports why the
        // registry refused the value.
        Assert.True(_w.Engine.Types.TrySetMember(target, member, text, CultureInfo.InvariantCulture, out var error), error);
        Assert.Equal(expected, target.Show(member));
    }

    /// <summary>
    /// In French the comma is the decimal separator and cannot part components as well: "1,5 -2" is
    /// read as 1.5 and -2, not as three numbers.
    /// </summary>
    [Theory]
    [InlineData("Ratio", "1,5", "1.5")]
    [InlineData("Offset", "1,5 -2", "<1.5, -2>")]
    [InlineData("Offset", "1,5;2", "<1.5, 2>")]
    public void Current_culture_numbers_use_its_decimal_separator(string member, string text, string expected)
    {
        var target = _w.Object("o").AddComponent<Settable>();
        Assert.True(_w.Engine.Types.TrySetMember(target, member, text, CultureInfo.GetCultureInfo("fr-FR"), out var error), error);
        Assert.Equal(expected, target.Show(member));
    }

    /// <summary>
    /// Enum values need the exact member name, so neither other casing nor a number is accepted. A
    /// property without a setter and an internal one are reported just like a name that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("Count", "4.5", "not a valid Int32")]
    [InlineData("Count", "", "not a valid Int32")]
    [InlineData("Ratio", "NaN", "not a valid Single")]
    [InlineData("Ratio", "1,5", "not a valid Single")]
    [InlineData("Visible", "yes", "not true or false")]
    [InlineData("Speed", "fast", "not a member of Mode")]
    [InlineData("Speed", "1", "not a member of Mode")]
    [InlineData("Offset", "1", "must have 2 components")]
    [InlineData("Tint", "#GG0000", "not an HTML colour")]
    [InlineData("Missing", "1", "has no public field or property 'Missing'")]
    [InlineData("ReadOnly", "1", "has no public field or property 'ReadOnly'")]
    [InlineData("Hidden", "1", "has no public field or property 'Hidden'")]
    public void Bad_member_or_value_is_a_reported_error(string member, string text, string expected)
    {
        var target = _w.Object("o").AddComponent<Settable>();
        Assert.False(_w.Engine.Types.TrySetMember(target, member, text, CultureInfo.InvariantCulture, out var error));
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // Count must still have its default of zero, which shows for the Count cases that a
        // refused value is not partly applied.
        Assert.Equal(0, target.Count);
    }

    [Fact]
    public void Only_registered_assemblies_are_reachable_by_name()
    {
        // The engine is built directly because TestWorld would already have registered this
        // assembly.
        var engine = new Engine(new ManualClock());
        var o = new SceneObject(engine, "o");
        Assert.Null(engine.Types.FindComponentType(nameof(Settable)));
        Assert.False(engine.Types.TryAddComponent(o, nameof(Settable), out _, out var error));
        Assert.Contains("unknown component class 'Settable'", error, StringComparison.Ordinal);

        // Adding by generic type needs no registration, yet setting a member or invoking a method
        // by name is still refused on that instance.
        var direct = o.AddComponent<Settable>();
        Assert.False(engine.Types.TrySetMember(direct, "Count", "1", CultureInfo.InvariantCulture, out error));
        Assert.False(engine.Types.TryInvoke(direct, "Bump", null, out _, out error));
        Assert.Contains("not a registered", error, StringComparison.Ordinal);

        engine.Types.Register(typeof(Settable).Assembly);
        Assert.True(engine.Types.TryAddComponent(o, nameof(Settable), out var added, out _));
        Assert.IsType<Settable>(added);
        // Registering one assembly does not open up framework types, and the base class Behaviour
        // is not offered as a component either.
        Assert.Null(engine.Types.FindComponentType("System.String"));
        Assert.Null(engine.Types.FindComponentType(nameof(Behaviour)));
    }

    [Fact]
    public void Invoke_by_name_with_zero_or_one_argument()
    {
        var target = _w.Object("o").AddComponent<Settable>();
        Assert.True(_w.Engine.Types.TryInvoke(target, "Bump", null, out _, out _));
        Assert.True(_w.Engine.Types.TryInvoke(target, "Add", [5], out var result, out _));
        // Bump raised Count to 1 and Add(5) returns the new total, 6. The later refused calls take
        // no part in this.
        Assert.Equal(6, result);
        Assert.False(_w.Engine.Types.TryInvoke(target, "Add", [5, 6], out _, out var error));
        Assert.Contains("at most one argument", error, StringComparison.Ordinal);
        Assert.False(_w.Engine.Types.TryInvoke(target, "Nope", null, out _, out error));
        Assert.Contains("no public operation 'Nope'", error, StringComparison.Ordinal);
        // Arguments are not converted from text as member values are: a string for an int
        // parameter is an error.
        Assert.False(_w.Engine.Types.TryInvoke(target, "Add", ["x"], out _, out error));
        Assert.Contains("takes a Int32", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Mixes fields and properties so that both kinds of member are covered. ReadOnly and Hidden
    /// exist to be refused.
    /// </summary>
    public sealed class Settable : Behaviour
    {
        public int Count;
        public float Ratio;
        public string Title = string.Empty;
        public bool Visible;
        public Mode Speed;
        public Vector2 Offset;
        public Vector3 Position { get; set; }
        public Color Tint { get; set; }

        public int ReadOnly => 1;

        internal int Hidden { get; set; }

        public void Bump() => Count++;

        public int Add(int value) => Count += value;

        /// <summary>
        /// Formats with the invariant culture, so the expected text is the same whichever culture
        /// the value was parsed with. An unknown name gives "?" and fails the comparison.
        /// </summary>
        public string Show(string member) => member switch
        {
            "Count" => Count.ToString(CultureInfo.InvariantCulture),
            "Ratio" => Ratio.ToString(CultureInfo.InvariantCulture),
            "Title" => Title,
            "Visible" => Visible.ToString(),
            "Speed" => Speed.ToString(),
            "Offset" => Offset.ToString(null, CultureInfo.InvariantCulture),
            "Position" => Position.ToString(null, CultureInfo.InvariantCulture),
            "Tint" => Tint.ToHex(),
            _ => "?",
        };
    }
}
