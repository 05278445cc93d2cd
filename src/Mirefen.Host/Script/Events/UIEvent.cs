using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Events;

/// <summary>
/// Sends a named event with a tag to the script entry "CSCall_LuaEventHandler". Scene controls invoke
/// <see cref="eventHandler"/>; a button on the same object invokes it when clicked.
/// </summary>
[LuaExpose]
public sealed class UIEvent : Component, IDescribedComponent
{
    public string eventName { get; set; } = "";

    public string eventTag { get; set; } = "";

    /// <summary>Calls CSCall_LuaEventHandler(eventName, eventTag) when the Lua state exists (a missing function is skipped).</summary>
    public void eventHandler()
    {
        if (Facade.Get<LuaManager>(ManagerName.Lua)?.lua is { IsDisposed: false } lua) lua.Call("CSCall_LuaEventHandler", false, eventName, eventTag);
    }

    public void ApplyDescription(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.Object) throw new InvalidDataException("UIEvent: settings must be an object");
        if (data.TryGetProperty("eventName", out var name)) eventName = name.GetString() ?? "";
        if (data.TryGetProperty("eventTag", out var tag)) eventTag = tag.GetString() ?? "";
    }

    protected override void OnCreate() => GetComponent<Button>()?.onClick.AddListener(eventHandler);
}
