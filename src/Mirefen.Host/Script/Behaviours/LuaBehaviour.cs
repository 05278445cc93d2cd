using System.Text.Json;
using Mirefen.Engine.Scenes;
using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Behaviours;

/// <summary>
/// Binds one scene object to one instance of a Lua class and forwards the object's life to it: "Awake"
/// (with the object) when bound, "OnShow" when enabled, "OnStart" before its first frame, "OnHide" when
/// disabled, "OnDestroy" when destroyed. Methods the class does not define are skipped; an error a method
/// raises reaches the frame loop's dispatch, which logs it with the Lua stack, and the binding stays.
/// </summary>
[LuaExpose]
public class LuaBehaviour : Base, IDescribedComponent
{
    private LuaTable? mLuaObject;

    /// <summary>The module that defines the class (the name given to require).</summary>
    public string LuaFilePath { get; set; } = "";

    /// <summary>The global name of the Lua class.</summary>
    public string LuaClassName { get; set; } = "";

    /// <summary>The bound instance, or null.</summary>
    public LuaTable? LuaObject => Bound;

    private LuaTable? Bound => mLuaObject is { IsAlive: true } table ? table : null;

    public void ApplyDescription(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.Object) throw new InvalidDataException("LuaBehaviour: settings must be an object");
        if (data.TryGetProperty("LuaFilePath", out var path)) LuaFilePath = path.GetString() ?? "";
        if (data.TryGetProperty("LuaClassName", out var name)) LuaClassName = name.GetString() ?? "";
    }

    /// <summary>
    /// Loads <see cref="LuaFilePath"/> (once per state, as require does), makes an instance with the
    /// class's "new" and binds it. A missing constructor is reported and binds nothing.
    /// </summary>
    public void Init()
    {
        var lua = Facade.Get<LuaManager>(ManagerName.Lua)?.lua;
        if (lua is not { IsDisposed: false })
            throw new InvalidOperationException($"LuaBehaviour on '{name}' cannot bind {LuaClassName}: the Lua state has not been started");
        if (LuaFilePath.Length > 0) lua.CallWith("require", true, LuaFilePath);
        var instance = lua.Invoke<LuaTable>(LuaClassName + ".new", true);
        if (instance is not null) Init(instance);
    }

    /// <summary>Binds an existing instance: the property components inject their values, then "Awake" runs.</summary>
    public void Init(LuaTable instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!ReferenceEquals(mLuaObject, instance)) mLuaObject?.Dispose();
        mLuaObject = instance;
        var components = sceneObject.components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LuaProperty property) property.Inject(instance);
        instance.CallMethod("Awake", sceneObject);
    }

    /// <summary>Calls instance:name() when an instance is bound and defines that function.</summary>
    public void CallLuaFunction(string name) => Bound?.CallMethod(name);

    /// <summary>Calls instance:name(arg).</summary>
    public void CallLuaFunction<T>(string name, T arg) => Bound?.CallMethod(name, arg);

    /// <summary>Calls instance:name(arg), for scripts.</summary>
    public void CallLuaFunction(string name, object? arg) => Bound?.CallMethod(name, arg);

    protected override void OnCreate()
    {
        if (LuaFilePath.Length > 0) Init();
    }

    protected override void OnEnable() => Bound?.CallMethod("OnShow");

    protected override void OnStart() => Bound?.CallMethod("OnStart");

    protected override void OnDisable() => Bound?.CallMethod("OnHide");

    protected override void OnDestroy()
    {
        var bound = Bound;
        try
        {
            bound?.CallMethod("OnDestroy");
        }
        finally
        {
            mLuaObject?.Dispose();
            mLuaObject = null;
        }
    }
}
