using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Xml;
using Balade.Core.App;
using Balade.Core.Messages;
using Balade.Layers;
using Balade.Platform.Scene;
using Balade.Platform.Types;
using Balade.Setters;

namespace Balade.Checking;

/// <summary>
/// What the app registers for content to name: the same type registry as the app's start-up (the engine's
/// assembly and the app's), the setter kinds and the element each answers, and the operations that
/// <c>sendmessage</c> may call. Nothing here is a list kept by hand: a setter added to the app is known here.
/// </summary>
internal sealed class AppTypes
{
    private readonly List<Type> _behaviours;

    public AppTypes()
    {
        Registry = new TypeRegistry();
        Registry.Register(typeof(VexAppManager).Assembly);
        _behaviours = [.. Registry.Assemblies.SelectMany(TypeRegistry.TypesOf)
            .Where(t => (t.IsPublic || t.IsNestedPublic) && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Behaviour).IsAssignableFrom(t))];
        Operations = new HashSet<string>(_behaviours.SelectMany(MessageMethods.Names), StringComparer.Ordinal);
        foreach (var type in _behaviours.Where(t => typeof(VexSetter).IsAssignableFrom(t)))
        {
            if (ElementNameOf(type) is { } element)
            {
                SetterByElement.TryAdd(element, type);
            }
        }
    }

    public TypeRegistry Registry { get; }

    /// <summary>The public operations of every registered behaviour, by name.</summary>
    public HashSet<string> Operations { get; }

    /// <summary>Message element name (exact letter case) → the setter class that accepts it.</summary>
    public Dictionary<string, Type> SetterByElement { get; } = new(StringComparer.Ordinal);

    /// <summary>The message an element becomes: "Set" and its name with the first letter upper-cased.</summary>
    public static string MessageOf(string elementName) => "Set" + VexaloHelper.Capitalize(elementName);

    public static bool IsSetter(Type type) => typeof(VexSetter).IsAssignableFrom(type);

    public static bool IsMainLayerMarker(Type type) => typeof(MainLayerScript).IsAssignableFrom(type);

    /// <summary>Whether a component of <paramref name="type"/> has <paramref name="operation"/> taking the argument given (none, a string or an element).</summary>
    public static bool Answers(Type type, string operation, Type? argument)
    {
        var method = MessageMethods.Find(type, operation, argument is not null);
        if (method is null)
        {
            return false;
        }

        return argument is null ? method.ParameterType is null : method.ParameterType?.IsAssignableFrom(argument) == true;
    }

    /// <summary>Whether a component of <paramref name="type"/> has an operation of that name, whatever it takes.</summary>
    public static bool HasOperation(Type type, string operation) => MessageMethods.Find(type, operation, hasArgument: false) is not null;

    /// <summary>The registered behaviours that answer the message of an element (an element as argument).</summary>
    public IEnumerable<Type> Receivers(string message) => _behaviours.Where(t => Answers(t, message, typeof(XmlElement)));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Justification)]
    private static string? ElementNameOf(Type type)
    {
        var field = type.GetField("ElementName", BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
        if (field is { IsLiteral: true } && field.GetRawConstantValue() is string name)
        {
            return name;
        }

        // A setter without the constant: the element its one-argument "Set…" operation answers.
        var message = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .FirstOrDefault(m => m.Name.Length > 3 && m.Name.StartsWith("Set", StringComparison.Ordinal)
                && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(object));
        return message is null ? null : char.ToLowerInvariant(message.Name[3]) + message.Name[4..];
    }

}
