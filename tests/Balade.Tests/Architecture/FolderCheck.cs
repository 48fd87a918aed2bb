using System.Runtime.CompilerServices;
using Mono.Cecil;

namespace Balade.Tests.Architecture;

/// <summary>A use that the folder table forbids: the using type, its folder, the used type, its folder and where the use is.</summary>
internal sealed record FolderViolation(string User, string UserFolder, string Used, string UsedFolder, string Where)
{
    public override string ToString() => $"{User} ({UserFolder}) uses {Used} ({UsedFolder}) in its {Where}";
}

/// <summary>Checks the uses between the types of a compiled module against <see cref="AppFolders"/>.</summary>
internal static class FolderCheck
{
    /// <summary>Every forbidden use, once per using type, used type and place.</summary>
    public static IReadOnlyList<FolderViolation> Violations(ModuleDefinition module)
    {
        var found = new List<FolderViolation>();
        foreach (var use in TypeUses.Of(module))
        {
            if (FolderOf(use.User) is not { } userFolder || FolderOf(use.Used) is not { } usedFolder)
            {
                continue;
            }

            if (!AppFolders.MayUse(userFolder, usedFolder))
            {
                found.Add(new FolderViolation(use.User.FullName, userFolder, use.Used.FullName, usedFolder, use.Where));
            }
        }

        return found.Distinct().ToList();
    }

    /// <summary>The types of the app's namespaces that are in no folder of the table, and hand-written types outside them.</summary>
    public static IReadOnlyList<string> TypesOutsideTheTable(ModuleDefinition module) =>
        module.Types
            .Where(t => t.Name != "<Module>" && FolderOf(t) is null)
            .Where(t => IsAppNamespace(t.Namespace) || !IsGenerated(t))
            .Select(t => t.FullName)
            .ToList();

    private static string? FolderOf(TypeDefinition type) => AppFolders.FolderOf(TypeUses.Outermost(type).Namespace);

    // The classic kiosk's namespace is the one outside "Balade": its element class names are formed from it.
    private static bool IsAppNamespace(string @namespace) =>
        @namespace is "Balade" or "VEXALO"
        || @namespace.StartsWith("Balade.", StringComparison.Ordinal)
        || @namespace.StartsWith("VEXALO.", StringComparison.Ordinal);

    private static bool IsGenerated(TypeDefinition type) =>
        type.CustomAttributes.Any(a => a.AttributeType.FullName == typeof(CompilerGeneratedAttribute).FullName);
}
