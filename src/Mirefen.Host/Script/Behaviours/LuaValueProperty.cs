using Mirefen.Lua;

namespace Mirefen.Host.Script.Behaviours;

/// <summary>A property component holding one named value of a plain type.</summary>
public abstract class LuaValueProperty<T> : LuaProperty
{
    public LuaPropertyRecord<T>? Object { get; set; }

    public void Set(string name, T value) => Object = new LuaPropertyRecord<T>(name, value);

    public override void Inject(LuaTable instance)
    {
        if (Object is not null) instance.Set(Object.name, Object.value);
    }
}
