/*
 * Tells whether an operation name belongs to at least one public, concrete behaviour class known
 * to a registry. Contains answers from a name set cached per registry, which Build fills by
 * scanning the assemblies. The names of all classes are merged, so a match does not say which
 * receiver has the operation.
 */
using System.Collections.Frozen;
using System.Runtime.CompilerServices;
using Balade.Platform.Scene;
using Balade.Platform.Types;

namespace Balade.Core.Messages;

/// <summary>
/// The names of the public operations that the behaviours of the registry's assemblies answer. A
/// <c>sendmessage</c> element may name only these: a document cannot reach anything else by name.
/// </summary>
internal static class RegisteredOperations
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its registry alive.
    /// </summary>
    private static readonly ConditionalWeakTable<TypeRegistry, Snapshot> Cache = new();

    public static bool Contains(TypeRegistry registry, string? operation)
    {
        if (string.IsNullOrEmpty(operation))
        {
            return false;
        }

        var count = registry.Assemblies.Count;
        // The assembly count serves as the version: a set built from three assemblies is rebuilt
        // once the registry lists four.
        if (!Cache.TryGetValue(registry, out var snapshot) || snapshot.AssemblyCount != count)
        {
            snapshot = Build(registry);
            Cache.AddOrUpdate(registry, snapshot);
        }

        return snapshot.Names.Contains(operation);
    }

    private static Snapshot Build(TypeRegistry registry)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Scanning a copy keeps the stored count equal to the assemblies actually scanned.
        var assemblies = registry.Assemblies.ToArray();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypeRegistry.TypesOf(assembly))
            {
                // No instance can have an abstract class or open generic as its runtime type.
                if ((type.IsPublic || type.IsNestedPublic) && !type.IsAbstract && !type.IsGenericTypeDefinition && typeof(Behaviour).IsAssignableFrom(type))
                {
                    names.UnionWith(MessageMethods.Names(type));
                }
            }
        }

        return new Snapshot(assemblies.Length, names.ToFrozenSet(StringComparer.Ordinal));
    }

    private sealed record Snapshot(int AssemblyCount, FrozenSet<string> Names);
}
