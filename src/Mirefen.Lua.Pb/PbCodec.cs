using System.Runtime.CompilerServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>
/// Protocol-buffer wire encoding between Lua tables and bytes, under one pb state's options. Tables
/// are read with raw access and decoded tables are built with raw sets; script code runs only in the
/// hooks the script enabled. Nothing here allocates managed memory on the way of a valid message.
/// </summary>
internal sealed unsafe partial class PbCodec(LuaState lua)
{
    /// <summary>Deeper nesting is refused: it guards the Lua and .NET stacks against hostile bytes and
    /// against tables that contain themselves.</summary>
    public const int MaxDepth = 1000;

    private int depth;

    /// <summary>The names table of the message being encoded or decoded, kept on the stack meanwhile.</summary>
    private PbMessage? namesOwner;
    private int namesIndex;

    /// <summary>Pushes the message's names table and makes it the one <see cref="PushKey"/> reads.</summary>
    private (PbMessage? Owner, int Index) EnterNames(nint L, PbMessage message, int at)
    {
        var saved = (namesOwner, namesIndex);
        if (message.NamesStale) BuildNames(L, message);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, message.Names);
        namesOwner = message;
        namesIndex = at;
        return saved;
    }

    public PbState State = null!;

    /// <summary>The pb function being run ("encode", "pack", "decode"...), named by the errors it raises.</summary>
    public string Function = "encode";

    /// <summary>A value of the table that cannot be encoded: the module reports it against the table argument.</summary>
    private LuaBindingException FieldError(string message) => PbArgs.Bad(2, Function, message);

    private PbOptions Options => State.Options;

    private void Descend(nint L)
    {
        if (++depth > MaxDepth || ((depth & 7) == 1 && (LuaApi.lua_checkstack_fast(L, 100) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())))
        {
            depth = 0;
            // The module's words when its stack runs out, encoding a table that contains itself or decoding.
            throw new LuaBindingException(Function is "encode" or "pack" ? "stack overflow (message too many levels)" : "stack overflow (too many levels)");
        }
    }

    /// <summary>Called before each top-level encode or decode: a previous call that raised left the count.</summary>
    public void Reset()
    {
        depth = 0;
        namesOwner = null;
        defaultPath.Clear();
    }

    private static void PushName(nint L, byte[] name)
    {
        fixed (byte* p = name) LuaApi.lua_pushlstring(L, p, (nuint)name.Length);
    }

    /// <summary>Pushes the field's name (slot <see cref="PbField.Slot"/>), its oneof's name or its default
    /// string (slot -Slot) from the message's table of names: no string is created on the way.</summary>
    private void PushKey(nint L, PbField field, int slot)
    {
        var owner = field.Owner!;
        if (ReferenceEquals(owner, namesOwner))
        {
            LuaApi.lua_rawgeti(L, namesIndex, slot);
            return;
        }
        if (owner.NamesStale) BuildNames(L, owner);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, owner.Names);
        LuaApi.lua_rawgeti(L, -1, slot);
        LuaApi.lua_remove(L, -2);
    }

    /// <summary>Enum values numbered 0 to this - 1 have their names in the names table of each message
    /// that has a field of the enum: decoding one is a single lookup.</summary>
    private const int EnumNameRange = 256;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BuildNames(nint L, PbMessage message)
    {
        if (message.Names != 0) LuaApi.luaL_unref(L, LuaApi.RegistryIndex, message.Names);
        LuaApi.lua_createtable(L, message.SlotCount, 0);
        // The names of small enum values go below the default strings, EnumNameRange a field.
        var enumBase = -(message.SlotCount + 1);
        foreach (var field in message.Fields)
        {
            field.EnumNames = 0;
            if (field.Enum is { } type)
            {
                field.EnumNames = enumBase;
                enumBase -= EnumNameRange;
                foreach (var (n, name) in type.ByNumber)
                {
                    if ((uint)n >= EnumNameRange) continue;
                    PushName(L, name);
                    LuaApi.lua_rawseti(L, -2, field.EnumNames - n);
                }
            }
            PushName(L, field.NameBytes);
            LuaApi.lua_rawseti(L, -2, field.Slot);
            if (field.OneofNameBytes is not null)
            {
                PushName(L, field.OneofNameBytes);
                LuaApi.lua_rawseti(L, -2, field.OneofSlot);
            }
            if (field.DefaultKind == PbDefaultKind.String)
            {
                PushName(L, field.DefaultBytes!);
                LuaApi.lua_rawseti(L, -2, -field.Slot);
            }
        }
        message.Names = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        message.NamesStale = false;
    }

    /// <summary>Makes the enum's table of names (and the addresses of its names) when it has none yet.</summary>
    private static void EnsureEnumNames(nint L, PbEnum type)
    {
        if (type.Names == 0) BuildEnumNames(L, type);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BuildEnumNames(nint L, PbEnum type)
    {
        LuaApi.lua_createtable(L, 0, type.ByNumber.Count + type.ByName.Count);
        foreach (var (n, name) in type.ByNumber)
        {
            PushName(L, name);
            LuaApi.lua_rawseti(L, -2, n);
        }
        // Aliases are anchored too (under their number's negated twin key), so every name has an address.
        foreach (var (name, n) in type.ByName)
        {
            LuaApi.PushString(L, name);
            type.ByAddress.Set((nint)LuaApi.lua_tolstring_string(L, -1, out _), n);
            LuaApi.lua_pushboolean(L, 1);
            LuaApi.lua_rawset(L, -3);
        }
        type.Names = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>Pushes the name of an enum value, or false when the number has none.</summary>
    private static bool PushEnumName(nint L, PbEnum type, int number)
    {
        EnsureEnumNames(L, type);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, type.Names);
        LuaApi.lua_rawgeti(L, -1, number);
        LuaApi.lua_remove(L, -2);
        if (LuaApi.lua_type(L, -1) != LuaType.Nil) return true;
        LuaApi.Pop(L, 1);
        return false;
    }

    /// <summary>Calls the hook <paramref name="hook"/> with the value at <paramref name="idx"/>; a non-nil
    /// result replaces that value in place.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallHook(nint L, int hook, int idx)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, hook);
        LuaApi.lua_pushvalue(L, idx);
        if (lua.PCall(L, 1, 1) != 0)
        {
            var message = LuaApi.ToStringValue(L, -1) ?? "error in pb hook";
            LuaApi.Pop(L, 1);
            // The hook's error goes on as the script raised it, without the traceback the call added.
            var traceback = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            throw new LuaBindingException(traceback >= 0 ? message[..traceback] : message);
        }
        if (LuaApi.lua_type(L, -1) == LuaType.Nil) LuaApi.Pop(L, 1);
        else LuaApi.lua_replace(L, idx);
    }
}
