/*
 * Lists which types of a module use which others, by walking its Mono.Cecil metadata and method
 * bodies. Of makes one Collector for each type, nested ones included, and all collectors append to
 * one shared list. Within a collector, Type and Method go through the declarations, Member and
 * Argument break members and attribute values down into types, and everything ends in Reference.
 * Reference unwraps composed types and records only those defined in the module itself.
 * FolderCheck then applies the folder rules and removes duplicates.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Balade.Tests.Architecture;

/// <summary>One type of a module using another type of the same module; nested and generated types count as their outermost type.</summary>
internal sealed record TypeUse(TypeDefinition User, TypeDefinition Used, string Where);

/// <summary>
/// Every use that the types of a module make of the module's own types: base types, interfaces, generic
/// constraints, fields, properties, events, signatures, overrides, attributes, local variables, caught
/// exceptions and the operands of every instruction.
/// </summary>
internal static class TypeUses
{
    /// <summary>
    /// The list is complete before it is returned. It may hold the same use several times, and also
    /// uses of a type by itself.
    /// </summary>
    public static IEnumerable<TypeUse> Of(ModuleDefinition module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var uses = new List<TypeUse>();
        foreach (var type in module.GetTypes())
        {
            // GetTypes also yields nested types, so Type does not descend into them. The collector
            // gets the outermost type as user, so a closure's uses count for the class around it.
            new Collector(module, Outermost(type), uses).Type(type);
        }

        return uses;
    }

    /// <summary>
    /// Climbs the declaring types, for example from a closure &lt;&gt;c nested in User to User.
    /// FolderCheck relies on this for the namespace, since a nested type has none of its own in
    /// metadata.
    /// </summary>
    public static TypeDefinition Outermost(TypeDefinition type)
    {
        while (type.DeclaringType is { } outer)
        {
            type = outer;
        }

        return type;
    }

    private sealed class Collector(ModuleDefinition module, TypeDefinition user, List<TypeUse> uses)
    {
        public void Type(TypeDefinition type)
        {
            // Interfaces have no base type; Reference accepts the null.
            Reference(type.BaseType, "base type");
            foreach (var implemented in type.Interfaces)
            {
                Reference(implemented.InterfaceType, "interface");
                Attributes(implemented.CustomAttributes, "interface");
            }

            GenericParameters(type.GenericParameters, "generic parameter");
            Attributes(type.CustomAttributes, "attribute");
            foreach (var field in type.Fields)
            {
                Reference(field.FieldType, "field " + field.Name);
                Attributes(field.CustomAttributes, "field " + field.Name);
            }

            // Accessors are visited again as methods, so the type of a property also turns up
            // under the signature of its getter or setter.
            foreach (var property in type.Properties)
            {
                Reference(property.PropertyType, "property " + property.Name);
                Attributes(property.CustomAttributes, "property " + property.Name);
            }

            foreach (var @event in type.Events)
            {
                Reference(@event.EventType, "event " + @event.Name);
                Attributes(@event.CustomAttributes, "event " + @event.Name);
            }

            foreach (var method in type.Methods)
            {
                Method(method);
            }
        }

        private void Method(MethodDefinition method)
        {
            var signature = "signature of " + method.Name;
            Reference(method.ReturnType, signature);
            Attributes(method.CustomAttributes, signature);
            // Attributes written with the return target are kept apart from those of the method.
            Attributes(method.MethodReturnType.CustomAttributes, signature);
            foreach (var parameter in method.Parameters)
            {
                Reference(parameter.ParameterType, signature);
                Attributes(parameter.CustomAttributes, signature);
            }

            GenericParameters(method.GenericParameters, signature);
            // Covers explicit implementations: the overridden member leads to the interface that
            // declares it.
            foreach (var overridden in method.Overrides)
            {
                Member(overridden, signature);
            }

            // Abstract and extern methods, for example, have no body to read.
            if (!method.HasBody)
            {
                return;
            }

            var body = "body of " + method.Name;
            foreach (var variable in method.Body.Variables)
            {
                Reference(variable.VariableType, body);
            }

            foreach (var handler in method.Body.ExceptionHandlers)
            {
                // Only a catch clause has a type; for finally, fault and filter handlers it is
                // null, which Reference skips.
                Reference(handler.CatchType, body);
            }

            foreach (var instruction in method.Body.Instructions)
            {
                // TypeReference is itself a MemberReference, so its case comes first. Operands
                // such as numbers, strings and jump targets match no case and name no type.
                switch (instruction.Operand)
                {
                    case TypeReference type:
                        Reference(type, body);
                        break;
                    case MemberReference member:
                        Member(member, body);
                        break;
                    // The operand of an indirect call (calli) has a signature but no declaring
                    // type, so its types are read here.
                    case CallSite site:
                        Reference(site.ReturnType, body);
                        foreach (var parameter in site.Parameters)
                        {
                            Reference(parameter.ParameterType, body);
                        }

                        break;
                }
            }
        }

        /// <summary>
        /// Counts the declaring type as well as the types in the member's signature: reading the
        /// int field Used.Shared is a use of Used although the field's type is not.
        /// </summary>
        private void Member(MemberReference member, string where)
        {
            Reference(member.DeclaringType, where);
            switch (member)
            {
                // A generic instance is also a MethodReference and must be matched first, or its
                // type arguments would be lost. The call on the element method then adds the
                // return and parameter types.
                case GenericInstanceMethod generic:
                    foreach (var argument in generic.GenericArguments)
                    {
                        Reference(argument, where);
                    }

                    Member(generic.ElementMethod, where);
                    break;
                case MethodReference method:
                    Reference(method.ReturnType, where);
                    foreach (var parameter in method.Parameters)
                    {
                        Reference(parameter.ParameterType, where);
                    }

                    break;
                case FieldReference field:
                    Reference(field.FieldType, where);
                    break;
            }
        }

        /// <summary>
        /// Reference ignores a type parameter as such, so its constraints are the only types to
        /// collect here.
        /// </summary>
        private void GenericParameters(IEnumerable<GenericParameter> parameters, string where)
        {
            foreach (var parameter in parameters)
            {
                foreach (var constraint in parameter.Constraints)
                {
                    Reference(constraint.ConstraintType, where);
                }
            }
        }

        private void Attributes(IEnumerable<CustomAttribute> attributes, string where)
        {
            foreach (var attribute in attributes)
            {
                // The attribute class is reached as the declaring type of its constructor.
                Member(attribute.Constructor, where);
                foreach (var argument in attribute.ConstructorArguments)
                {
                    Argument(argument, where);
                }

                foreach (var named in attribute.Fields.Concat(attribute.Properties))
                {
                    Argument(named.Argument, where);
                }
            }
        }

        /// <summary>
        /// The value may itself hold types: a typeof gives a TypeReference, an argument passed as
        /// object gives a nested argument, and an array gives a list of them. For other values only
        /// the argument's type counts.
        /// </summary>
        private void Argument(CustomAttributeArgument argument, string where)
        {
            Reference(argument.Type, where);
            switch (argument.Value)
            {
                case TypeReference type:
                    Reference(type, where);
                    break;
                case CustomAttributeArgument inner:
                    Argument(inner, where);
                    break;
                case CustomAttributeArgument[] items:
                    foreach (var item in items)
                    {
                        Argument(item, where);
                    }

                    break;
            }
        }

        /// <summary>
        /// Peels a type until plain definitions remain. For List&lt;Used[]&gt;, List&lt;&gt;
        /// belongs to another assembly and adds nothing, while the argument goes from the array to
        /// its element Used, which is recorded.
        /// </summary>
        private void Reference(TypeReference? type, string where)
        {
            switch (type)
            {
                case null or GenericParameter:
                    return;
                // This case and the modifier and function pointer cases must stay above
                // TypeSpecification, their common base, which follows only the element type and
                // would miss arguments, modifiers and signatures.
                case GenericInstanceType generic:
                    Reference(generic.ElementType, where);
                    foreach (var argument in generic.GenericArguments)
                    {
                        Reference(argument, where);
                    }

                    return;
                case RequiredModifierType required:
                    Reference(required.ModifierType, where);
                    Reference(required.ElementType, where);
                    return;
                case OptionalModifierType optional:
                    Reference(optional.ModifierType, where);
                    Reference(optional.ElementType, where);
                    return;
                case FunctionPointerType pointer:
                    Reference(pointer.ReturnType, where);
                    foreach (var parameter in pointer.Parameters)
                    {
                        Reference(parameter.ParameterType, where);
                    }

                    return;
                case TypeSpecification composed:
                    Reference(composed.ElementType, where);
                    return;
                // A type from another assembly is a plain reference, matches no case and is
                // dropped.
                case TypeDefinition definition when definition.Module == module:
                    uses.Add(new TypeUse(user, Outermost(definition), where));
                    return;
            }
        }
    }
}
