using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>Host values on the Lua stack: conversions both ways and host objects as userdata.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>First word of our userdata, to tell it from other libraries' userdata.</summary>
    private const int UserdataMagic = 0x4D46_4F42;

    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectBox
    {
        public int Magic;
        public int Id;
    }

    private object?[] objects = new object?[256];
    private readonly Stack<int> freeObjectIds = new();
    private int nextObjectId = 1;
    private readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    private int objectsRef;
    private readonly Dictionary<Type, int> metatables = [];
    private readonly Dictionary<(nint Function, Type Type), WeakReference<Delegate>> delegates = [];

    /// <summary>Host objects scripts currently hold as userdata.</summary>
    public int LiveObjects => objectIds.Count;

    /// <summary>Pushes any host value: primitives as Lua values, byte arrays as strings, references as
    /// their Lua value, everything else as userdata (one per object while Lua holds it).</summary>
    internal void PushObject<T>(nint L, T value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string s: LuaApi.PushString(L, s); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case int i: LuaApi.lua_pushnumber(L, i); return;
            case long l: LuaApi.lua_pushnumber(L, l); return;
            case uint u: LuaApi.lua_pushnumber(L, u); return;
            case short sh: LuaApi.lua_pushnumber(L, sh); return;
            case ushort us: LuaApi.lua_pushnumber(L, us); return;
            case byte by: LuaApi.lua_pushnumber(L, by); return;
            case sbyte sb: LuaApi.lua_pushnumber(L, sb); return;
            case ulong ul: LuaApi.lua_pushnumber(L, ul); return;
            case decimal m: LuaApi.lua_pushnumber(L, (double)m); return;
            case char c: LuaApi.PushString(L, c.ToString()); return;
            case Enum e: LuaApi.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case byte[] bytes: LuaApi.PushString(L, bytes); return;
            case LuaReference reference:
                if (reference.State != this) throw new InvalidOperationException("a Lua reference belongs to another state");
                reference.Push(L);
                return;
            default: PushUserdata(L, value); return;
        }
    }

    private void PushUserdata(nint L, object value)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, objectsRef);
        if (objectIds.TryGetValue(value, out var id))
        {
            LuaApi.lua_rawgeti(L, -1, id);
            if (LuaApi.lua_type(L, -1) == LuaType.Userdata)
            {
                LuaApi.lua_remove(L, -2);
                return;
            }
            LuaApi.Pop(L, 1); // collected but not yet finalised: give the object a fresh userdata
        }
        var metatable = MetatableFor(L, value.GetType());
        id = AllocateObjectId(value);
        var box = (ObjectBox*)LuaApi.lua_newuserdata(L, (nuint)sizeof(ObjectBox));
        box->Magic = UserdataMagic;
        box->Id = id;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metatable);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, -3, id);
        LuaApi.lua_remove(L, -2);
    }

    private int AllocateObjectId(object value)
    {
        var id = freeObjectIds.Count > 0 ? freeObjectIds.Pop() : nextObjectId++;
        if (id >= objects.Length) Array.Resize(ref objects, objects.Length * 2);
        objects[id] = value;
        objectIds[value] = id;
        return id;
    }

    /// <summary>__gc of a host object's userdata: the object is no longer held by Lua.</summary>
    internal int ReleaseObject(nint L)
    {
        var box = (ObjectBox*)LuaApi.lua_touserdata(L, 1);
        if (box == null || box->Magic != UserdataMagic) return 0;
        var id = box->Id;
        var value = objects[id];
        objects[id] = null;
        freeObjectIds.Push(id);
        if (value is not null && objectIds.TryGetValue(value, out var current) && current == id) objectIds.Remove(value);
        return 0;
    }

    private void ForgetObjects()
    {
        Array.Clear(objects);
        objectIds.Clear();
        freeObjectIds.Clear();
        delegates.Clear();
    }

    /// <summary>The host object behind the userdata at <paramref name="idx"/>, or null for any other value.</summary>
    internal object? ObjectAt(nint L, int idx)
    {
        // Two calls instead of three: only userdata has an address, and of the two kinds only full userdata
        // has a length (lua_objlen is never asked about a number, which it would turn into a string).
        var box = (ObjectBox*)LuaApi.lua_touserdata(L, idx);
        if (box == null || LuaApi.lua_objlen(L, idx) != (nuint)sizeof(ObjectBox)) return null;
        return box->Magic == UserdataMagic ? objects[box->Id] : null;
    }

    /// <summary>The receiver of a member call; a wrong one is a script error naming the member.</summary>
    internal T Self<T>(nint L, string member)
    {
        if (ObjectAt(L, 1) is T self) return self;
        var got = LuaApi.lua_type(L, 1) == LuaType.Userdata ? ObjectAt(L, 1)?.GetType().Name ?? "userdata" : LuaTypeName(L, 1);
        throw new LuaBindingException($"{member}: expected a {typeof(T).Name} as self (use ':'), got {got}");
    }

    /// <summary>The boxed receiver of a member call on a struct, so that setters change the value scripts hold.</summary>
    internal object SelfBoxed<T>(nint L, string member)
    {
        var self = ObjectAt(L, 1);
        if (self is T) return self;
        _ = Self<T>(L, member); // throws the descriptive error
        throw new LuaBindingException(member);
    }

    internal static string LuaTypeName(nint L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaType.None => "no value",
        var t => t.ToString().ToLowerInvariant(),
    };

    /// <summary>Converts the value at <paramref name="idx"/> for a host slot of type <paramref name="target"/>.</summary>
    internal object? ToObject(nint L, int idx, Type target)
    {
        if (target == typeof(Type)) return TypeArgument(L, idx);
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaType.Number:
                return NumberAs(LuaApi.lua_tonumber(L, idx), target);
            case LuaType.String:
                if (target == typeof(byte[])) return LuaApi.ToBytes(L, idx).ToArray();
                var text = LuaApi.ToStringValue(L, idx);
                if (target == typeof(string) || target == typeof(object)) return text;
                if (target == typeof(char)) return string.IsNullOrEmpty(text) ? '\0' : text[0];
                if (target.IsEnum) return Enum.Parse(target, text!);
                return Convert.ChangeType(text, Nullable.GetUnderlyingType(target) ?? target, System.Globalization.CultureInfo.InvariantCulture);
            case LuaType.Table:
                if (target.IsArray) return TableToArray(L, idx, target.GetElementType()!);
                if (target == typeof(object) || target == typeof(LuaTable)) return new LuaTable(this, NewReference(L, idx));
                throw new LuaBindingException($"a table cannot become a {target.Name}");
            case LuaType.Function:
                if (typeof(Delegate).IsAssignableFrom(target) && target != typeof(Delegate)) return DelegateFor(L, idx, target);
                return new LuaFunction(this, NewReference(L, idx));
            case LuaType.Userdata:
                var held = ObjectAt(L, idx);
                if (held is null || target.IsInstanceOfType(held) || target == typeof(object)) return held;
                return TypeBinding.StandIn(held, target) ?? held;
            case LuaType.LightUserdata:
                return (nint)LuaApi.lua_touserdata(L, idx);
            case LuaType.Thread:
                return null;
            default:
                return null;
        }
    }

    /// <summary>A host type named by a script: its class or enumeration table, or its global name.</summary>
    private Type? TypeArgument(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) is LuaType.Nil or LuaType.None) return null;
        if (ObjectAt(L, idx) is Type held) return held;
        return TypeBinding.TypeAt(L, idx)
            ?? throw new LuaBindingException($"a {LuaTypeName(L, idx)} value does not name a host type (give its class or enumeration table)");
    }

    private static object NumberAs(double d, Type target)
    {
        if (target == typeof(object) || target == typeof(double)) return d;
        var type = Nullable.GetUnderlyingType(target) ?? target;
        if (type == typeof(int)) return (int)d;
        if (type == typeof(float)) return (float)d;
        if (type == typeof(long)) return (long)d;
        if (type.IsEnum) return Enum.ToObject(type, (long)d);
        if (type == typeof(string)) return d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (type == typeof(bool)) return d != 0;
        if (Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal)
            return Convert.ChangeType(d, type, System.Globalization.CultureInfo.InvariantCulture);
        return d; // not a number slot: the caller reports the mismatch
    }

    private Array TableToArray(nint L, int idx, Type element)
    {
        if (idx < 0) idx = LuaApi.lua_gettop(L) + idx + 1;
        var n = (int)LuaApi.lua_objlen(L, idx);
        var array = Array.CreateInstance(element, n);
        for (var i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i + 1);
            array.SetValue(ToObject(L, -1, element), i);
            LuaApi.Pop(L, 1);
        }
        return array;
    }

    /// <summary>A host delegate calling the Lua function at <paramref name="idx"/>. The same function
    /// gives the same delegate while it lives, so a listener can be removed with the value it was added with.</summary>
    internal Delegate DelegateFor(nint L, int idx, Type delegateType)
    {
        var key = (LuaApi.lua_topointer(L, idx), delegateType);
        if (delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var function = new LuaFunction(this, NewReference(L, idx));
        var created = TypeBinding.CreateDelegate(delegateType, function);
        delegates[key] = new WeakReference<Delegate>(created);
        if (delegates.Count > sweepDelegatesAt) SweepDelegates();
        return created;
    }

    private int sweepDelegatesAt = 256;

    /// <summary>Forgets delegates the host has let go, so the cache tracks only live ones.</summary>
    private void SweepDelegates()
    {
        foreach (var (key, weak) in delegates.ToList())
            if (!weak.TryGetTarget(out _)) delegates.Remove(key);
        sweepDelegatesAt = Math.Max(256, delegates.Count * 2);
    }

    /// <summary>The metatable reference for instances of <paramref name="type"/>, built on first use.</summary>
    private int MetatableFor(nint L, Type type)
    {
        if (metatables.TryGetValue(type, out var mt)) return mt;
        mt = TypeBinding.BuildMetatable(L, type);
        metatables[type] = mt;
        return mt;
    }

    internal void SetMetatable(Type type, int reference) => metatables[type] = reference;

    /// <summary>Drops the metatable kept for <paramref name="type"/>: the next instance pushed gets a new one.</summary>
    internal void ForgetMetatable(Type type) => metatables.Remove(type);

}
