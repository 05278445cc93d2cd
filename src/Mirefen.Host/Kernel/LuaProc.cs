using Mirefen.Lua;

namespace Mirefen.Host.Kernel;

/// <summary>
/// A stage written in the script layer: a Lua instance table whose methods the controller calls with the
/// instance first and the host argument array second. A missing method is skipped.
/// </summary>
public sealed class LuaProc : Proc
{
    private static readonly object?[] NoParams = [];

    private LuaTable? mLuaObject;
    private readonly string _type;

    public LuaProc(LuaTable luaObject)
    {
        mLuaObject = luaObject;
        // The class name is read once: it names the stage for as long as the stage lives.
        _type = luaObject.GetString("__cname") ?? "";
    }

    public LuaTable? LuaObject => mLuaObject;

    public override string type => _type;

    public override void onBegin(object?[] additionalParams) => mLuaObject?.CallMethod("onBegin", additionalParams);

    public override void process() => mLuaObject?.CallMethod("process", NoParams);

    public override void fixedUpdate() => mLuaObject?.CallMethod("fixedUpdate", NoParams);

    public override void onEnd()
    {
        try
        {
            mLuaObject?.CallMethod("onEnd", NoParams);
        }
        finally
        {
            mLuaObject?.Dispose();
            mLuaObject = null;
        }
    }
}
