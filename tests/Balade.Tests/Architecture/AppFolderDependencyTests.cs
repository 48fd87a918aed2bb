/*
 * Checks the compiled app against the folder order in AppFolders. FolderCheck walks the uses
 * TypeUses collects from a module, and the tests expect no upward use and no app type without a
 * folder. Because an always-empty result would also pass, SyntheticModule supplies small modules
 * with one known use each to prove that the check reports them. The remaining tests pin the rules
 * of AppFolders itself and compare its order with the table in docs/architecture.md.
 */
using System.Text.RegularExpressions;
using Balade.Core.App;
using Mono.Cecil;

namespace Balade.Tests.Architecture;

/// <summary>The app's folders use each other one way only, as <see cref="AppFolders"/> and docs/architecture.md say.</summary>
public sealed partial class AppFolderDependencyTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case opens the assembly file and
    /// Dispose closes it again.
    /// </summary>
    private readonly ModuleDefinition _app = ModuleDefinition.ReadModule(typeof(VexAppManager).Assembly.Location);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void No_folder_of_the_app_uses_a_folder_above_it()
    {
        var violations = FolderCheck.Violations(_app);

        Assert.True(violations.Count == 0, "Uses against the folder table:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void Every_type_of_the_app_is_in_a_folder_of_the_table()
    {
        // Violations skips a use when either type has no folder, so a type missing from the table
        // would go unchecked there; this test closes that gap.
        Assert.Empty(FolderCheck.TypesOutsideTheTable(_app));
    }

    [Theory]
    [InlineData(SyntheticModule.BaseType, "Used", "base type")]
    [InlineData(SyntheticModule.Interface, "IUsed", "interface")]
    [InlineData(SyntheticModule.Field, "Used", "field mUsed")]
    [InlineData(SyntheticModule.Signature, "Used", "signature of Make")]
    [InlineData(SyntheticModule.GenericArgument, "Used", "signature of Take")]
    [InlineData(SyntheticModule.Call, "Used", "body of Apply")]
    [InlineData(SyntheticModule.NewObject, "Used", "body of Apply")]
    [InlineData(SyntheticModule.TypeToken, "Used", "body of Apply")]
    [InlineData(SyntheticModule.FieldAccess, "Used", "body of Apply")]
    [InlineData(SyntheticModule.LocalArray, "Used", "body of Apply")]
    [InlineData(SyntheticModule.CaughtException, "Used", "body of Apply")]
    [InlineData(SyntheticModule.Attribute, "UsedAttribute", "attribute")]
    [InlineData(SyntheticModule.NestedType, "Used", "field captured")]
    public void A_use_of_a_folder_above_is_reported_with_both_types_whatever_its_kind(string kind, string used, string where)
    {
        // The same use is built in both directions. Layers is at index 10 and Setters at 13, so
        // Layers using Setters is the one violation and the swapped module must give none.
        var upward = new SyntheticModule("Balade.Layers", "Balade.Setters", kind);
        var downward = new SyntheticModule("Balade.Setters", "Balade.Layers", kind);

        var violation = Assert.Single(FolderCheck.Violations(upward.Module));
        Assert.Equal($"Balade.Layers.User (Layers) uses Balade.Setters.{used} (Setters) in its {where}", violation.ToString());
        Assert.Empty(FolderCheck.Violations(downward.Module));
    }

    [Theory]
    [InlineData("Layers", "Setters", false)]
    [InlineData("Layers", "App", false)]
    [InlineData("Codecs", "App", false)]
    [InlineData("Resources", "App", false)]
    [InlineData("Package", "Resources", false)]
    [InlineData("Gallery", "Startup", false)]
    [InlineData("Setters", "Layers", true)]
    [InlineData("App", "Layers", true)]
    [InlineData("Startup", "Gallery", true)]
    [InlineData("Layers", "Layers", true)]
    public void The_table_lets_a_folder_use_only_the_folders_below_it(string user, string used, bool allowed)
    {
        Assert.Equal(allowed, AppFolders.MayUse(user, used));
    }

    [Theory]
    [InlineData("Balade.Core", null)]
    [InlineData("Balade.Core.Package", "Package")]
    [InlineData("Balade.Core.App", "App")]
    [InlineData("Balade.Layers.Templates", "Layers")]
    [InlineData("Balade", "Program")]
    [InlineData("Balade.Core.Other", null)]
    [InlineData("Balade.Platform", null)]
    public void A_namespace_belongs_to_its_folder_and_an_unknown_one_to_none(string @namespace, string? folder)
    {
        // "Balade" matches only exactly, so Balade.Platform gets null rather than Program, while
        // Balade.Layers.Templates matches through the prefix "Balade.Layers.".
        Assert.Equal(folder, AppFolders.FolderOf(@namespace));
    }

    [Fact]
    public void The_documented_table_is_the_checked_one()
    {
        var page = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "architecture.md"));
        var rows = TableRow().Matches(page)
            .Select(m => (Folder: m.Groups["folder"].Value, Uses: Folders(m.Groups["uses"].Value)))
            .ToList();

        // Compares as sequences, so the rows of the page must also stand in bottom-up order.
        Assert.Equal(AppFolders.BottomUp, rows.Select(r => r.Folder));
        foreach (var (folder, uses) in rows)
        {
            // MayUse also accepts the folder itself, which is left out here because the rows list
            // only other folders.
            var below = AppFolders.BottomUp.Where(f => f != folder && AppFolders.MayUse(folder, f));
            Assert.Equal(below.Order(), uses.Order());
        }
    }

    // A row of the folder table: "| **Layers** | what it holds | Codecs, Messages, ... |".
    [GeneratedRegex(@"^\|\s*\*\*(?<folder>\w+)\*\*\s*\|[^|\n]*\|(?<uses>[^|\n]*)\|\s*$", RegexOptions.Multiline)]
    private static partial Regex TableRow();

    /// <summary>
    /// A lone dash stands for a folder that uses no other, and gives an empty list.
    /// </summary>
    private static IEnumerable<string> Folders(string cell) =>
        cell.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(f => f != "—");

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a directory holds the solution file;
        // GetDirectoryName gives null at the root, which ends the search with an exception.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Balade.slnx")))
        {
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("Balade.slnx not found above the test binaries.");
        }

        return dir;
    }
}
