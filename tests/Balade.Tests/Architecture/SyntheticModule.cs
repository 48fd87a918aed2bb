/*
 * Builds a tiny assembly with Mono.Cecil so that the folder check can be tried on one exactly
 * known use. The constructor first makes the used side in full, then a bare User class, and the
 * switch on the kind adds the only link from one to the other. NewClass and AddMethod supply the
 * common parts, and AddCatch rewrites a finished method to give it a handler. The tests pass
 * Module to FolderCheck, which reads its metadata and instructions without running them.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Balade.Tests.Architecture;

/// <summary>
/// A module made in memory with one type in each of two app folders, where one type uses the other in a
/// single way: what the folder check must see, whatever the kind of use.
/// </summary>
internal sealed class SyntheticModule
{
    /// <summary>
    /// These names are constants because the tests pass them as attribute arguments, which must be
    /// known at compile time.
    /// </summary>
    public const string BaseType = "base type";
    public const string Interface = "interface";
    public const string Field = "field";
    public const string Signature = "signature";
    public const string GenericArgument = "generic argument";
    public const string Call = "call";
    public const string NewObject = "new object";
    public const string TypeToken = "type token";
    public const string FieldAccess = "field access";
    public const string LocalArray = "local array";
    public const string CaughtException = "caught exception";
    public const string Attribute = "attribute";
    public const string NestedType = "nested type";

    public SyntheticModule(string userNamespace, string usedNamespace, string kind)
    {
        Module = ModuleDefinition.CreateModule("Synthetic", ModuleKind.Dll);
        // Used derives from Exception so that it can also serve as the type of a catch clause.
        Used = NewClass(usedNamespace, "Used", Import(typeof(Exception)));
        var usedInterface = new TypeDefinition(usedNamespace, "IUsed", TypeAttributes.Public | TypeAttributes.Interface | TypeAttributes.Abstract);
        Module.Types.Add(usedInterface);
        // The full name is needed because the constant Attribute of this class hides the System
        // type.
        var attribute = NewClass(usedNamespace, "UsedAttribute", Import(typeof(System.Attribute)));
        // The field is an Int32, so an access to it leads to Used only through the declaring type,
        // not through the field's type.
        var usedField = new FieldDefinition("Shared", FieldAttributes.Public | FieldAttributes.Static, Module.TypeSystem.Int32);
        Used.Fields.Add(usedField);
        var usedRun = new MethodDefinition("Run", MethodAttributes.Public | MethodAttributes.Static, Module.TypeSystem.Void);
        usedRun.Body.GetILProcessor().Emit(OpCodes.Ret);
        Used.Methods.Add(usedRun);

        // With object as its base and an empty constructor, User refers to nothing on the used
        // side until the switch adds its one use.
        User = NewClass(userNamespace, "User", Module.TypeSystem.Object);
        switch (kind)
        {
            case BaseType:
                User.BaseType = Used;
                break;
            case Interface:
                User.Interfaces.Add(new InterfaceImplementation(usedInterface));
                break;
            case Field:
                User.Fields.Add(new FieldDefinition("mUsed", FieldAttributes.Private, Used));
                break;
            case Signature:
                // AddMethod appends the ret, so this body returns null; Used appears only as the
                // return type.
                AddMethod(User, "Make", Used, il => il.Emit(OpCodes.Ldnull));
                break;
            case GenericArgument:
                // List<> is imported from another assembly, so the check can find Used only by
                // looking into the generic arguments.
                var list = Import(typeof(List<>)).MakeGenericInstanceType(Used);
                var take = AddMethod(User, "Take", Module.TypeSystem.Void, _ => { });
                take.Parameters.Add(new ParameterDefinition("items", ParameterAttributes.None, list));
                break;
            case Call:
                AddMethod(User, "Apply", Module.TypeSystem.Void, il => il.Emit(OpCodes.Call, usedRun));
                break;
            case NewObject:
                AddMethod(User, "Apply", Module.TypeSystem.Void, il =>
                {
                    // Single holds because NewClass gives a class exactly one constructor. The pop
                    // then clears the new object, since a void method must return with an empty
                    // stack.
                    il.Emit(OpCodes.Newobj, Used.GetConstructors().Single());
                    il.Emit(OpCodes.Pop);
                });
                break;
            case TypeToken:
                AddMethod(User, "Apply", Module.TypeSystem.Void, il =>
                {
                    il.Emit(OpCodes.Ldtoken, Used);
                    il.Emit(OpCodes.Pop);
                });
                break;
            case FieldAccess:
                AddMethod(User, "Apply", Module.TypeSystem.Void, il =>
                {
                    il.Emit(OpCodes.Ldsfld, usedField);
                    il.Emit(OpCodes.Pop);
                });
                break;
            case LocalArray:
                // No instruction mentions the variable, so the use shows only in the list of
                // locals, and there wrapped in an array type.
                AddMethod(User, "Apply", Module.TypeSystem.Void, _ => { })
                    .Body.Variables.Add(new VariableDefinition(new ArrayType(Used)));
                break;
            case CaughtException:
                AddCatch(AddMethod(User, "Apply", Module.TypeSystem.Void, _ => { }));
                break;
            case Attribute:
                User.CustomAttributes.Add(new CustomAttribute(attribute.GetConstructors().Single()));
                break;
            case NestedType:
                // What a lambda becomes: the use sits in a generated class nested in the user.
                var closure = new TypeDefinition(string.Empty, "<>c", TypeAttributes.NestedPrivate | TypeAttributes.Sealed, Module.TypeSystem.Object);
                // The closure is reached through NestedTypes, not Module.Types. The check must
                // visit it and still name the outer User, with "field captured" as the place.
                User.NestedTypes.Add(closure);
                closure.Fields.Add(new FieldDefinition("captured", FieldAttributes.Public, Used));
                break;
            default:
                throw new ArgumentException($"no such kind of use: {kind}", nameof(kind));
        }
    }

    public static IEnumerable<string> Kinds =>
    [
        BaseType, Interface, Field, Signature, GenericArgument, Call, NewObject, TypeToken, FieldAccess, LocalArray,
        CaughtException, Attribute, NestedType,
    ];

    public ModuleDefinition Module { get; }

    public TypeDefinition User { get; }

    public TypeDefinition Used { get; }

    private TypeReference Import(Type type) => Module.ImportReference(type);

    private TypeDefinition NewClass(string @namespace, string name, TypeReference baseType)
    {
        var type = new TypeDefinition(@namespace, name, TypeAttributes.Public | TypeAttributes.Class, baseType);
        var constructor = new MethodDefinition(
            ".ctor",
            MethodAttributes.Public | MethodAttributes.HideBySig | MethodAttributes.SpecialName | MethodAttributes.RTSpecialName,
            Module.TypeSystem.Void);
        // The lone ret calls no base constructor, which is enough for a module that is inspected
        // and not executed.
        constructor.Body.GetILProcessor().Emit(OpCodes.Ret);
        type.Methods.Add(constructor);
        Module.Types.Add(type);
        return type;
    }

    /// <summary>
    /// Runs emit first and then adds the ret, so emit must leave on the stack just what the return
    /// type needs: nothing for void, one value otherwise. The method is returned so that the caller
    /// can still add parameters, locals or handlers.
    /// </summary>
    private static MethodDefinition AddMethod(TypeDefinition type, string name, TypeReference returnType, Action<ILProcessor> emit)
    {
        var method = new MethodDefinition(name, MethodAttributes.Public | MethodAttributes.Static, returnType);
        var il = method.Body.GetILProcessor();
        emit(il);
        il.Emit(OpCodes.Ret);
        type.Methods.Add(method);
        return method;
    }

    /// <summary>
    /// Turns the single ret of the method into nop, leave, pop, leave, ret: the first two are the
    /// try block, the next two the handler. The method must already end in the ret from AddMethod,
    /// as both leaves jump to it.
    /// </summary>
    private void AddCatch(MethodDefinition method)
    {
        var il = method.Body.GetILProcessor();
        var end = method.Body.Instructions.Last();
        var tryStart = il.Create(OpCodes.Nop);
        var tryLeave = il.Create(OpCodes.Leave, end);
        // The runtime puts the caught exception on the stack when it enters a handler; the pop
        // discards it.
        var handlerStart = il.Create(OpCodes.Pop);
        var handlerLeave = il.Create(OpCodes.Leave, end);
        il.InsertBefore(end, tryStart);
        il.InsertBefore(end, tryLeave);
        il.InsertBefore(end, handlerStart);
        il.InsertBefore(end, handlerLeave);
        // The end marks are exclusive: TryEnd is the first instruction after the try block, hence
        // equal to HandlerStart, and HandlerEnd is the ret that follows the handler.
        method.Body.ExceptionHandlers.Add(new ExceptionHandler(ExceptionHandlerType.Catch)
        {
            CatchType = Used,
            TryStart = tryStart,
            TryEnd = handlerStart,
            HandlerStart = handlerStart,
            HandlerEnd = end,
        });
    }
}
