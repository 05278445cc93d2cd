using System.Reflection;
using System.Reflection.Emit;

namespace Mirefen.Host.Tests.Architecture;

/// <summary>
/// Folders of one project use each other in one direction only: no two namespaces (a folder and its
/// sub-folders count as one) both use the other. Uses are read from the compiled assembly: signatures,
/// base types, attributes, locals and every type, method and field named in a method body.
/// </summary>
public class FolderDirectionTests
{
    /// <summary>
    /// The projects checked, each with the pairs allowed to use each other both ways: none today, and a
    /// pair that appears is to be ended, not added here.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        // Core (scene objects, components, loaded scenes, the world) below the systems built on it (UI,
        // Graphics, Physics, Tweening), which keep their state in the world's typed slots; Scenes (the
        // description format) below Core; the frame loop in the root composes them all.
        ["Mirefen.Engine"] = [],
        // Native (the C API and the glue) at the bottom; the state kernel in the root above it; the parts
        // (Binding, Coroutines, Modules: the C modules) above the kernel, which names none of them; Opening, on top, lists
        // the parts every state opens with.
        ["Mirefen.Lua"] = [],
        ["Mirefen.Lua.Pb"] = [],
        ["Mirefen.Host"] = [],
        ["Mirefen.Protocol"] = [],
    };

    public static TheoryData<string> Assemblies() => new(Allowed.Keys);

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_two_folders_use_each_other(string assemblyName)
    {
        var uses = FolderUses.Of(Assembly.Load(assemblyName), assemblyName);
        var cycles = FolderUses.BothWays(uses).ToList();
        var explained = cycles.Select(pair => $"{pair}: {uses.Example(pair)}").ToList();
        Assert.True(cycles.Order().SequenceEqual(Allowed[assemblyName].Order()),
            $"folders of {assemblyName} that use each other both ways:\n  {string.Join("\n  ", explained)}");
    }

    /// <summary>The reader itself: a known two-way pair in a small made-up assembly is found and named.</summary>
    [Fact]
    public void Reads_uses_from_method_bodies_and_signatures()
    {
        var uses = FolderUses.Of(typeof(FolderDirectionTests).Assembly, typeof(Fixture.Left.Caller).Namespace![..^".Left".Length]);
        Assert.Equal(["Left <-> Right"], FolderUses.BothWays(uses));
    }
}

/// <summary>Which folder of an assembly uses which, with one example type pair per use.</summary>
internal sealed class FolderUses
{
    private readonly Dictionary<(string From, string To), string> _examples = [];
    private readonly string _root;

    private FolderUses(string root) => _root = root;

    public IEnumerable<(string From, string To)> Pairs => _examples.Keys;

    public string Example(string pair)
    {
        var parts = pair.Split(" <-> ");
        return $"{_examples[(parts[0], parts[1])]}; {_examples[(parts[1], parts[0])]}";
    }

    /// <summary>The uses between the folders below the namespace <paramref name="root"/> of an assembly.</summary>
    public static FolderUses Of(Assembly assembly, string root)
    {
        var uses = new FolderUses(root);
        foreach (var type in assembly.GetTypes())
        {
            if (uses.FolderOf(type) is not { } from) continue;
            foreach (var used in UsedTypes(type))
            {
                foreach (var part in Parts(used))
                {
                    if (part.Assembly != assembly || uses.FolderOf(part) is not { } to || to == from) continue;
                    uses._examples.TryAdd((from, to), $"{Name(type)} uses {Name(part)}");
                }
            }
        }
        return uses;
    }

    public static IEnumerable<string> BothWays(FolderUses uses) => uses.Pairs
        .Where(p => string.CompareOrdinal(p.From, p.To) < 0 && uses._examples.ContainsKey((p.To, p.From)))
        .Select(p => $"{p.From} <-> {p.To}")
        .Order(StringComparer.Ordinal);

    /// <summary>The folder a type lives in: the first namespace part below the root (sub-folders count as their folder).</summary>
    private string? FolderOf(Type type)
    {
        var ns = type.Namespace;
        if (ns is null || !(ns == _root || ns.StartsWith(_root + ".", StringComparison.Ordinal))) return null;
        return ns == _root ? "(root)" : ns[(_root.Length + 1)..].Split('.')[0];
    }

    private static string Name(Type type) => type.FullName ?? type.Name;

    /// <summary>A type and the types it is made of (elements, generic arguments).</summary>
    private static IEnumerable<Type> Parts(Type type)
    {
        if (type.HasElementType) { foreach (var t in Parts(type.GetElementType()!)) yield return t; yield break; }
        if (type.IsGenericParameter) yield break;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            yield return type.GetGenericTypeDefinition();
            foreach (var argument in type.GetGenericArguments())
            {
                foreach (var t in Parts(argument)) yield return t;
            }
            yield break;
        }
        yield return type;
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        if (type.BaseType is { } baseType) yield return baseType;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var a in type.GetCustomAttributesData()) yield return a.AttributeType;
        foreach (var field in type.GetFields(Declared)) yield return field.FieldType;
        foreach (var property in type.GetProperties(Declared)) yield return property.PropertyType;
        foreach (var e in type.GetEvents(Declared)) { if (e.EventHandlerType is { } handler) yield return handler; }
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo info) yield return info.ReturnType;
            foreach (var p in method.GetParameters()) yield return p.ParameterType;
            foreach (var a in method.GetCustomAttributesData()) yield return a.AttributeType;
            foreach (var t in BodyTypes(method)) yield return t;
        }
    }

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static FolderUses()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)field.GetValue(null)!;
            var value = (ushort)op.Value;
            if (op.Size == 1) OneByte[value] = op;
            else TwoByte[value & 0xFF] = op;
        }
    }

    /// <summary>Locals and the operands of the body's instructions that name a type, method or field.</summary>
    private static IEnumerable<Type> BodyTypes(MethodBase method)
    {
        var body = method.GetMethodBody();
        if (body is null) yield break;
        foreach (var local in body.LocalVariables) yield return local.LocalType;
        var il = body.GetILAsByteArray() ?? [];
        var typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            var op = il[at] == 0xFE ? TwoByte[il[at + 1]] : OneByte[il[at]];
            at += op.Size;
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    foreach (var t in TypesOfToken(method.Module, BitConverter.ToInt32(il, at), typeArguments, methodArguments)) yield return t;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                default:
                    at += 4;
                    break;
            }
        }
    }

    private static IEnumerable<Type> TypesOfToken(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        MemberInfo? member;
        try
        {
            member = module.ResolveMember(token, typeArguments, methodArguments);
        }
        catch (ArgumentException)
        {
            yield break;
        }
        switch (member)
        {
            case Type type:
                yield return type;
                break;
            case MethodBase called:
                if (called.DeclaringType is { } owner) yield return owner;
                if (called.IsGenericMethod) { foreach (var t in called.GetGenericArguments()) yield return t; }
                break;
            case FieldInfo field:
                if (field.DeclaringType is { } holder) yield return holder;
                break;
        }
    }
}
